/*
 * Supplies the types that scripts call in these tests and the base class that builds an
 * environment around them. Counter and its extensions cover overloads, out, params and optional
 * arguments, struct parameters and stored callbacks; Slotted stores its own slot number.
 * ScriptTestBase registers a fixed set of bindings, creates Env on a temporary script root and
 * tears it down after the test. Static fields are shared between tests, so a test that fills one
 * should also empty it.
 */
using System.Numerics;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class Counter
{
    public static int Created;
    public int Value;
    public string Label { get; set; } = "counter";

    public Counter() => Created++;
    /// <summary>
    /// Chains to the other constructor, so Created still goes up once per object.
    /// </summary>
    public Counter(int start) : this() => Value = start;

    public int Add(int n) => Value += n;
    /// <summary>
    /// Truncates towards zero, so Add(2.9) adds 2, and returns a double where the int overload
    /// returns an int.
    /// </summary>
    public double Add(double n) => Value += (int)n;
    public string Describe(int a, float b, string c) => $"{a}|{b.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{c}";
    /// <summary>
    /// Sets half whether or not the division is even: 7 gives 3 and false, 8 gives 4 and true.
    /// </summary>
    public bool TryHalf(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }
    public void Fail() => throw new InvalidOperationException("counter failed");
    public static int Sum(params int[] values) => values.Sum();
    public static Vector3 Scale(Vector3 v, float s) => v * s;
    public static string Names(List<string> names) => string.Join(",", names);
    public static string Turn(Quaternion q) => $"{q.X},{q.Y},{q.Z},{q.W}";
    public static string Tint(Color c) => $"{c.R},{c.G},{c.B},{c.A}";
    public static string Join(string a, string b = "default") => a + b;
    public static Action<int>? Stored;
    public static void Store(Action<int> callback) => Stored = callback;
    public static Action<int>? Listeners;
    /// <summary>
    /// Keeps the use that came with the argument, so it stays held until Unlisten gives it back.
    /// </summary>
    public static void Listen(Action<int> callback) => Listeners += callback;
    /// <summary>
    /// Must be given a callback equal to the one listened with. One that was listening is released
    /// twice, any other once.
    /// </summary>
    public static void Unlisten(Action<int> callback)
    {
        // the held use and the use of this call's argument both go back
        if (Listeners?.GetInvocationList().Contains(callback) == true)
        {
            Listeners -= callback;
            ScriptFunction.Release(callback);
        }
        ScriptFunction.Release(callback);
    }
    /// <summary>
    /// Bound with its class but excluded by name in ScriptTestBase, so it stands for a member
    /// scripts must not see.
    /// </summary>
    public static void Hidden() { }
    public static object?[] Picks = [];
    public static object? Pick(int i) => Picks[i];
}

public static class CounterExtensions
{
    public static long Doubled(this Counter c) => c.Value * 2L;
    /// <summary>
    /// Assigns from right to left, so now gets the new value: 5 bumped by 3 gives 8 in both.
    /// </summary>
    public static void Bump(this Counter c, int by, out int now) => now = c.Value += by;
    /// <summary>
    /// Has the same parameters as the instance method, and its fixed text shows which of the two a
    /// call picked.
    /// </summary>
    public static string Describe(this Counter c, int a, float b, string s) => "extension";
}

/// <summary>An object that keeps the slot its environment holds it in, as the world's entities do.</summary>
public sealed class Slotted(int value) : IScriptSlot
{
    public static Slotted[] Crowd = [];
    public int Value = value;
    /// <summary>
    /// Public so that a test can overwrite the number behind the interface property.
    /// </summary>
    public int Slot;
    public static Slotted? Pick(int i) => Crowd[i];
    int IScriptSlot.ScriptSlot { get => Slot; set => Slot = value; }
}

/// <summary>
/// Left out of the bindings below, so it stands for a type that was never offered to scripts.
/// </summary>
public sealed class Unlisted
{
    public static int Secret() => 42;
}

/// <summary>A fresh environment on fixture roots written to a temp folder.</summary>
public abstract class ScriptTestBase : EngineTestBase
{
    protected readonly string Root;
    protected readonly ScriptBindings Bindings;
    protected ScriptEnvironment Env;

    protected ScriptTestBase()
    {
        Root = Path.Combine(PersistentPath, "scripts");
        Directory.CreateDirectory(Root);
        Bindings = new ScriptBindings()
            .Add(typeof(Counter))
            .Add(typeof(CounterExtensions))
            .Add(typeof(Vector3))
            .Add(typeof(SceneObject))
            .Add(typeof(Transform))
            .Add(typeof(object))
            .AddCallback(typeof(Action<int>))
            .Exclude(typeof(Counter).FullName!, nameof(Counter.Hidden));
        Env = ScriptEnvironment.Create(Bindings, new ScriptSearchRoot(Root));
    }

    /// <summary>
    /// A module name with slashes works too, because its subfolders are created first.
    /// </summary>
    protected void WriteScript(string root, string module, string source)
    {
        var path = Path.Combine(root, module + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>
    /// Gives the first result, or null when the chunk returns nothing, so a nil result looks the
    /// same.
    /// </summary>
    protected object? Eval(string chunk) => Env.DoString(chunk) is [var first, ..] ? first : null;

    public override void Dispose()
    {
        // A plain Dispose is refused while a function is held, so cleanup forces it, and skips an
        // environment the test has already closed.
        if (!Env.IsDisposed) Env.Dispose(force: true);
        base.Dispose();
    }
}
