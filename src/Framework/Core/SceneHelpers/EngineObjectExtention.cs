using Engine;

namespace GameFramework;

[Engine.Scripting.ScriptBound]
public static class EngineObjectExtention
{
    /// <summary>True for null and for a destroyed object.</summary>
    public static bool IsNull(this EngineObject? o) => EngineObject.IsNull(o);
}
