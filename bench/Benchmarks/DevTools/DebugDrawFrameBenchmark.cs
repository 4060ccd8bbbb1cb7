using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Benchmarks.DevTools;

/// <summary>
/// One frame of the player loop on the recording device with the debug drawing on: 200 collision shapes submitted
/// through the drawers' shape helper (boxes, cylinders and ring sectors, as the collision and area drawers draw the
/// scripts' tables) and 50 scene markers (an arrow and an area outline each, half circles, half strips) in view,
/// against the same frame without them (Drawing = false, the baseline). Goal: under 1 ms over the baseline, 0 B
/// once warm. The scripts' tables themselves are not part of it (they are built by the scripts).
/// </summary>
[MemoryDiagnoser]
public class DebugDrawFrameBenchmark
{
    public const int Shapes = 200;
    public const int Marks = 50;

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private SceneObject _drawing = null!;

    [Params(false, true)]
    public bool Drawing;

    /// <summary>Submits the shapes every late frame, as a drawer's OnDraw does.</summary>
    private sealed class ShapeFeed : Behaviour
    {
        public readonly DebugShapes Shapes = new();
        public Material? Attack, Hurt;

        protected override void OnLateFrame()
        {
            for (var i = 0; i < DebugDrawFrameBenchmark.Shapes; i++)
            {
                var p = new Vector3(i % 20 - 10f, 0.5f, 10f + i / 20);
                switch (i % 3)
                {
                    case 0: Shapes.DrawCube(p, i * 7f, new Vector3(1.2f, 1f, 1.2f), Attack); break;
                    case 1: Shapes.DrawCylinder(p, 0.45f, 2f, Hurt); break;
                    default: Shapes.DrawSector(p, 2.2f, 0.3f, 120f, i * 3f, 1.4f, Attack); break;
                }
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        Graphics.Install(_loop, new RecordingDevice());
        var shader = Shader.Register(new ShaderDescriptor(DebugShapes.ShaderName)
        {
            RenderQueue = RenderQueue.Transparent,
            Properties =
            [
                new ShaderPropertyDescriptor("_BaseColor", ShaderPropertyType.Color) { DefaultValue = Vector4.One },
                new ShaderPropertyDescriptor("_Color", ShaderPropertyType.Color) { DefaultValue = Vector4.One },
                new ShaderPropertyDescriptor("_Opacity", ShaderPropertyType.Range) { DefaultValue = new Vector4(0.7f, 0, 0, 0) },
            ],
            Passes = [new ShaderPassDescriptor("Forward")],
        });
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FarClipPlane = 500f;
        camera.Transform.Position = new Vector3(0f, 12f, -6f);
        camera.Transform.Rotation = MathEx.Euler(45f, 0f, 0f);

        _drawing = new SceneObject("drawing");
        var feed = _drawing.AddComponent<ShapeFeed>();
        feed.Shapes.CubeMesh = MeshPrimitives.CreateCube();
        feed.Shapes.CylinderMesh = MeshPrimitives.CreateCylinder();
        feed.Attack = DebugShapes.MakeMaterial(Color.Red, 0.7f);
        feed.Hurt = DebugShapes.MakeMaterial(Color.Green, 0.7f);
        var markMaterial = new Material(shader, "mark");
        for (var i = 0; i < Marks; i++)
        {
            var mark = new SceneObject("mark", new Transform(), _drawing.Transform);
            mark.Transform.Position = new Vector3(i % 10 * 2f - 9f, 0f, 4f + i / 10 * 2f);
            var comp = mark.AddComponent<SceneMarkDebugComp>();
            var arrow = new SceneObject("Arrow", new Transform(), mark.Transform);
            arrow.AddComponent<MeshFilter>();
            arrow.AddComponent<MeshRenderer>().SharedMaterial = markMaterial;
            arrow.AddComponent<DrawMarkMesh>();
            var area = new SceneObject("Area", new Transform(), mark.Transform);
            area.AddComponent<MeshFilter>();
            area.AddComponent<MeshRenderer>().SharedMaterial = markMaterial;
            area.AddComponent<DrawEffectAreaMesh>();
            if (i % 2 == 0) comp.SetRadius(0.8f);
            else comp.SetRect(1.2f, 1.6f);
            comp.SetColor(i % 2 == 0 ? new Color(0f, 1f, 0f, 1f) : Color.White);
        }
        for (var i = 0; i < 10; i++) Frame();
        _drawing.SetActive(Drawing);
        for (var i = 0; i < 10; i++) Frame();
    }

    private void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    [Benchmark(Description = "frame")]
    public void DebugDrawFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
