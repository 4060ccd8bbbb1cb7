using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

// The coin row's layout: a coin per index, on the curves of its axes or on the road's arc.
public sealed partial class MotorCoinBehaviour
{
    /// <summary>Puts a model of each coin under the preview object and records the coins in the clip.</summary>
    public void ReLoadObsGo()
    {
        if (m_ObjParent is not { IsAlive: true } preview) return;
        MotorPreviewParts.DestroyChildren(preview);
        var coins = m_MotorCoinClip?.m_CurAllMotorCoinDadaList;
        coins?.Clear();
        for (var i = 0; i < m_MaxCount; i++)
        {
            var monster = m_ReplaceObsDict is not null && m_ReplaceObsDict.TryGetValue(i + 1, out var replaced) ? replaced : m_CurObsId;
            var path = MotorPreviewParts.ModelPath(monster, out var scale);
            var instance = path.Length > 0 ? MotorTrackPreview.Instantiate(path, preview) : null;
            if (instance is null)
            {
                Log.Warning(NoModelMessage + monster.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var point = (m_XCurveType == MotorAnimationCurveType.圆弧 ? GetCirclePoint(i) : GetCurvePoint(i) + m_StartPointOffset) * 0.01f;
            var size = new Vector3(scale, scale, scale);
            instance.Transform.LocalPosition = point;
            instance.Transform.LocalEulerAngles = m_Rotation;
            instance.Transform.LocalScale = size;
            coins?.Add(new MotorCoinData { m_ObsId = monster, m_Rotation = m_Rotation, m_LocalPosition = point, m_LocalScale = size });
        }
    }

    /// <summary>Coin i's place along the row, 0 to 1 (a row of fewer than two coins counts by index).</summary>
    public float GetT(int i) => m_MaxCount < 2 ? i : i / (float)(m_MaxCount - 1);

    /// <summary>Along the X curve from the start towards the end offset (its value bending z), lifted by the Y curve.</summary>
    public Vector3 GetCurvePoint(int i)
    {
        var t = GetT(i);
        float x = 0f, z = 0f;
        if (m_XCurveTypeMono is { IsAlive: true } xCurve)
        {
            x = (m_EndPointOffset.X - m_StartPointOffset.X) * t;
            z = (m_EndPointOffset.Z - m_StartPointOffset.Z) * xCurve.GetValue(t);
        }
        var y = m_YCurveTypeMono is { IsAlive: true } yCurve ? m_MaxYOffset * yCurve.GetValue(t) : 0f;
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// On the road's arc: round the road's centre from the start angle towards the end angle (never back), at the
    /// start radius from its outer edge; x and z in hundredths of a unit, the height from the Y curve.
    /// </summary>
    public Vector3 GetCirclePoint(int i)
    {
        var t = GetT(i);
        var c = RoadCentre();
        var s = c.X > 0f ? 1f : -1f;
        var r = m_StartRadiusX * 0.01f;
        var angle = (m_StartAngle + MathF.Max(0f, m_EndAngle - m_StartAngle) * t) * s;
        var d = MathEx.Rotate(MathEx.AngleAxis(angle, Vector3.UnitY), MathEx.SafeNormalize(new Vector3(r, 0f, 0f) - c));
        var q = c + d * (MathF.Abs(c.X) - s * r);
        var height = m_YCurveTypeMono is { IsAlive: true } yCurve ? m_MaxYOffset * yCurve.GetValue(t) : q.Y;
        return new Vector3(q.X * 100f, height, q.Z * 100f);
    }

    // The road's centre of the motor configuration's row: (outer radius − half the width, 0, 0), on the side its arc
    // direction names; zero without the row or its outer radius.
    private Vector3 RoadCentre()
    {
        using var rows = HelperFuncLibrary.GetMotorConfig()?.GetTable("TabData");
        using var row = rows?.Get<ScriptTable>(m_RoadId);
        if (row?.Get<object>("OuterRadius") is not { } outer) return Vector3.Zero;
        var cx = HelperFuncLibrary.Integer(outer) - HelperFuncLibrary.Integer(row.Get<object>("RoadWidth")) * 0.5f;
        if (HelperFuncLibrary.Integer(row.Get<object>("ArcDirType")) != 1) cx = -cx;
        return new Vector3(cx, 0f, 0f);
    }
}
