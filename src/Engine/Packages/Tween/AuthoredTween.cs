using System.Numerics;
using Engine.UI;

namespace Engine.Packages.Tween;

/// <summary>
/// What an authored tween animates. The numbers are stored in templates and read by other code (a comic page fades
/// its blocks with kind 7), so they never change:
/// <list type="table">
/// <item><term>0 Move</term><description>the target node's world position to <c>endValueV3</c></description></item>
/// <item><term>1 LocalMove</term><description>its local position to <c>endValueV3</c></description></item>
/// <item><term>2 Rotate</term><description>its world rotation to the Euler angles <c>endValueV3</c></description></item>
/// <item><term>3 LocalRotate</term><description>its local rotation to the Euler angles <c>endValueV3</c></description></item>
/// <item><term>4 Scale</term><description>its local scale to <c>endValueV3</c></description></item>
/// <item><term>5 Color</term><description>the target graphic's colour to <c>endValueColor</c></description></item>
/// <item><term>6 AnchorPos</term><description>the target rect node's anchored position to x, y of <c>endValueV3</c></description></item>
/// <item><term>7 Fade</term><description>the alpha of the target graphic (or canvas group) to <c>endValueFloat</c></description></item>
/// <item><term>8 Size</term><description>the target rect node's size delta to x, y of <c>endValueV3</c></description></item>
/// </list>
/// </summary>
public enum TweenKind
{
    Move = 0,
    LocalMove = 1,
    Rotate = 2,
    LocalRotate = 3,
    Scale = 4,
    Color = 5,
    AnchorPos = 6,
    Fade = 7,
    Size = 8,
}

/// <summary>
/// A tween authored in a template: its kind, target (the object's own node, graphic or canvas group when none),
/// end value, delay, duration, ease and loops, an id to find it by, and whether it plays by itself when it starts.
/// Each of its seven events (rewind, created, step complete, update, play, start, complete) exists only when the
/// template switches it on; authored listeners and those added at run time are kept apart. The tween is made on
/// the first play and kept at its end when complete, so it can be played, paused, restarted and rewound by id.
/// </summary>
public class AuthoredTween : Behaviour
{
#pragma warning disable IDE1006 // the authored names of the component
    public string id = string.Empty;
    public TweenKind kind;
    public Component? target;
    public Vector3 endValueV3;
    public float endValueFloat;
    public Color endValueColor = Color.White;
    public float delay;
    public float duration = 1f;
    public Ease ease = Ease.OutQuad;
    /// <summary>Loops: -1 forever.</summary>
    public int loops = 1;
    public LoopType loopType;
    public bool autoPlay = true;
    public bool ignoreTimeScale;

    public UIEvent? onRewind;
    public UIEvent? onTweenCreated;
    public UIEvent? onStepComplete;
    public UIEvent? onUpdate;
    public UIEvent? onPlay;
    public UIEvent? onStart;
    public UIEvent? onComplete;

    /// <summary>The tween once made (null before the first play and after a kill).</summary>
    [Assets.NotStored]
    public Tween? tween;
#pragma warning restore IDE1006

    private Vector3 _fromV3;
    private Quaternion _fromRotation;
    private Color _fromColor;
    private float _fromFloat;

    /// <summary>Delay plus one loop's duration.</summary>
    public float TotalTime => delay + duration;

    protected override void OnStart()
    {
        if (autoPlay) Play();
    }

    protected override void OnDestroyed()
    {
        Kill();
        base.OnDestroyed();
    }

    // ---------- this component ----------

    /// <summary>Makes the tween (paused) when it has none; raises the created event.</summary>
    public Tween CreateTween()
    {
        if (tween is { IsActive: true } existing) return existing;
        var t = Tweens.Value(0f, 1f, duration, Apply, this);
        t.OnStartInternal = CaptureStart;
        t.SetDelay(delay).SetEase(ease).SetLoops(loops, loopType).SetUnscaledTime(ignoreTimeScale).SetKeepAfterComplete().SetPaused();
        t.OnStart(() => onStart?.Invoke());
        t.OnPlay(() => onPlay?.Invoke());
        t.OnUpdate(() => onUpdate?.Invoke());
        t.OnStepComplete(() => onStepComplete?.Invoke());
        t.OnComplete(() => onComplete?.Invoke());
        t.OnRewind(() => onRewind?.Invoke());
        tween = t;
        onTweenCreated?.Invoke();
        return t;
    }

    public void Play() => CreateTween().Play();

    public void Pause() => tween?.Pause();

    public void Restart()
    {
        var t = CreateTween();
        t.Restart();
    }

    public void Rewind() => tween?.Rewind();

    /// <summary>Stops and forgets the tween (without completing it).</summary>
    public void Kill()
    {
        if (tween is { IsActive: true } t) t.Kill();
        tween = null;
    }

    public bool IsPlaying => tween?.IsPlaying ?? false;

    // ---------- by id, over the object's authored tweens ----------

    /// <summary>Plays every authored tween of this object with that id; how many.</summary>
    public int PlayById(string id) => ForId(id, static t => t.Play());

    public int PauseById(string id) => ForId(id, static t => t.Pause());

    public int RestartById(string id) => ForId(id, static t => t.Restart());

    public int RewindById(string id) => ForId(id, static t => t.Rewind());

    /// <summary>Plays every authored tween of this object.</summary>
    public int PlayAll() => ForId(null, static t => t.Play());

    public int RewindAll() => ForId(null, static t => t.Rewind());

    private int ForId(string? id, Action<AuthoredTween> act)
    {
        var n = 0;
        foreach (var t in SceneObject.GetComponents<AuthoredTween>())
        {
            if (id is not null && t.id != id) continue;
            act(t);
            n++;
        }
        return n;
    }

    // ---------- values ----------

    private Transform Node => target switch
    {
        Transform t => t,
        Component c => c.Transform,
        _ => Transform,
    };

    private Graphic? TargetGraphic => target as Graphic ?? (target is null ? SceneObject.GetComponent<Graphic>() : target.SceneObject.GetComponent<Graphic>());

    // A fade works on a canvas group when the target is one (or, without a target, when the object has one).
    private CanvasGroup? FadeGroup => target as CanvasGroup ?? (target is null ? SceneObject.GetComponent<CanvasGroup>() : null);

    private void CaptureStart()
    {
        var node = Node;
        switch (kind)
        {
            case TweenKind.Move: _fromV3 = node.Position; break;
            case TweenKind.LocalMove: _fromV3 = node.LocalPosition; break;
            case TweenKind.Rotate: _fromRotation = node.Rotation; break;
            case TweenKind.LocalRotate: _fromRotation = node.LocalRotation; break;
            case TweenKind.Scale: _fromV3 = node.LocalScale; break;
            case TweenKind.Color: _fromColor = TargetGraphic?.Color ?? Color.White; break;
            case TweenKind.AnchorPos: _fromV3 = new Vector3((node as RectTransform)?.AnchoredPosition ?? Vector2.Zero, 0f); break;
            case TweenKind.Size: _fromV3 = new Vector3((node as RectTransform)?.SizeDelta ?? Vector2.Zero, 0f); break;
            case TweenKind.Fade: _fromFloat = FadeGroup is { } group ? group.Alpha : TargetGraphic?.Color.A ?? 1f; break;
        }
    }

    private void Apply(float p)
    {
        if (!IsAlive) return;
        var node = Node;
        if (!node.IsAlive) return;
        switch (kind)
        {
            case TweenKind.Move: node.Position = Vector3.Lerp(_fromV3, endValueV3, p); break;
            case TweenKind.LocalMove: node.LocalPosition = Vector3.Lerp(_fromV3, endValueV3, p); break;
            case TweenKind.Rotate: node.Rotation = Quaternion.Slerp(_fromRotation, MathEx.Euler(endValueV3), p); break;
            case TweenKind.LocalRotate: node.LocalRotation = Quaternion.Slerp(_fromRotation, MathEx.Euler(endValueV3), p); break;
            case TweenKind.Scale: node.LocalScale = Vector3.Lerp(_fromV3, endValueV3, p); break;
            case TweenKind.Color:
                if (TargetGraphic is { } graphic) graphic.Color = Color.LerpUnclamped(_fromColor, endValueColor, p);
                break;
            case TweenKind.AnchorPos:
                if (node is RectTransform a) a.AnchoredPosition = Vector2.Lerp(new Vector2(_fromV3.X, _fromV3.Y), new Vector2(endValueV3.X, endValueV3.Y), p);
                break;
            case TweenKind.Size:
                if (node is RectTransform s) s.SizeDelta = Vector2.Lerp(new Vector2(_fromV3.X, _fromV3.Y), new Vector2(endValueV3.X, endValueV3.Y), p);
                break;
            case TweenKind.Fade:
                var alpha = _fromFloat + (endValueFloat - _fromFloat) * p;
                if (FadeGroup is { } group) group.Alpha = alpha;
                else if (TargetGraphic is { } faded) faded.Color = faded.Color.WithAlpha(alpha);
                break;
        }
    }
}
