using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// Two fountains side by side at the level's west edge: the first pauses while no camera draws it and goes on from
/// where it was once seen again; the second, a plain one, runs on out of sight. In a driven run they start at their
/// step, so their spray changes no other step's pictures.
/// </summary>
internal static class SampleFountains
{
    public const string PausedName = "PausedFountain", PlainName = "PlainFountain";
    public static readonly Vector3 PausedPosition = new(-9.5f, 0f, -7f), PlainPosition = new(-9.5f, 0f, -4.5f);

    /// <summary>The two fountains (the pausing one first), found even while inactive.</summary>
    public static SceneObject?[] Fountains { get; } = new SceneObject?[2];

    public static void Build()
    {
        var material = new Material(Shader.Find(SampleCharacter.EffectShader), "FountainSpray") { Color = new Color(0.55f, 0.8f, 1f, 1f) };
        var paused = Fountain(PausedName, PausedPosition, material);
        paused.AddComponent<ParticleVisibilityPause>();
        Fountains[0] = paused;
        Fountains[1] = Fountain(PlainName, PlainPosition, material);
        if (SampleScene.DriveFolder is null) foreach (var f in Fountains) f?.SetActive(true);
    }

    private static SceneObject Fountain(string name, Vector3 position, Material material)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        // The cone sprays along its z: up.
        obj.Transform.Rotation = MathEx.Euler(-90f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        // A slow plume: what two frames move it is small beside what a second does.
        ps.Main.StartLifetime = new MinMaxCurve(4f, 4.5f);
        ps.Main.StartSpeed = new MinMaxCurve(0.45f, 0.6f);
        ps.Main.StartSize = new MinMaxCurve(0.12f, 0.2f);
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 16f;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 15f;
        ps.Shape.Radius = 0.1f;
        obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        return obj;
    }
}
