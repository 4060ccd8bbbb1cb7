using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// A debug line under the frame time: the scene-object pool's idle and in-use models and the registered entities.
/// Each change is also logged, so a run without a window shows the pool at work too.
/// </summary>
internal sealed class PoolDebugOverlay : Behaviour
{
    private int _idle = -1;
    private int _inUse = -1;
    private int _entities = -1;
    private string _text = string.Empty;

    protected override void OnLateFrame()
    {
        var pool = GameObjectPool.HasInstance() ? GameObjectPool.Instance : null;
        var idle = pool?.IdleCount ?? 0;
        var inUse = pool?.InUseCount ?? 0;
        var entities = EntityManager.HasInstance() ? EntityManager.Instance.GetEntities()?.Count ?? 0 : 0;
        if (idle != _idle || inUse != _inUse || entities != _entities)
        {
            _idle = idle;
            _inUse = inUse;
            _entities = entities;
            _text = string.Create(CultureInfo.InvariantCulture, $"pool idle {idle}  in use {inUse}  entities {entities}");
            Log.Info(_text);
        }
        Graphics.DrawOverlayText(_text, new Vector2(10f, Screen.Height - 36f), 20, Color.Black);
    }
}
