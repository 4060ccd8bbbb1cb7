using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace GameApp;

/// <summary>
/// Circles a point slowly, looking at it; V switches to following the first character (entity 1) and back.
/// Arrows (or A/D, a stick) turn it, the wheel zooms, Escape quits. It is also the camera the combat world
/// measures its shadow and outline distances from.
/// </summary>
internal sealed class OrbitCamera : Behaviour
{
    public const KeyCode FollowKey = KeyCode.V;
    public const int FollowedEntityId = 1;

    public Vector3 Target { get; set; } = new(0f, 1f, 0f);
    public float Radius { get; set; } = 10f;
    public float Height { get; set; } = 3.2f;
    public float DegreesPerSecond { get; set; } = 8f;

    /// <summary>Whether the camera follows the first character instead of circling the scene's centre.</summary>
    public bool Follow { get; set; }

    /// <summary>Keeps the target where it was set (no easing towards the centre or the followed character).</summary>
    public bool Hold { get; set; }

    /// <summary>Where on the circle the camera stands, in degrees (-90: on the -Z side of the target).</summary>
    public float Angle
    {
        get => _angle;
        set => _angle = value;
    }

    private static readonly Vector3 Centre = new(0f, 1f, 0f);
    private float _angle = -90f;

    protected override void OnStart() => Place();

    protected override void OnLateFrame()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        if (Input.GetKeyDown(FollowKey)) Follow = !Follow;
        _angle += (DegreesPerSecond - Input.GetAxis("Horizontal") * 60f) * Time.DeltaTime;
        Radius = Math.Clamp(Radius - Input.MouseScrollDelta.Y * 0.5f, 3f, 30f);
        var goal = Centre;
        if (Follow && EntityManager.HasInstance() && EntityManager.Instance.GetEntity(FollowedEntityId) is { } followed)
        {
            followed.GetWorldPos(out var x, out var y, out var z);
            goal = new Vector3(x, y + 1f, z);
        }
        // Eases towards the goal, so switching modes (or a dash) does not jump the picture.
        if (!Hold) Target = Vector3.Lerp(Target, goal, 1f - MathF.Exp(-6f * Time.UnscaledDeltaTime));
        Place();
        BindDistances();
    }

    private void Place()
    {
        var a = _angle * MathEx.Deg2Rad;
        var radius = Follow && !Hold ? Math.Min(Radius, 6f) : Radius;
        Transform.Position = Target + new Vector3(MathF.Cos(a) * radius, Height, MathF.Sin(a) * radius);
        Transform.LookAt(Target);
    }

    // The combat world forgets its camera when it closes (a script restart); bind again once it is open.
    private void BindDistances()
    {
        if (!CameraDistanceManager.HasInstance() || CameraDistanceManager.Instance.BoundCamera is not null) return;
        if (GetComponent<Camera>() is { } camera) CameraDistanceManager.Instance.Init(camera);
    }
}
