using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// A bolt between two nodes made by halving the segment and moving each middle point at random, the moves halving
/// with each level until they fall below <see cref="detail"/>; drawn anew every <see cref="freshRate"/> + 1 frames.
/// </summary>
[ScriptBound]
public class LightningChain : Behaviour
{
    /// <summary>Most halving levels of one bolt (257 points): a tiny or broken detail must not split without end.</summary>
    public const int MaxLevels = 8;

    public Transform? startPoint;
    public Transform? endPoint;
    public float detail = 1f;
    public float displacement = 8f;
    public int freshRate = 2;
    public float yOffset;
    public LineRenderer? m_LineRenderer;
    public List<Vector3> m_LinePosList = [];
    public int m_Count;

    private bool m_WarnedDepth;

    protected override void OnStart()
    {
        m_LinePosList = new List<Vector3>(32);
        m_LineRenderer ??= SceneObject.GetComponent<LineRenderer>();
    }

    protected override void OnFrame()
    {
        if (m_LineRenderer is null || !m_LineRenderer.IsAlive) return;
        m_Count++;
        if (m_Count <= freshRate) return;
        m_Count = 0;
        Redraw();
    }

    /// <summary>Builds a new bolt now.</summary>
    public void Redraw()
    {
        if (m_LineRenderer is null || !m_LineRenderer.IsAlive) return;
        m_LinePosList.Clear();
        var up = new Vector3(0f, yOffset, 0f);
        var a = (endPoint is not null && endPoint.IsAlive ? endPoint.Position : Vector3.Zero) + up;
        var b = (startPoint is not null && startPoint.IsAlive ? startPoint.Position : Vector3.Zero) + up;
        Subdivide(a, b, displacement, 0);
        m_LinePosList.Add(b);
        m_LineRenderer.SetPositions(CollectionsMarshal.AsSpan(m_LinePosList));
    }

    private void Subdivide(Vector3 p, Vector3 q, float d, int level)
    {
        if (d < detail || level >= MaxLevels)
        {
            if (level >= MaxLevels && !(d < detail) && !m_WarnedDepth)
            {
                m_WarnedDepth = true;
                Log.Warning($"LightningChain '{Name}': detail {detail} and displacement {displacement} split more than {MaxLevels} levels; the bolt stops there");
            }
            m_LinePosList.Add(p);
            return;
        }
        var r1 = RandomValue.Value;
        var r2 = RandomValue.Value;
        var r3 = RandomValue.Value;
        var middle = (p + q) * 0.5f + new Vector3((r1 - 0.5f) * d, (r2 - 0.5f) * d, (r3 - 0.5f) * d);
        Subdivide(p, middle, d * 0.5f, level + 1);
        Subdivide(middle, q, d * 0.5f, level + 1);
    }
}
