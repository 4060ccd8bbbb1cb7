using System.Numerics;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// One scene mark shown by a pooled marker object: placed and shaped from the mark's script table once the object
/// arrives, given back to the scene-object pool when the mark goes.
/// </summary>
public class BaseSceneMark
{
    public int m_ResId;
    public int m_ResLoadKey;
    public SceneObject? m_MarkObj;
    public ScriptTable? m_TabData;

    private string? m_TemplateName;

    public void OnCreate(ScriptTable? tabData, int resId, SceneObject rootObj)
    {
        if (tabData is null) return;
        GameObjectPool.Instance.CreateObj(out m_ResLoadKey, resId, obj =>
        {
            if (obj is null)
            {
                tabData.Dispose();
                return;
            }
            obj.Transform.SetParent(rootObj.Transform, true);
            m_ResId = resId;
            m_MarkObj = obj;
            m_TabData = tabData;
            m_TemplateName = obj.Name;
            obj.Transform.LocalScale = Vector3.One;
            InitData();
        }, true, true);
    }

    /// <summary>Position, rotation and the spawn area (a rectangle needs both sizes, a circle its radius).</summary>
    public virtual void InitData()
    {
        var tab = m_TabData!;
        var obj = m_MarkObj!;
        if (TryGetVector(tab, "Pos", out var pos)) obj.Transform.Position = pos;
        if (TryGetVector(tab, "Rotate", out var euler)) obj.Transform.Rotation = MathEx.Euler(euler);
        var areaType = (int)TryGetValue(tab, "TriggerAreaType", 0f);
        if (areaType != 0)
        {
            if (Has(tab, "AreaWidth") && Has(tab, "AreaHeight")) SetRect(TryGetValue(tab, "AreaWidth", 0f), TryGetValue(tab, "AreaHeight", 0f));
        }
        else if (Has(tab, "AreaRadius")) SetRadius(TryGetValue(tab, "AreaRadius", 0f));
    }

    private SceneMarkDebugComp? Comp()
    {
        if (m_MarkObj is null || EngineObject.IsNull(m_MarkObj)) return null;
        return m_MarkObj.GetComponent<SceneMarkDebugComp>() ?? m_MarkObj.AddComponent<SceneMarkDebugComp>();
    }

    public void SetRadius(float radius) => Comp()?.SetRadius(radius);

    public void SetRadius(float val, float _intervalRadius, float _angledegree, int _segments) => Comp()?.SetRadius(val, _intervalRadius, _angledegree, _segments);

    public void SetRect(float width, float height) => Comp()?.SetRect(width, height);

    public void SetColor(Color color) => Comp()?.SetColor(color);

    protected void SetRotateY(float angleY) => Comp()?.SetRotateY(angleY);

    /// <summary>
    /// Gives the marker back to the pool as the template made it (name, turn and an empty area), so the next mark
    /// that takes it shows only its own shape.
    /// </summary>
    public void OnDestroy()
    {
        if (m_ResLoadKey < 0)
        {
            if (m_MarkObj is not null && !EngineObject.IsNull(m_MarkObj))
            {
                if (m_TemplateName is not null) m_MarkObj.Name = m_TemplateName;
                m_MarkObj.Transform.Rotation = Quaternion.Identity;
                var comp = Comp();
                comp?.SetRotateY(0f);
                comp?.SetRadius(0f, 0.05f, 360f, 120);
                GameObjectPool.Instance.Recycle(m_ResLoadKey, m_ResId, m_MarkObj, false, null, null);
            }
            else GameObjectPool.Instance.Discard(m_ResLoadKey);
            m_ResLoadKey = 0;
        }
        m_MarkObj = null;
        m_TabData?.Dispose();
        m_TabData = null;
    }

    // --- reading the mark's table: a missing key reads as false, 0 or nothing ---

    internal static bool Has(ScriptTable tab, string key)
    {
        var value = tab.GetField<object>(key);
        (value as IDisposable)?.Dispose();
        return value is not null;
    }

    public static float TryGetValue(ScriptTable tab, string key, float fallback) => (float)tab.GetField(key, (double)fallback);

    public static bool TryGetValue(ScriptTable tab, string key, bool fallback) => tab.GetField(key, fallback);

    public static ScriptTable? TryGetValue(ScriptTable tab, string key) => tab.GetField<ScriptTable>(key);

    internal static bool TryGetVector(ScriptTable tab, string key, out Vector3 value)
    {
        using var t = TryGetValue(tab, key);
        value = t is null ? Vector3.Zero : new Vector3((float)t.Get(1L, 0.0), (float)t.Get(2L, 0.0), (float)t.Get(3L, 0.0));
        return t is not null;
    }
}

/// <summary>A spawn point: placed, shaped and green.</summary>
public sealed class PointMark : BaseSceneMark
{
    public static readonly Color MarkColor = new(0f, 1f, 0f, 1f);

    public override void InitData()
    {
        base.InitData();
        SetColor(MarkColor);
    }
}

/// <summary>A piece of a route: white, a ring arc for a curve, a turned strip for a straight piece.</summary>
public sealed class MotoWayMark : BaseSceneMark
{
    public const string MarkName = "MotoWayMark";
    public const int CurveSegments = 120;

    /// <summary>The marker's turn about up for a curve starting at <paramref name="curPointAngle"/>.</summary>
    public static float CurveTurn(float curPointAngle, bool isClockwise) => (isClockwise ? curPointAngle - 90f : curPointAngle + 90f) - 90f;

    /// <summary>The degrees an arc of <paramref name="arcLength"/> spans on a circle of <paramref name="radius"/>.</summary>
    public static float ArcDegrees(float arcLength, float radius) => arcLength * 180f / (radius * 3.1415927f);

    public override void InitData()
    {
        var tab = m_TabData!;
        var obj = m_MarkObj!;
        SetColor(Color.White);
        obj.Name = MarkName;
        if (TryGetVector(tab, "CenterPointPos", out var center)) obj.Transform.Position = center;
        var pathWidth = TryGetValue(tab, "PathWidth", 0f);
        var arcLength = TryGetValue(tab, "ArcLength", 0f);
        var curPointAngle = TryGetValue(tab, "CurPointAngle", 0f);
        if (TryGetValue(tab, "IsCurve", false))
        {
            var radius = TryGetValue(tab, "Radius", 0f);
            var clockwise = TryGetValue(tab, "IsClockwise", false);
            var c = clockwise ? curPointAngle - 90f : curPointAngle + 90f;
            obj.Transform.Rotate(new Vector3(0f, c - 90f, 0f));
            // Without a radius the arc has no angle: nothing to shape.
            if (radius <= 0f)
            {
                Log.Warning("MotoWayMark: a curve without a radius is not drawn");
                return;
            }
            var angle = ArcDegrees(arcLength, radius);
            Log.Warning(FormattableString.Invariant($"绘制弧线:{radius}  {pathWidth}   {angle}"));
            Log.Warning(FormattableString.Invariant($"起始角度 起始角度切线角度:{c}  {curPointAngle}"));
            SetRadius(pathWidth * 0.5f + radius, pathWidth, angle, CurveSegments);
        }
        else
        {
            SetRect(pathWidth, arcLength);
            SetRotateY(curPointAngle);
        }
    }
}
