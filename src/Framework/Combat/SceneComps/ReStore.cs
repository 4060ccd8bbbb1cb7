using System.Numerics;
using Engine;
using Engine.Input;

namespace DaruDaduzorevIdovazi;

/// <summary>Offsets its object once by the device's tilt: it eases to a point off its start by the attitude's x and y.</summary>
public sealed class ReStore : Behaviour
{
    private Vector3 _startPos;
    private Vector3 _endPos;

    public Vector3 StartPos => _startPos;
    public Vector3 EndPos => _endPos;

    protected override void OnStart()
    {
        _startPos = Transform.LocalPosition;
        var a = Input.Gyro.Attitude;
        _endPos = new Vector3(_startPos.X + a.X, _startPos.Y + a.Y, _startPos.Z);
    }

    protected override void OnFrame() => Transform.LocalPosition = MathEx.Slerp(_endPos, _startPos, 0.05f);
}
