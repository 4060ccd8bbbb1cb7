using System.Numerics;

namespace Engine.Packages.CameraRig;

/// <summary>What a camera sees through: field of view in degrees, the clip planes and a roll (dutch) in degrees.</summary>
public struct LensSettings
{
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;
    public float Dutch;

    public static LensSettings Default => new() { FieldOfView = 60f, NearClipPlane = 0.1f, FarClipPlane = 5000f };

    public static LensSettings Lerp(in LensSettings a, in LensSettings b, float t) => new()
    {
        FieldOfView = MathEx.LerpUnclamped(a.FieldOfView, b.FieldOfView, t),
        NearClipPlane = MathEx.LerpUnclamped(a.NearClipPlane, b.NearClipPlane, t),
        FarClipPlane = MathEx.LerpUnclamped(a.FarClipPlane, b.FarClipPlane, t),
        Dutch = MathEx.LerpUnclamped(a.Dutch, b.Dutch, t),
    };
}

/// <summary>A camera pose with its lens: what a virtual camera asks for, or what a brain shows.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public LensSettings Lens;

    public readonly Vector3 FinalPosition => Position;

    /// <summary>The rotation with the lens's roll about the view axis.</summary>
    public readonly Quaternion FinalOrientation => Lens.Dutch == 0f ? Rotation : Rotation * MathEx.AngleAxis(Lens.Dutch, Vector3.UnitZ);

    /// <summary>Straight interpolation of position and lens, spherical of the rotation.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, t),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, MathEx.Clamp01(t)),
        Lens = LensSettings.Lerp(a.Lens, b.Lens, t),
    };
}
