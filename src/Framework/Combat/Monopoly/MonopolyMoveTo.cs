using System.Numerics;
using Engine;
using Engine.Scripting;

namespace DaruDaduzorevIdovazi;

/// <summary>Moves its object from where it started to a target over and over while playing.</summary>
[ScriptBound]
public sealed class MonopolyMoveTo : Behaviour
{
    public bool IsPlay;
    public Vector3 TargetPos;
    [Engine.Assets.NotStored] public Vector3 InitPos;
    /// <summary>Units per second.</summary>
    public float MoveToSpeed = 5f;

    protected override void OnStart() => InitPos = Transform.Position;

    protected override void OnFrame()
    {
        if (!IsPlay) return;
        var p = Transform.Position;
        if (MathEx.Approximately(p.X, TargetPos.X) && MathEx.Approximately(p.Z, TargetPos.Z)) p = InitPos;
        Transform.Position = MathEx.MoveTowards(p, TargetPos, MoveToSpeed * Time.DeltaTime);
    }

    /// <summary>Plays towards the point, or stops where the object is.</summary>
    public void Play(bool isPlay, Vector3 pos)
    {
        IsPlay = isPlay;
        if (isPlay) TargetPos = pos;
    }

    protected override void OnDestroyed() => Transform.Position = InitPos;
}
