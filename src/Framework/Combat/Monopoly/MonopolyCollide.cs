using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scripting;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Makes the board's cells pickable: the scripts add one box collider per cell with a value, and each release
/// of the pointer is reported as a click on the cell under it (with its value) or as a cancel.
/// </summary>
[ScriptBound]
public sealed class MonopolyCollide : Behaviour
{
    public const string CellName = "Collide";

    private readonly Dictionary<SceneObject, int> m_ObjDict = new(ReferenceEqualityComparer.Instance);
    private ScriptTable? m_Tab;
    private Action<ScriptTable, int>? m_ClickFunc;
    private Action<ScriptTable>? m_CancelFunc;
    private Transform? m_CamTrans;

    [ScriptHidden]
    public int CellCount => m_ObjDict.Count;

    /// <summary>The table both callbacks get, the click (table, value) and the cancel (table); earlier ones are released.</summary>
    public void SetCallback(ScriptTable? tab, Action<ScriptTable, int>? clickCb, Action<ScriptTable>? cancelCb)
    {
        ReleaseCallbacks();
        m_Tab = tab;
        m_ClickFunc = clickCb;
        m_CancelFunc = cancelCb;
    }

    /// <summary>A solid cube cell of that size at a local position under this object.</summary>
    public void AddTrigger(float posX, float posY, float posZ, float size, int value)
    {
        var cell = new SceneObject(CellName);
        cell.Transform.SetParent(Transform, true);
        cell.Transform.LocalPosition = new Vector3(posX, posY, posZ);
        cell.AddComponent<BoxCollider>().Size = new Vector3(size, size, size);
        m_ObjDict[cell] = value;
    }

    protected override void OnStart() => m_CamTrans = Camera.Main?.Transform;

    protected override void OnFrame()
    {
        if (!Released(out var pointer)) return;
        var camera = m_CamTrans is { IsAlive: true } trans ? trans.SceneObject.GetComponent<Camera>() : null;
        if (camera is not null)
        {
            var ray = camera.ScreenPointToRayAdvance(new Vector3(pointer, 0f));
            if (PhysicsQuery.Raycast(ray.Origin, ray.Direction, out var hit) && hit.Collider is { } collider
                && m_ObjDict.TryGetValue(collider.SceneObject, out var value))
            {
                if (m_Tab is not null && m_ClickFunc is not null) m_ClickFunc(m_Tab, value);
                return;
            }
        }
        if (m_Tab is not null && m_CancelFunc is not null) m_CancelFunc(m_Tab);
    }

    protected override void OnDestroyed()
    {
        foreach (var cell in m_ObjDict.Keys) EngineObject.DestroyImmediate(cell);
        m_ObjDict.Clear();
        ReleaseCallbacks();
    }

    // The primary button or the first finger let go this frame, and where.
    private static bool Released(out Vector2 position)
    {
        if (Input.GetMouseButtonUp(0))
        {
            position = Input.MousePosition;
            return true;
        }
        if (Input.TouchCount > 0 && Input.GetTouch(0) is { Phase: TouchPhase.Ended } touch)
        {
            position = touch.Position;
            return true;
        }
        position = default;
        return false;
    }

    private void ReleaseCallbacks()
    {
        m_Tab?.Dispose();
        ScriptFunction.Release(m_ClickFunc);
        ScriptFunction.Release(m_CancelFunc);
        m_Tab = null;
        m_ClickFunc = null;
        m_CancelFunc = null;
    }
}
