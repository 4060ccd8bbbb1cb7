/*
 * Builds a small playable scene in code and watches it every frame. OnStart makes the ground, the
 * walker and the cubes through the helpers Shape and Keyword, and fills the fields that
 * OnLateFrame reads. OnLateFrame logs a keyword change, moves the main camera behind the walker
 * and draws the status line. _walker doubles as the sign that the start went through: when the
 * shader is missing it stays null and OnLateFrame does nothing.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using GameFramework;
using MyTest;

namespace GameApp;

/// <summary>
/// The test scene "TestViews" (--scene TestViews): a walker on the ground moved by the arrows or WASD and jumping on
/// Space, a hundred cubes drawn instanced in front of the camera, and two cubes whose material keyword flips when
/// they are made and every hundredth frame; their states are written over the picture and logged as they change.
/// </summary>
internal sealed class TestViewsScene : Behaviour
{
    /// <summary>
    /// The walker starts 0.4 above the ground: the ground box is 1 high and centred at y -0.5, so
    /// its top lies at y 0.
    /// </summary>
    public static readonly Vector3 WalkerStart = new(0f, 0.4f, -7f);

    private CharacterController3D? _walker;
    private Material? _one, _two;
    /// <summary>
    /// The keyword states at the last look, first cube first; comparing against them logs a change
    /// once and not on every frame.
    /// </summary>
    private (bool, bool) _keywords;

    protected override void OnStart()
    {
        var shader = Shader.Find(SampleScene.SceneObjectShader);
        if (shader is null)
        {
            Log.Error("test views: the scene shader is missing");
            return;
        }
        var ground = new SceneObject("TestGround");
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);

        var walker = new SceneObject("Walker");
        walker.Transform.Position = WalkerStart;
        walker.AddComponent<CharacterController>();
        _walker = walker.AddComponent<CharacterController3D>();
        var body = Shape("WalkerBody", MeshPrimitives.CreateCylinder(0.5f, 2f), shader, new Color(0.95f, 0.55f, 0.1f, 1f));
        body.Transform.SetParent(walker.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // The nose sits off centre towards +z, so it shows which way the walker is turned, which
        // the round body cannot.
        var nose = Shape("WalkerNose", MeshPrimitives.CreateCube(0.3f), shader, Color.White);
        nose.Transform.SetParent(walker.Transform, false);
        nose.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.5f);
        _walker.OnLanded += () => Log.Info(string.Create(CultureInfo.InvariantCulture, $"test views: walker landed at y {walker.Transform.Position.Y:0.00}"));
        _walker.OnJumped += () => Log.Info("test views: walker jumped");

        var template = Shape("InstancedCube", MeshPrimitives.CreateCube(0.6f), shader, new Color(0.3f, 0.6f, 0.95f, 1f));
        // Switched off before it is handed over as m_Template, so that the template itself does
        // not stand in the scene as one more cube.
        template.SetActive(false);
        var blocks = new SceneObject("PropertyBlockTest").AddComponent<PropertyBlockTest>();
        blocks.m_Template = template;

        _one = Keyword("KeywordCube1", new Vector3(-2.5f, 0.5f, -8f), shader, new Color(0.9f, 0.2f, 0.3f, 1f)).AddComponent<TestReplaceShader1>().SceneObject.GetComponent<MeshRenderer>()!.Material;
        _two = Keyword("KeywordCube2", new Vector3(2.5f, 0.5f, -8f), shader, new Color(0.3f, 0.9f, 0.4f, 1f)).AddComponent<TestReplaceShader2>().SceneObject.GetComponent<MeshRenderer>()!.Material;
        _keywords = States();
        Log.Info($"test views: {blocks.count} instanced cubes, keywords {Text(_keywords)}");
    }

    private static SceneObject Shape(string name, Mesh mesh, Shader shader, Color color)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, name) { Color = color };
        return obj;
    }

    private static SceneObject Keyword(string name, Vector3 position, Shader shader, Color color)
    {
        var obj = Shape(name, MeshPrimitives.CreateCube(1f), shader, color);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>
    /// Both cubes are asked about the same keyword, TestReplaceShader1.Keyword, though the second
    /// carries TestReplaceShader2. A material that is null counts as off.
    /// </summary>
    private (bool, bool) States()
        => (_one?.IsKeywordEnabled(TestReplaceShader1.Keyword) ?? false, _two?.IsKeywordEnabled(TestReplaceShader1.Keyword) ?? false);

    private static string Text((bool One, bool Two) k) => $"{(k.One ? "on" : "off")} {(k.Two ? "on" : "off")}";

    protected override void OnLateFrame()
    {
        if (_walker is null) return;
        var states = States();
        if (states != _keywords) Log.Info($"test views: keywords {Text(states)} at frame {Time.FrameCount}");
        _keywords = states;
        var grounded = _walker.IsGrounded;
        var p = _walker.Transform.Position;
        if (Camera.Main is { } camera)
        {
            // The camera keeps 4 above and 7 behind the walker and looks at a point 1 above and 4
            // ahead of it, so the view direction stays (0, -3, 11). The position has to be set
            // first, because the rotation is worked out from it.
            camera.Transform.Position = p + new Vector3(0f, 4f, -7f);
            camera.Transform.Rotation = MathEx.LookRotation(p + new Vector3(0f, 1f, 4f) - camera.Transform.Position);
        }
        Graphics.DrawOverlayText(string.Create(CultureInfo.InvariantCulture,
            $"walker {(grounded ? "grounded" : "in the air")} at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})   _CHANGECOLOR_ON: {Text(_keywords)}   arrows/WASD walk, Space jump"),
            new Vector2(12f, Screen.Height - 150f), 20);
    }
}
