/*
 * Gives the rendering tests a device that records commands instead of showing them, plus short
 * ways to build a scene. The constructor installs the device on the loop inherited from the base
 * class and registers the test shader, so both are ready before a test body runs. A test then adds
 * cameras, materials and renderers, runs a frame and reads Device.LastFrame, directly or through
 * DrawnNames. Scene objects are not handed to a scene by the helpers: creating them is enough for
 * the next frame to see them.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A fresh loop with a recording device installed, a test shader and helpers to build scenes.</summary>
public abstract class RenderingTestBase : EngineTestBase
{
    protected const string TestShaderName = "Test/Basic";

    protected readonly RecordingDevice Device = new();
    protected readonly Shader TestShader;

    protected RenderingTestBase()
    {
        // The loop drives the frames, so the device has to be installed on it before a test asks
        // for the first one.
        Graphics.Install(Loop, Device);
        TestShader = Shader.Register(BasicShader(TestShaderName));
    }

    /// <summary>A shader with the common contract: colour, texture, blend, depth and cull bound to properties.</summary>
    protected static ShaderDescriptor BasicShader(string name, int queue = RenderQueue.Geometry, params ShaderPassDescriptor[] extraPasses)
        => new(name)
        {
            RenderQueue = queue,
            Lod = 200,
            Tags = new Dictionary<string, string> { ["RenderType"] = "Opaque" },
            Properties =
            [
                new ShaderPropertyDescriptor("_BaseColor", ShaderPropertyType.Color) { DefaultValue = Vector4.One },
                new ShaderPropertyDescriptor("_MainTex", ShaderPropertyType.Texture) { DefaultTexture = "gray" },
                new ShaderPropertyDescriptor("_Cutoff", ShaderPropertyType.Range) { DefaultValue = new Vector4(0.5f, 0, 0, 0) },
                new ShaderPropertyDescriptor("_SrcBlend", ShaderPropertyType.Int) { DefaultValue = new Vector4(1, 0, 0, 0) },
                new ShaderPropertyDescriptor("_DstBlend", ShaderPropertyType.Int) { DefaultValue = new Vector4(0, 0, 0, 0) },
                new ShaderPropertyDescriptor("_ZWrite", ShaderPropertyType.Int) { DefaultValue = new Vector4(1, 0, 0, 0) },
                new ShaderPropertyDescriptor("_ZTest", ShaderPropertyType.Int) { DefaultValue = new Vector4(4, 0, 0, 0) },
                new ShaderPropertyDescriptor("_Cull", ShaderPropertyType.Int) { DefaultValue = new Vector4(2, 0, 0, 0) },
            ],
            Keywords = ["_ALPHATEST_ON", "_FX_ON"],
            Passes =
            [
                new ShaderPassDescriptor("Forward")
                {
                    // Filters pick the pass by this tag. The state below reads material
                    // properties, each with a fallback number equal to that property's default
                    // above; keep the pairs equal, or a material's state would depend on which of
                    // the two is used.
                    Tags = new Dictionary<string, string> { ["LightMode"] = "Forward" },
                    Program = "// test",
                    State = new RenderStateBinding
                    {
                        SrcBlend = StateSource.FromProperty("_SrcBlend", 1),
                        DstBlend = StateSource.FromProperty("_DstBlend", 0),
                        ZWrite = StateSource.FromProperty("_ZWrite", 1),
                        ZTest = StateSource.FromProperty("_ZTest", 4),
                        Cull = StateSource.FromProperty("_Cull", 2),
                    },
                },
                .. extraPasses,
            ],
        };

    /// <summary>
    /// A negative queue leaves the material on its shader's queue; zero or more overrides it for
    /// this material alone.
    /// </summary>
    protected Material NewMaterial(string name = "m", int queue = -1)
    {
        var m = new Material(TestShader, name);
        if (queue >= 0) m.RenderQueue = queue;
        return m;
    }

    /// <summary>
    /// Shared by the tests through a static field, so a test that changes vertices must pass a mesh
    /// of its own to AddRenderer, or other tests would see the change.
    /// </summary>
    protected static readonly Mesh Cube = MeshPrimitives.CreateCube();

    /// <summary>
    /// Builds a complete drawable object: without a mesh given it uses the shared cube, and the
    /// layer is a number from 0, not a mask. The renderer is returned because tests reach the
    /// object and its transform through it.
    /// </summary>
    protected static MeshRenderer AddRenderer(string name, Vector3 position, Material material, int layer = 0, Mesh? mesh = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh ?? Cube;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A camera at the origin looking along +Z.</summary>
    protected static Camera AddCamera(string name = "cam", float depth = 0f, int cullingMask = -1, RenderTexture? target = null)
    {
        // The defaults give a camera that sees every layer, as a mask of -1 has all bits set, and
        // that draws to the screen, as its target is null. With several cameras, depth tells them
        // apart in order.
        var obj = new SceneObject(name);
        var c = obj.AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = cullingMask;
        c.TargetTexture = target;
        c.ClearFlags = CameraClearFlags.SolidColor;
        return c;
    }

    /// <summary>Names of the renderers drawn in the last frame, in order (immediate draws show as "immediate").</summary>
    protected List<string> DrawnNames(Camera? camera = null)
        => Device.LastFrame.Draws()
            .Where(d => camera is null || d.Camera == camera)
            .Select(d => d.Renderer?.SceneObject.Name ?? "immediate")
            .ToList();
}
