using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>The piece-motion slot of a model: its mover stays with the model through pooling.</summary>
public sealed class CachePieceMoveInfo : IDataPool
{
    public BasePieceMove? m_MoveObj;

    public void OnCreate(Transform node) { }

    public void SetPieceMove(BasePieceMove? moveObj) => m_MoveObj = moveObj;

    public BasePieceMove? GetPieceMove() => m_MoveObj is not null && !EngineObject.IsNull(m_MoveObj) ? m_MoveObj : null;

    public void OnDestroy() => m_MoveObj = null;
}
