using Engine;

namespace GameFramework;

public static class EngineObjectExtention
{
    /// <summary>True for null and for a destroyed object.</summary>
    public static bool IsNull(this EngineObject? o) => EngineObject.IsNull(o);
}
