using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// Something the scripts can call: a bound member, a property accessor or one of the binding's own hooks.
/// Every one is reached through the single native entry <see cref="ScriptEnvironment"/> registers, with the
/// environment and the callable as the two up-values of the C closure.
/// </summary>
internal abstract class NativeCallable
{
    private IntPtr _handle;

    /// <summary>A handle that keeps the callable alive for the process; callables are prepared once and never dropped.</summary>
    public IntPtr Handle
    {
        get
        {
            if (_handle == IntPtr.Zero) _handle = GCHandle.ToIntPtr(GCHandle.Alloc(this));
            return _handle;
        }
    }

    /// <summary>The name used in error messages, for example "Engine.Transform.Find".</summary>
    public abstract string Name { get; }

    /// <summary>Reads the arguments from the stack of <paramref name="L"/>, pushes the results and returns their count.</summary>
    public abstract int Invoke(ScriptEnvironment env, IntPtr L);
}
