using System.Numerics;
using Engine.UI;

namespace Engine.Packages.Tween;

/// <summary>
/// A tween with its own state and delegates. A pooled one is made once and run again: it goes back to its pool
/// when it is dropped as done or killed; no caller holds it, which is what lets it be reused.
/// </summary>
internal abstract class PooledMotion
{
    protected PooledMotion(bool pooled)
    {
        Tween = new Tween(null, 0f, ApplyAt, null, Begin);
        if (pooled) Tween.Pooled = this;
    }

    public Tween Tween { get; }

    // Reads the start where the tween first runs, as the made-per-call tweens do.
    protected abstract void Begin();

    protected abstract void ApplyAt(float t);

    /// <summary>Drops the references it held and goes back to its pool.</summary>
    public abstract void Release();
}

// Fire-and-forget forms of the shortcuts that give no tween back: each runs exactly as its shortcut, on a tween
// the package reuses, so a bar hit every few frames makes no garbage.
public static partial class Tweens
{
    /// <summary>As <see cref="FillTo"/>, without a tween to hold (it stops with the others on the image).</summary>
    public static void PlayFillTo(this Image image, float fillAmount, float duration) => FillMotion.Play(image, fillAmount, duration);

    /// <summary>As <see cref="ShakeAnchorPos"/>, without a tween to hold (it stops with the others on the node).</summary>
    public static void PlayShakeAnchorPos(this RectTransform rect, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
        => ShakeAnchorMotion.Play(rect, duration, strength, vibrato, randomness, snapping, fadeOut);

    private sealed class FillMotion : PooledMotion
    {
        private static readonly Stack<FillMotion> Pool = new();
        private Image? _image;
        private float _from;
        private float _end;

        private FillMotion() : base(pooled: true) { }

        public static void Play(Image image, float fillAmount, float duration)
        {
            var motion = Pool.Count > 0 ? Pool.Pop() : new FillMotion();
            motion._image = image;
            motion._from = 0f;
            motion._end = fillAmount;
            motion.Tween.Reuse(image, duration);
            Add(motion.Tween);
        }

        protected override void Begin() => _from = _image!.FillAmount;

        protected override void ApplyAt(float t)
        {
            var v = _from + (_end - _from) * t;
            if (_image!.IsAlive) _image.FillAmount = v;
        }

        public override void Release()
        {
            _image = null;
            Pool.Push(this);
        }
    }

    private sealed class ShakeAnchorMotion : PooledMotion
    {
        private static readonly Stack<ShakeAnchorMotion> Pool = new();
        private RectTransform? _rect;
        private float _duration;
        private Vector2 _strength;
        private int _vibrato;
        private float _randomness;
        private bool _snapping;
        private bool _fadeOut;
        private Vector2 _origin;
        private Vector2[] _points = [];
        private int _count;

        private ShakeAnchorMotion(bool pooled) : base(pooled) { }

        /// <summary>A shake on a tween of its own, for a caller that holds it.</summary>
        public static Tween Start(RectTransform rect, float duration, Vector2 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
            => new ShakeAnchorMotion(pooled: false).Run(rect, duration, strength, vibrato, randomness, snapping, fadeOut);

        public static void Play(RectTransform rect, float duration, Vector2 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
            => (Pool.Count > 0 ? Pool.Pop() : new ShakeAnchorMotion(pooled: true)).Run(rect, duration, strength, vibrato, randomness, snapping, fadeOut);

        private Tween Run(RectTransform rect, float duration, Vector2 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
        {
            _rect = rect;
            _duration = duration;
            _strength = strength;
            _vibrato = vibrato;
            _randomness = randomness;
            _snapping = snapping;
            _fadeOut = fadeOut;
            _origin = Vector2.Zero;
            _count = 0;
            Tween.Reuse(rect, duration);
            return Add(Tween).SetEase(Ease.Linear);
        }

        protected override void Begin()
        {
            _origin = _rect!.AnchoredPosition;
            _count = ShakeMoves(_duration, _vibrato) + 1;
            if (_points.Length < _count) _points = new Vector2[_count];
            ShakePoints(_points.AsSpan(0, _count), _strength, _randomness, _fadeOut);
        }

        protected override void ApplyAt(float t)
        {
            var rect = _rect!;
            if (!rect.IsAlive || _count == 0) return;
            var at = t * (_count - 1);
            var i = Math.Min((int)at, _count - 2);
            var p = _origin + Vector2.Lerp(_points[i], _points[i + 1], at - i);
            if (_snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            rect.AnchoredPosition = p;
        }

        public override void Release()
        {
            _rect = null;
            Pool.Push(this);
        }
    }
}
