using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.MaterialFx;

/// <summary>A fresh loop, a Lua environment on the game's binding, and materials of a shader that declares what the effect components write.</summary>
public abstract class EffectTestBase : FrameworkTestBase
{
    private ScriptEnvironment? _lua;

    protected ScriptEnvironment Lua => _lua ??= ScriptEnvironment.Create(LuaManager.Bindings);

    /// <summary>A shader declaring the named properties (floats, "_…Map"/"_MainTex" textures, the rest vectors by the name list given).</summary>
    protected static Shader TestShader(string name, string floats, string textures = "", string vectors = "")
        => Shader.Register(new ShaderDescriptor(name)
        {
            Properties =
            [
                .. Split(floats).Select(p => new ShaderPropertyDescriptor(p, ShaderPropertyType.Float)),
                .. Split(textures).Select(p => new ShaderPropertyDescriptor(p, ShaderPropertyType.Texture)),
                .. Split(vectors).Select(p => new ShaderPropertyDescriptor(p, ShaderPropertyType.Vector)),
            ],
            Passes = [new ShaderPassDescriptor("Forward"), new ShaderPassDescriptor(ShaderMgr.OutlinePass)],
        });

    private static IEnumerable<string> Split(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    protected static Material Plain(string name = "m") => new(TestShader("Test/Plain", "_DissolveThreshold"), name);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public override void Dispose()
    {
        _lua?.Dispose();
        base.Dispose();
    }
}
