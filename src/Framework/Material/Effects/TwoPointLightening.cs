using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Base of the line components (lightning bolts and beams) of an effect model: the entity sets the two points;
/// a line is drawn between them only while both are set.
/// </summary>
public abstract class LighteningBase : Behaviour
{
    public SceneObject? startPoint;
    public SceneObject? endPoint;

    /// <summary>Whether both points are set and alive.</summary>
    protected bool HasPoints => startPoint is not null && startPoint.IsAlive && endPoint is not null && endPoint.IsAlive;
}

/// <summary>
/// A jittered straight bolt between the two points on a line renderer, its texture a flipbook of
/// <see cref="columns"/> × <see cref="rows"/> frames (random frames, or one after the other). The tilings give the
/// frame size as a share of the texture: 0.5 makes two columns.
/// </summary>
public class TwoPointLightening : LighteningBase
{
    public const string ZeroTilingMessage = "请美术检查，tilling 不得为 0";

    public LineRenderer? m_LineRenderer;
    public int points = 5;
    public float tillingX = 1f;
    public float tillingY = 1f;
    public float speed = 1f;
    public bool randomize = true;
    public bool isLockOffset;
    public float pointsDisplacement = 0.1f;
    public float lineScale = 1f;
    public bool distanceBasedDisplacement = true;
    public bool zDisplacement;
    public bool baseMapOn = true;
    public Transform? followStartPoint;
    public Transform? followEndPoint;
    public int m_Max;
    public int m_Index;
    public Vector2[] offsets = [];
    public Vector2 size;
    public Material? material;
    public int m_MainTexId;
    public int columns = 2;
    public int rows = 8;

    public static readonly int BaseMapId = Shader.PropertyToID("_BaseMap");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    protected override void OnStart() => Init();

    protected override void OnEnabled()
    {
        if (m_LineRenderer is not null) Init();
        if (m_LineRenderer is not null && m_LineRenderer.IsAlive) m_LineRenderer.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (m_LineRenderer is not null && m_LineRenderer.IsAlive) m_LineRenderer.Enabled = false;
    }

    /// <summary>Takes the line and its material and lays out the flipbook's frames.</summary>
    public void Init()
    {
        m_MainTexId = baseMapOn ? BaseMapId : MainTexId;
        if (tillingX != 0f && tillingY != 0f)
        {
            columns = (int)(1f / tillingX);
            rows = (int)(1f / tillingY);
        }
        else Log.Error(ZeroTilingMessage);
        // A tiling above 1 (or below -1) would leave no column or row: one frame then, never a division by zero.
        if (columns < 1) columns = 1;
        if (rows < 1) rows = 1;
        m_Max = columns * rows;
        m_LineRenderer ??= SceneObject.GetComponent<LineRenderer>();
        if (m_LineRenderer is null) return;
        m_LineRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        m_LineRenderer.ReceiveShadows = false;
        material = m_LineRenderer.Material;
        size = new Vector2(1f / columns, 1f / rows);
        if (material is not null && material.HasProperty(m_MainTexId)) material.SetTextureScale(m_MainTexId, size);
        if (offsets.Length != m_Max) offsets = new Vector2[m_Max];
        for (var i = 0; i < m_Max; i++) offsets[i] = FrameOffset(i);
        if (m_Index >= m_Max) m_Index = 0;
    }

    /// <summary>The texture offset of a frame: columns left to right, then rows.</summary>
    public Vector2 FrameOffset(int frame) => new((float)(frame % columns) / columns, (float)(frame / columns) / rows);

    protected override void OnLateFrame()
    {
        if (m_LineRenderer is null || !m_LineRenderer.IsAlive || material is null) return;
        if (!HasPoints)
        {
            // A bolt that lost a point must not stay frozen where it was: it has no line until both are back.
            if (m_LineRenderer.PositionCount != 0) m_LineRenderer.PositionCount = 0;
            return;
        }
        var start = startPoint!.Transform.Position;
        var end = endPoint!.Transform.Position;
        if (followStartPoint is not null && followStartPoint.IsAlive) followStartPoint.Position = start;
        if (followEndPoint is not null && followEndPoint.IsAlive) followEndPoint.Position = end;
        m_Index++;
        if (m_Index >= columns * rows) m_Index = 0;

        var count = Math.Max(0, points);
        var line = m_LineRenderer;
        line.PositionCount = count;
        line.WidthMultiplier = lineScale;
        if (count > 0)
        {
            line.SetPosition(0, end);
            line.SetPosition(count - 1, start);
        }
        var amplitude = distanceBasedDisplacement ? Vector3.Distance(end, start) * pointsDisplacement / count : pointsDisplacement;
        var step = speed * Time.FixedDeltaTime;
        for (var k = 1; k < count - 1; k++)
        {
            var p = Vector3.Lerp(end, start, (float)k / (count - 1));
            p.Y += RandomValue.Range(-amplitude, amplitude) * step;
            p.X += RandomValue.Range(-amplitude, amplitude) * step;
            if (zDisplacement) p.Z += RandomValue.Range(-amplitude, amplitude) * step;
            line.SetPosition(k, p);
        }

        if (isLockOffset || !material.HasProperty(m_MainTexId)) return;
        var frame = randomize ? RandomValue.Range(0, m_Max) : m_Index;
        material.SetTextureOffset(m_MainTexId, randomize && (uint)frame < (uint)offsets.Length ? offsets[frame] : FrameOffset(frame));
    }
}
