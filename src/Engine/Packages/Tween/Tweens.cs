using System.Numerics;
using Engine.UI;

namespace Engine.Packages.Tween;

public enum LoopType { Restart, Yoyo }

/// <summary>Who advances a tween: <see cref="Normal"/> the loop each frame, <see cref="Manual"/> only explicit manual updates.</summary>
public enum UpdateType { Normal, Manual }

/// <summary>
/// One running tween: from a start value to an end value over a duration (or at a speed), after a delay,
/// eased, on scaled or unscaled time, looped; callbacks on each update and at completion.
/// </summary>
public sealed partial class Tween
{
    private readonly Action<float> _apply;
    private Action? _onUpdate;
    private Action? _onComplete;
    private float _elapsed;
    private float _delay;
    private int _loops = 1;
    private int _loopsDone;
    private bool _speedBased;
    private bool _started;
    private readonly Func<float>? _measure;

    internal Tween(object? target, float duration, Action<float> apply, Func<float>? measure = null, Action? onStart = null)
    {
        Target = target;
        UpdateType = Tweens.DefaultUpdateType;
        Duration = MathF.Max(0f, duration);
        _apply = apply;
        _measure = measure;
        OnStartInternal = onStart;
    }

    internal Action? OnStartInternal;

    // Set on the tweens the package keeps and runs again (no caller holds them); told when the tween is dropped.
    internal PooledMotion? Pooled;

    public object? Target { get; private set; }
    public float Duration { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public LoopType LoopType { get; private set; }
    public bool IsUnscaled { get; private set; }

    /// <summary>Who advances the tween: the loop each frame, or only <see cref="Tweens.ManualUpdate"/>. Taken from the default at creation.</summary>
    public UpdateType UpdateType { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public float Elapsed => _elapsed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { _delay = _delayTotal = MathF.Max(0f, seconds); return this; }

    /// <summary>Loops: -1 forever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { _loops = loops; LoopType = type; return this; }
    public Tween SetUnscaledTime(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    public Tween SetUpdate(UpdateType type) { UpdateType = type; return this; }

    /// <summary>Reads the duration as units per second (the duration is worked out when the tween starts).</summary>
    public Tween SetSpeedBased(bool speedBased = true) { _speedBased = speedBased; return this; }
    public Tween OnUpdate(Action callback) { _onUpdate = callback; return this; }
    public Tween OnComplete(Action callback) { _onComplete = callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Start();
            _apply(LoopType == LoopType.Yoyo && _loops > 0 && _loops % 2 == 0 ? 0f : 1f);
            IsComplete = true;
            IsActive = false;
            Invoke(_onComplete);
            return;
        }
        IsActive = false;
    }

    private void Start()
    {
        if (_started) return;
        _started = true;
        OnStartInternal?.Invoke();
        Invoke(_onStart);
        if (_speedBased && _measure is not null)
        {
            var distance = _measure();
            Duration = Duration <= 0f ? 0f : distance / Duration;
        }
    }

    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || _paused || IsComplete) return;
        var dt = IsUnscaled ? unscaledDelta : scaledDelta;
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay > 0f) return;
            dt = -_delay;
            _delay = 0f;
        }
        Start();
        Began();
        _elapsed += dt;
        while (true)
        {
            var t = Duration <= 0f ? 1f : MathF.Min(1f, _elapsed / Duration);
            var forward = LoopType == LoopType.Restart || _loopsDone % 2 == 0;
            _apply(Evaluate(Ease, forward ? t : 1f - t));
            if (!IsActive) return;
            Invoke(_onUpdate);
            if (t < 1f || !IsActive) return;
            _loopsDone++;
            Invoke(_onStepComplete);
            if (!IsActive) return;
            if (_loops >= 0 && _loopsDone >= _loops)
            {
                IsComplete = true;
                IsActive = _keepAfterComplete;
                Invoke(_onComplete);
                return;
            }
            _elapsed -= Duration;
            if (Duration <= 0f) return;
        }
    }

    private static void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static float Evaluate(Ease ease, float t) => Eases.Evaluate(ease, t);

    // A kept tween set up for another run: as a new one on the same delegates (no start value yet, no callbacks).
    internal void Reuse(object? target, float duration)
    {
        Target = target;
        UpdateType = Tweens.DefaultUpdateType;
        Duration = MathF.Max(0f, duration);
        Ease = Ease.OutQuad;
        LoopType = LoopType.Restart;
        IsUnscaled = false;
        IsActive = true;
        IsComplete = false;
        _onUpdate = null;
        _onComplete = null;
        _elapsed = 0f;
        _delay = 0f;
        _loops = 1;
        _loopsDone = 0;
        _speedBased = false;
        _started = false;
        ResetControl();
    }
}

/// <summary>Creates and runs tweens; they advance once per frame in the animation phase of the player loop.</summary>
public static partial class Tweens
{
    private static readonly List<Tween> Running = [];
    private static readonly List<Tween> Adding = [];
    private static PlayerLoop? _loop;
    private static bool _stepping;
    private static Random _random = new();

    /// <summary>Restarts the random numbers of shakes from a seed, so that a run (or a test) repeats its shakes.</summary>
    public static void SetRandomSeed(int seed) => _random = new Random(seed);

    public static int ActiveCount => Running.Count(t => t.IsActive) + Adding.Count(t => t.IsActive);

    internal static Tween Add(Tween tween)
    {
        if (_loop != PlayerLoop.Current)
        {
            _loop = PlayerLoop.Current;
            Running.Clear();
            Adding.Clear();
            _loop.AddSystem(LoopPhase.Animation, Update);
        }
        (_stepping ? Adding : Running).Add(tween);
        return tween;
    }

    /// <summary>A float from its current value (read when the tween starts) to <paramref name="end"/>.</summary>
    public static Tween To(object? target, Func<float> getter, Action<float> setter, float end, float duration)
    {
        var from = 0f;
        return Add(new Tween(target, duration, t => setter(from + (end - from) * t), () => MathF.Abs(end - getter()), () => from = getter()));
    }

    public static Tween To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var from = Vector3.Zero;
        return Add(new Tween(target, duration, t => setter(Vector3.Lerp(from, end, t)), () => Vector3.Distance(end, getter()), () => from = getter()));
    }

    public static Tween To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var from = Vector2.Zero;
        return Add(new Tween(target, duration, t => setter(Vector2.Lerp(from, end, t)), () => Vector2.Distance(end, getter()), () => from = getter()));
    }

    public static Tween To(object? target, Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var from = Color.White;
        return Add(new Tween(target, duration, t => setter(Color.LerpUnclamped(from, end, t)), null, () => from = getter()));
    }

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue, object? target = null)
        => Add(new Tween(target, duration, t => onValue(from + (to - from) * t), () => MathF.Abs(to - from)));

    // Shortcuts on nodes and graphics.
    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration)
        => To(transform, () => transform.LocalScale, v => { if (transform.IsAlive) transform.LocalScale = v; }, end, duration);

    public static Tween MoveLocalX(this Transform transform, float x, float duration)
        => To(transform, () => transform.LocalPosition.X, v => { if (transform.IsAlive) transform.LocalPosition = transform.LocalPosition with { X = v }; }, x, duration);

    public static Tween AnchorPosTo(this RectTransform rect, Vector2 end, float duration)
        => To(rect, () => rect.AnchoredPosition, v => { if (rect.IsAlive) rect.AnchoredPosition = v; }, end, duration);

    public static Tween FadeTo(this Graphic graphic, float alpha, float duration)
        => To(graphic, () => graphic.Color.A, a => { if (graphic.IsAlive) graphic.Color = graphic.Color.WithAlpha(a); }, alpha, duration);

    public static Tween ColorTo(this Graphic graphic, Color end, float duration)
        => To(graphic, () => graphic.Color, c => { if (graphic.IsAlive) graphic.Color = c; }, end, duration);

    public static Tween FillTo(this Image image, float fillAmount, float duration)
        => To(image, () => image.FillAmount, v => { if (image.IsAlive) image.FillAmount = v; }, fillAmount, duration);

    /// <summary>
    /// Shakes an anchored position about where it is when the tween starts: <paramref name="vibrato"/> moves per
    /// second, each up to <paramref name="strength"/> per axis in a direction that turns by about 180 degrees
    /// give or take <paramref name="randomness"/>; with <paramref name="fadeOut"/> the moves shrink to nothing;
    /// <paramref name="snapping"/> rounds to whole units. It ends back at the start point.
    /// </summary>
    public static Tween ShakeAnchorPos(this RectTransform rect, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
        => ShakeAnchorMotion.Start(rect, duration, strength, vibrato, randomness, snapping, fadeOut);

    // The offsets a shake passes through, from rest to rest.
    private static Vector2[] ShakePoints(float duration, Vector2 strength, int vibrato, float randomness, bool fadeOut)
    {
        var points = new Vector2[ShakeMoves(duration, vibrato) + 1];
        ShakePoints(points, strength, randomness, fadeOut);
        return points;
    }

    private static int ShakeMoves(float duration, int vibrato) => Math.Max(2, (int)MathF.Ceiling(MathF.Max(0f, vibrato) * MathF.Max(0f, duration)));

    // Fills all of points (moves + 1 of them), the first and last at rest.
    private static void ShakePoints(Span<Vector2> points, Vector2 strength, float randomness, bool fadeOut)
    {
        var moves = points.Length - 1;
        var spread = Math.Clamp(randomness, 0f, 180f);
        points[0] = points[moves] = Vector2.Zero;
        var angle = (float)(_random.NextDouble() * 360.0);
        for (var i = 1; i < moves; i++)
        {
            var scale = fadeOut ? 1f - (i - 1) / (float)(moves - 1) : 1f;
            var rad = angle * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(rad) * strength.X, MathF.Sin(rad) * strength.Y) * scale;
            angle += 180f + ((float)_random.NextDouble() * 2f - 1f) * spread;
        }
    }

    /// <summary>Kills every tween on a target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        // Each list as it stands when its turn comes (a completion may start tweens).
        var n = Kill(Running, target, complete);
        return n + Kill(Adding, target, complete);
    }

    private static int Kill(List<Tween> list, object target, bool complete)
    {
        var count = list.Count;
        if (count == 0) return 0;
        var copy = System.Buffers.ArrayPool<Tween>.Shared.Rent(count);
        list.CopyTo(copy);
        var n = 0;
        try
        {
            for (var i = 0; i < count; i++)
                if (copy[i].IsActive && ReferenceEquals(copy[i].Target, target)) { copy[i].Kill(complete); n++; }
        }
        finally
        {
            System.Buffers.ArrayPool<Tween>.Shared.Return(copy, clearArray: true);
        }
        return n;
    }

    public static void KillAll(bool complete = false)
    {
        foreach (var t in Running.ToArray()) t.Kill(complete);
        foreach (var t in Adding.ToArray()) t.Kill(complete);
    }

    /// <summary>The update type new tweens get (process-wide; a tween may set its own).</summary>
    public static UpdateType DefaultUpdateType { get; set; } = UpdateType.Normal;

    /// <summary>Advances every per-frame tween by this frame's time (the loop calls it).</summary>
    public static void Update() => Advance(UpdateType.Normal, Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>Advances the manual tweens by <paramref name="deltaTime"/> (<paramref name="unscaledDeltaTime"/> for those on unscaled time).</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (_loop != PlayerLoop.Current) return;
        Advance(UpdateType.Manual, deltaTime, unscaledDeltaTime);
    }

    private static int _depth;

    private static void Advance(UpdateType type, float scaled, float unscaled)
    {
        _stepping = true;
        _depth++;
        try
        {
            for (var i = 0; i < Running.Count; i++)
                if (Running[i].UpdateType == type) Running[i].Step(scaled, unscaled);
        }
        finally
        {
            _depth--;
            _stepping = _depth > 0;
        }
        if (_depth > 0) return;
        // Done tweens leave in order; the package's own go back to be run again.
        var kept = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsActive) Running[kept++] = t;
            else t.Pooled?.Release();
        }
        Running.RemoveRange(kept, Running.Count - kept);
        if (Adding.Count > 0)
        {
            Running.AddRange(Adding);
            Adding.Clear();
        }
    }
}
