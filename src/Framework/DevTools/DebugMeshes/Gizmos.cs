using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// The authoring view's gizmo pass: translucent meshes in the current colour and coloured lines, drawn after the
/// scene. Off unless a preview turns it on, so the gizmo components placed in templates draw nothing in the game.
/// One material per colour, made on first use.
/// </summary>
public static class Gizmos
{
    public const string ShaderName = "Hidden/Gizmo";

    private static readonly Dictionary<Color, Material> s_Materials = [];

    /// <summary>Whether the gizmo pass runs (the timeline preview turns it on).</summary>
    public static bool Enabled { get; set; }

    /// <summary>The colour of the next gizmo meshes and lines.</summary>
    public static Color color { get; set; } = Color.White;

    /// <summary>Draws <paramref name="mesh"/> for this frame in the current colour (nothing while the pass is off).</summary>
    public static void DrawMesh(Mesh? mesh, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (!Enabled || mesh is null) return;
        var matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Graphics.DrawMesh(mesh, matrix, MaterialFor(color), 0);
    }

    /// <summary>A segment from <paramref name="from"/> along <paramref name="direction"/> in the current colour.</summary>
    public static void DrawRay(Vector3 from, Vector3 direction)
    {
        if (!Enabled) return;
        Graphics.DrawLine(from, from + direction, color);
    }

    /// <summary>The translucent material of a colour (kept for the process).</summary>
    public static Material MaterialFor(Color c)
    {
        if (s_Materials.TryGetValue(c, out var m)) return m;
        m = new Material(Shader(), "Gizmo");
        m.SetColor(Material.ColorId, c);
        s_Materials[c] = m;
        return m;
    }

    private const string Program = """
        #ifdef VERTEX
        layout(location = 0) in vec3 a_Position;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        void main() { gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0)); }
        #endif
        #ifdef FRAGMENT
        uniform vec4 _Color;
        out vec4 o_Color;
        void main() { o_Color = _Color; }
        #endif
        """;

    private static Shader Shader()
    {
        if (Engine.Rendering.Shader.Find(ShaderName) is { } found) return found;
        return Engine.Rendering.Shader.Register(new ShaderDescriptor(ShaderName)
        {
            RenderQueue = RenderQueue.Overlay,
            Tags = new Dictionary<string, string> { ["RenderType"] = "Transparent" },
            Properties = [new ShaderPropertyDescriptor("_Color", ShaderPropertyType.Color) { DefaultValue = new Vector4(1f, 1f, 1f, 0.5f) }],
            Passes =
            [
                new ShaderPassDescriptor("Forward")
                {
                    Program = Program,
                    State = new RenderStateBinding
                    {
                        SrcBlend = (int)BlendMode.SrcAlpha,
                        DstBlend = (int)BlendMode.OneMinusSrcAlpha,
                        ZWrite = 0,
                        ZTest = (int)CompareFunction.Always,
                        Cull = (int)CullMode.Off,
                    },
                },
            ],
        });
    }
}
