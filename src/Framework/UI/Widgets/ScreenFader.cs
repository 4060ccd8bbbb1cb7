using System.Collections;
using Engine;
using Engine.Scripting;
using Engine.Timeline;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// Fades a full-screen canvas group in or out over a fixed time (blocking input meanwhile), and steps a raw image
/// towards clear or black. The static members act on the last fader woken. Fades run on unscaled time, so a paused
/// game (time scale 0) still finishes them.
/// </summary>
[ScriptBound]
public class ScreenFader : Behaviour
{
#pragma warning disable IDE1006 // the names the templates and scripts use
    public static ScreenFader? Instance;
    public CanvasGroup? faderCanvasGroup;
    public float fadeDuration = 1f;
    public float fadeSpeed = 0.5f;
    public RawImage? rawImage;
#pragma warning restore IDE1006

    private const float Epsilon = 1e-3f;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fades the group's alpha to <paramref name="finalAlpha"/> at a speed fixed at the start, blocking input until it arrives.</summary>
    public IEnumerator Fade(float finalAlpha, CanvasGroup? canvasGroup)
    {
        if (canvasGroup is null || !canvasGroup.IsAlive) yield break;
        canvasGroup.BlocksRaycasts = true;
        var speed = fadeDuration > 0f ? MathF.Abs(canvasGroup.Alpha - finalAlpha) / fadeDuration : float.PositiveInfinity;
        while (canvasGroup.IsAlive)
        {
            if (MathF.Abs(canvasGroup.Alpha - finalAlpha) <= Epsilon || float.IsInfinity(speed))
            {
                canvasGroup.Alpha = finalAlpha;
                canvasGroup.BlocksRaycasts = false;
                yield break;
            }
            canvasGroup.Alpha = MoveTowards(canvasGroup.Alpha, finalAlpha, speed * Time.UnscaledDeltaTime);
            yield return null;
        }
    }

    private static float MoveTowards(float from, float to, float step)
        => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    public static void SetAlpha(float alpha)
    {
        if (Instance?.faderCanvasGroup is { IsAlive: true } group) group.Alpha = alpha;
    }

    /// <summary>Fades the screen in: the group to clear, then its object off.</summary>
    public static IEnumerator FadeSceneIn()
    {
        var fader = Instance;
        if (fader is null) yield break;
        if (fader.faderCanvasGroup is null) yield return null;
        var group = fader.faderCanvasGroup;
        if (group is null || !group.IsAlive) yield break;
        yield return fader.StartRoutine(fader.Fade(0f, group));
        if (group.IsAlive) group.SceneObject.SetActive(false);
    }

    /// <summary>Fades the screen out: the group's object on, then the group to opaque.</summary>
    public static IEnumerator FadeSceneOut()
    {
        var fader = Instance;
        if (fader is null) yield break;
        if (fader.faderCanvasGroup is null) yield return null;
        var group = fader.faderCanvasGroup;
        if (group is null || !group.IsAlive) yield break;
        group.SceneObject.SetActive(true);
        yield return fader.StartRoutine(fader.Fade(1f, group));
    }

    /// <summary>Starts <see cref="FadeSceneIn"/> on the fader (for the scripts, which cannot run a routine themselves).</summary>
    public static void StartFadeSceneIn() => Instance?.StartRoutine(FadeSceneIn());

    public static void StartFadeSceneOut() => Instance?.StartRoutine(FadeSceneOut());

    public void FadeToClear()
    {
        if (rawImage is { IsAlive: true } image) image.Color = Color.Lerp(image.Color, Color.Clear, fadeSpeed * Time.DeltaTime);
    }

    public void FadeToBlack()
    {
        if (rawImage is { IsAlive: true } image) image.Color = Color.Lerp(image.Color, Color.Black, fadeSpeed * Time.DeltaTime);
    }
}

/// <summary>A clip's colour for the fader track.</summary>
public sealed class ScreenFaderBehaviour : PlayableBehaviour
{
#pragma warning disable IDE1006 // the name the timeline files use
    public Color color = Color.Black;
#pragma warning restore IDE1006
}

/// <summary>A clip of the fader track: its behaviour is a copy of the template.</summary>
public sealed class ScreenFaderClip : PlayableAsset
{
#pragma warning disable IDE1006 // the name the timeline files use
    public ScreenFaderBehaviour template = new();
#pragma warning restore IDE1006

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph, template);
}

/// <summary>
/// Colours the bound image: the clips' colours mixed by their weights over the image's own colour, remembered at the
/// first frame and given back when the graph goes.
/// </summary>
public sealed class ScreenFaderMixerBehaviour : PlayableBehaviour
{
#pragma warning disable IDE1006 // the names of the fader's state
    public Color m_DefaultColor;
    public Graphic? m_TrackBinding;
    public bool m_FirstFrameHappened;
#pragma warning restore IDE1006

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        if (playerData is not Graphic image || !image.IsAlive) return;
        m_TrackBinding = image;
        if (!m_FirstFrameHappened)
        {
            m_DefaultColor = image.Color;
            m_FirstFrameHappened = true;
        }
        var blend = Color.Clear;
        var total = 0f;
        for (var i = 0; i < playable.InputCount; i++)
        {
            var w = playable.GetInputWeight(i);
            if (playable.GetInput(i)?.GetBehaviour<ScreenFaderBehaviour>() is not { } clip) continue;
            blend += clip.color * w;
            total += w;
        }
        image.Color = blend + m_DefaultColor * (1f - total);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_FirstFrameHappened = false;
        if (m_TrackBinding is { IsAlive: true } image) image.Color = m_DefaultColor;
    }
}

/// <summary>A timeline track that colours an image from its clips (a fade to a colour and back).</summary>
[ScriptBound]
[TimelineTrack(nameof(ScreenFaderTrack), typeof(ScreenFaderClip))]
public sealed class ScreenFaderTrack : TrackAsset
{
    public override Type? BindingType => typeof(Graphic);

    protected override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
        => Playable.Create(graph, new ScreenFaderMixerBehaviour(), inputCount);
}
