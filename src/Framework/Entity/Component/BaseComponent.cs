/*
 * Gives entity components a shared life cycle and one load callback, which is handed on to the
 * entity's base shape. OnCreate has to come first, since the shape is reached through the entity.
 */
using GameFramework;

namespace DaruDaduzorevIdovazi;

public enum EntityComponentType
{
    None = 0,
    Piece = 1,
    Skin = 2,
    Shadow = 3,
    Outline = 4,
}

/// <summary>Something an entity carries besides its main shape; made on first need, released with the entity.</summary>
[Engine.Scripting.ScriptBound]
public abstract class BaseComponent : IDataPool
{
    public EntityComponentType m_CompType { get; set; }
    protected BaseEntity? m_Entity;
    private Action? m_FinishLoadCallBack;

    public BaseEntity? Entity => m_Entity;

    public virtual void OnCreate(BaseEntity entity) => m_Entity = entity;

    public virtual void OnDestroy()
    {
        // Must run before the entity is cleared, or the callback could not be taken off its shape.
        RemoveFinishLoadCallback();
        m_Entity = null;
    }

    public void SetFinishLoadCallback(Action action)
    {
        // Only one callback is held; a second is logged and dropped until RemoveFinishLoadCallback
        // is called.
        if (m_FinishLoadCallBack is not null)
        {
            LogUtil.Log("BaseComponent.SetFinishLoadCallback 已经设置");
            return;
        }
        m_FinishLoadCallBack = action;
        m_Entity?.GetBaseShape()?.AddFinishLoadCallback(action);
    }

    public void RemoveFinishLoadCallback()
    {
        if (m_FinishLoadCallBack is null) return;
        m_Entity?.GetBaseShape()?.RemoveFinishLoadCallback(m_FinishLoadCallBack);
        m_FinishLoadCallBack = null;
    }
}
