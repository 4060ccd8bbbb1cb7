using System.Numerics;
using Engine;
using Engine.Input;

namespace GameApp;

/// <summary>Circles a point slowly, looking at it. Arrows (or A/D, a stick) turn it, the wheel zooms, Escape quits.</summary>
internal sealed class OrbitCamera : Behaviour
{
    public Vector3 Target { get; set; } = new(0f, 1f, 0f);
    public float Radius { get; set; } = 10f;
    public float Height { get; set; } = 3.2f;
    public float DegreesPerSecond { get; set; } = 8f;

    /// <summary>Where on the circle the camera stands, in degrees (-90: on the -Z side of the target).</summary>
    public float Angle
    {
        get => _angle;
        set => _angle = value;
    }

    private float _angle = -90f;

    protected override void OnStart() => Place();

    protected override void OnLateFrame()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        _angle += (DegreesPerSecond - Input.GetAxis("Horizontal") * 60f) * Time.DeltaTime;
        Radius = Math.Clamp(Radius - Input.MouseScrollDelta.Y * 0.5f, 3f, 30f);
        Place();
    }

    private void Place()
    {
        var a = _angle * MathEx.Deg2Rad;
        Transform.Position = Target + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.LookAt(Target);
    }
}
