/*
 * Turns a page cell's Weight into the size, scale or alpha of chosen targets. PageDisplay sets
 * Weight as the strip moves; the setter has Apply update the change pairs and then calls
 * weightDel, so the callback finds the targets already changed. Setting the same value again does
 * nothing.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// A cell of a <see cref="PageDisplay"/>. Its weight is its slot + 1 (fractional while the strip moves); each change
/// pair holds one value per whole weight and interpolates between the two around the current weight.
/// </summary>
[ScriptBound]
public class PageDisplayCellView : Behaviour
{
    [ScriptBound]
    public sealed class ChangePair
    {
#pragma warning disable IDE1006
        public RectTransform? rectTransform;
        public ChangeTypeEnum changeType;
        /// <summary>
        /// Indexed by weight. In a strip of 3 slots a visible cell's weight lies between 0 and 4,
        /// so five entries cover the whole range.
        /// </summary>
        public Vector2[] changeList = [];
        public Graphic? m_Image;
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

    protected override void OnDestroyed()
    {
        ScriptFunction.Release(weightDel);
        weightDel = null;
    }

    private void Apply(float w)
    {
        if (changePairs.Length == 0) return;
        // A weight of 1.75 gives n = 1 and t = 0.75, so entries of 10 and 20 blend to 17.5.
        var n = (int)MathF.Floor(w);
        var t = w - n;
        foreach (var pair in changePairs)
        {
            if (pair.rectTransform is not { } target || pair.changeType == ChangeTypeEnum.None) continue;
            var list = pair.changeList;
            // Both entries must exist; for a weight outside the list the target keeps its last
            // values.
            if (n < 0 || n + 1 >= list.Length) continue;
            var v = Vector2.Lerp(list[n], list[n + 1], t);
            switch (pair.changeType)
            {
                case ChangeTypeEnum.Size: target.SizeDelta = v; break;
                case ChangeTypeEnum.Scale: target.LocalScale = new Vector3(v.X, v.Y, 1f); break;
                case ChangeTypeEnum.ImageAlpha:
                    pair.m_Image ??= target.SceneObject.GetComponent<Graphic>();
                    if (pair.m_Image is { } image) image.Color = image.Color.WithAlpha(v.X);
                    break;
            }
        }
    }
}
