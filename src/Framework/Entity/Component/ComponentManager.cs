/*
 * Makes and releases the components of one entity. OnCreate stores the entity and takes a list;
 * each GetFinal method then returns its property, or has Make build the component on the first
 * call. The properties give quick access by kind while the list keeps the order of making, and
 * OnDestroy walks that list to send each component back to the pool of its own type.
 */
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>An entity's components: one of each kind, made lazily, released in the order they were made.</summary>
[Engine.Scripting.ScriptBound]
public sealed class ComponentManager : IDataPool
{
    private BaseEntity? m_Entity;
    private List<BaseComponent>? m_CompList;

    public PieceComponent? PieceComponent { get; set; }
    public SkinComponent? SkinComponent { get; set; }
    public ShadowComponent? ShadowComponent { get; set; }
    public OutlineLodComponent? OutlineLodComponent { get; set; }

    [Engine.Scripting.ScriptHidden]
    public IReadOnlyList<BaseComponent> Components => (IReadOnlyList<BaseComponent>?)m_CompList ?? [];

    public void OnCreate(BaseEntity entity)
    {
        m_Entity = entity;
        m_CompList = ListPool<BaseComponent>.Get();
    }

    /// <summary>
    /// Reading the PieceComponent property creates nothing and may give null; this call creates the
    /// component if needed. The other GetFinal methods work the same way.
    /// </summary>
    public PieceComponent GetFinalPieceComponent() => PieceComponent ??= Make<PieceComponent>();
    public SkinComponent GetFinalSkinComponent() => SkinComponent ??= Make<SkinComponent>();
    public ShadowComponent GetFinalShadowComponent() => ShadowComponent ??= Make<ShadowComponent>();
    public OutlineLodComponent GetFinalOutlineLodComponent() => OutlineLodComponent ??= Make<OutlineLodComponent>();

    private T Make<T>() where T : BaseComponent, new()
    {
        var comp = DataPool<T>.Get();
        // Needs the entity, so OnCreate of the manager must have run before any GetFinal call.
        comp.OnCreate(m_Entity!);
        m_CompList?.Add(comp);
        return comp;
    }

    public void OnDestroy()
    {
        if (m_CompList is not null)
        {
            foreach (var comp in m_CompList)
            {
                // Pools are separate for each concrete type, so the tag picks the one to release
                // to. A new kind of component needs a case here and must set its tag, or it ends
                // in the default branch and is not released.
                switch (comp.m_CompType)
                {
                    case EntityComponentType.Piece:
                        DataPool<PieceComponent>.Release(comp as PieceComponent);
                        // Clearing the property makes the next GetFinal call build a fresh
                        // component instead of returning a released one.
                        PieceComponent = null;
                        break;
                    case EntityComponentType.Skin:
                        DataPool<SkinComponent>.Release(comp as SkinComponent);
                        SkinComponent = null;
                        break;
                    case EntityComponentType.Shadow:
                        DataPool<ShadowComponent>.Release(comp as ShadowComponent);
                        ShadowComponent = null;
                        break;
                    case EntityComponentType.Outline:
                        DataPool<OutlineLodComponent>.Release(comp as OutlineLodComponent);
                        OutlineLodComponent = null;
                        break;
                    default:
                        Log.Warning("ComponentManager.OnDestroy BaseComponent 未能转换为任何类型，会造成对象池统计不正常，如有该打印，请找程序检查！！！");
                        break;
                }
            }
        }
        ListPool<BaseComponent>.Release(ref m_CompList);
        m_Entity = null;
    }
}
