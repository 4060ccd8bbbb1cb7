using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;

namespace GameApp;

/// <summary>
/// Holds the scene camera still at a pose round a target (the scripted run, the shadow and material checks), in
/// place of the combat camera: while it holds, the combat camera leaves the camera alone.
/// </summary>
internal sealed class StillCamera : Behaviour
{
    /// <summary>The point the camera looks at.</summary>
    public Vector3 Target { get; set; } = new(0f, 1f, 0f);

    /// <summary>How far from the target, across the ground.</summary>
    public float Radius { get; set; } = 10f;

    /// <summary>How high above the target.</summary>
    public float Height { get; set; } = 3.2f;

    /// <summary>Where round the target the camera stands, in degrees (-90: on the -Z side).</summary>
    public float Angle { get; set; } = -90f;

    /// <summary>Whether the camera is held (else the combat camera drives it).</summary>
    public bool Hold
    {
        get => _hold;
        set
        {
            _hold = value;
            if (!value && CombatCameraManager.HasInstance()) CombatCameraManager.Instance.OnUpdateActive(true);
        }
    }

    private bool _hold;

    protected override void OnLateFrame()
    {
        if (!_hold) return;
        // The combat world opens anew after a script restart, active again: held again each frame.
        if (CombatCameraManager.HasInstance()) CombatCameraManager.Instance.OnUpdateActive(false);
        var a = Angle * MathEx.Deg2Rad;
        Transform.Position = Target + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.LookAt(Target);
    }
}
