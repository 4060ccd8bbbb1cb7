using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

[ScriptBound]
public enum ChangeTypeEnum { None = 0, Size = 1, Scale = 2, ImageAlpha = 3 }

/// <summary>
/// A cell of a <see cref="PageScroller"/>: its weight runs from 0 (a pitch or more from the centre) to 1 (centred)
/// and drives its change pairs, each interpolating one property of a target from its captured value to an end value.
/// </summary>
[ScriptBound]
public class PageScrollerCellView : Behaviour
{
    [ScriptBound]
    public sealed class ChangePair
    {
#pragma warning disable IDE1006
        public RectTransform? rectTransform;
        public ChangeTypeEnum changeType;
        public Vector2 endValue;
        public Vector2 m_BeginValue;
        public Graphic? m_Image;
        internal bool captured;
        internal float beginZ = 1f;
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006
    public ChangePair[] changePairs = [];
    public int cellIndex;
    public Action<float>? weightDel;
#pragma warning restore IDE1006
    private float _weight;

    public RectTransform? m_RectTransform => Transform as RectTransform;

    public float Weight
    {
        get => _weight;
        set
        {
            if (_weight == value) return;
            _weight = value;
            Apply(value);
            if (weightDel is null) return;
            try { weightDel(value); }
            catch (Exception e) { LogUtil.LogError(e.ToString()); }
        }
    }

    protected override void OnCreated() => Capture();

    protected override void OnDestroyed()
    {
        ScriptFunction.Release(weightDel);
        weightDel = null;
    }

    /// <summary>Takes each pair's starting value from its target (pairs added later are taken on first use).</summary>
    public void Capture()
    {
        foreach (var pair in changePairs)
        {
            if (pair.captured || pair.rectTransform is not { } target) continue;
            switch (pair.changeType)
            {
                case ChangeTypeEnum.Size: pair.m_BeginValue = target.SizeDelta; break;
                case ChangeTypeEnum.Scale:
                    var s = target.LocalScale;
                    pair.m_BeginValue = new Vector2(s.X, s.Y);
                    pair.beginZ = s.Z;
                    break;
                case ChangeTypeEnum.ImageAlpha:
                    pair.m_Image = target.SceneObject.GetComponent<Graphic>();
                    if (pair.m_Image is null) { Log.Error("not fount image component !"); continue; }
                    pair.m_BeginValue = new Vector2(pair.m_Image.Color.A, 0f);
                    break;
            }
            pair.captured = true;
        }
    }

    private void Apply(float w)
    {
        if (changePairs.Length == 0) return;
        Capture();
        foreach (var pair in changePairs)
        {
            if (!pair.captured || pair.rectTransform is not { } target) continue;
            var v = Vector2.Lerp(pair.m_BeginValue, pair.endValue, w);
            switch (pair.changeType)
            {
                case ChangeTypeEnum.Size: target.SizeDelta = v; break;
                // The captured depth scale is kept: a zero would make the cell's matrix singular.
                case ChangeTypeEnum.Scale: target.LocalScale = new Vector3(v.X, v.Y, pair.beginZ); break;
                case ChangeTypeEnum.ImageAlpha when pair.m_Image is { } image:
                    var c = image.Color;
                    image.Color = c.WithAlpha(v.X);
                    break;
            }
        }
    }
}
