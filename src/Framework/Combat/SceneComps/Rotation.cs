using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

public enum RotationSpace
{
    World = 0,
    Self = 1,
}

/// <summary>Spins its object at a constant speed on the physics tick, so the turn does not depend on the frame rate.</summary>
public sealed class Rotation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotaSpeed = 10f;
    /// <summary>The axis.</summary>
    public Vector3 eulers = new(0f, 1f, 0f);
    public RotationSpace space = RotationSpace.World;
    private Transform? m_trans;

    protected override void OnStart() => m_trans = Transform;

    protected override void OnFixedFrame()
    {
        var trans = m_trans ?? Transform;
        var turn = MathEx.AngleAxis(rotaSpeed * Time.FixedDeltaTime, eulers);
        if (space == RotationSpace.World) trans.Rotation = turn * trans.Rotation;
        else trans.LocalRotation = trans.LocalRotation * turn;
    }
}
