/*
 * Small interface components that work independently of one another: a background picture loader,
 * an edge fade for effect materials, a hand-driven timeline player and a subtitle offset. The fade
 * works in two steps, first measuring a rectangle with the chosen camera and then writing it to
 * the materials. The timeline player needs a live director, which RenderAnimation supplies, before
 * PlayAnimation or the per-frame step does anything. Its callback is a script function held in one
 * slot, which WidgetListeners hands back when the slot is emptied.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Timeline;
using Engine.UI;

namespace GameFramework;

/// <summary>The interface camera a screen-space fade measures with.</summary>
[ScriptBound]
public enum CurrentCamera
{
    UICamera = 0,
    BlurCamera = 1,
}

/// <summary>Loads a background picture by resource id when the screen is made and shows it in a raw image.</summary>
public class UIBgLoad : BundleHoldingBehaviour
{
#pragma warning disable IDE1006 // the names the templates use
    public bool onlyLoad;
    public int bgResId;
#pragma warning restore IDE1006

    protected override void OnCreated()
    {
        // Without a positive id nothing loads and loadKey is not set here, so the inherited Clear
        // has no bundle to give back.
        if (bgResId <= 0) return;
        if (onlyLoad)
        {
            // No callback is passed: the load only keeps the bundle held under loadKey until
            // Clear.
            AssetBundleManager.Instance.LoadResAsync(out loadKey, bgResId, null, null);
            return;
        }
        AssetBundleManager.Instance.LoadResAsync(out loadKey, bgResId, typeof(Texture), (asset, _) =>
        {
            // The load may finish after this component is destroyed, so it must be checked again
            // here.
            if (asset is null || !IsAlive) return;
            // An asset that is not itself a texture is tried as a sprite, whose texture is then
            // shown.
            var texture = asset as Texture ?? SpriteAssets.ToSprite(asset)?.Texture;
            if (texture is null) return;
            var raw = SceneObject.GetComponent<RawImage>() ?? SceneObject.AddComponent<RawImage>();
            raw.Texture = texture;
        });
    }
}

/// <summary>
/// Feeds the screen rectangle between four marks to the materials of effects that fade out towards the edges of a
/// scroll area ("_SCREEN_CLIP_FADE", "_MyAlphaFadeRect" and the four range and power values).
/// </summary>
[ScriptBound]
public class UIClipFade : Behaviour
{
    public const string Keyword = "_SCREEN_CLIP_FADE";
    public const float Unbounded = 5000f;
    public static readonly int AlphaFadeRectId = Shader.PropertyToID("_MyAlphaFadeRect");
    public static readonly int AdjustAlphaRangeXId = Shader.PropertyToID("_AdjustAlphaRangeX");
    public static readonly int AdjustAlphaPowXId = Shader.PropertyToID("_AdjustAlphaPowX");
    public static readonly int AdjustAlphaRangeYId = Shader.PropertyToID("_AdjustAlphaRangeY");
    public static readonly int AdjustAlphaPowYId = Shader.PropertyToID("_AdjustAlphaPowY");

    public bool setFade = true;
    public Transform? XRangeLeft;
    public Transform? XRangeRight;
    public Transform? YRangeTop;
    public Transform? YRangeDown;
    public float alphaRangeX = 0.1f;
    public float alphaPowX = 1f;
    public float alphaRangeY = 0.1f;
    public float alphaPowY = 1f;
    public List<Material?> mats = [];
#pragma warning disable IDE1006 // the names the templates and scripts use
    public Camera? uiCamera;
    public Vector4 alphaFadeRect;
    public CurrentCamera currentCamera;
#pragma warning restore IDE1006

    /// <summary>
    /// Measures only; the materials receive the rectangle when UpdateRect or SetMaterial runs.
    /// </summary>
    protected override void OnEnabled() => ComputeRect();

    public void UpdateRect()
    {
        ComputeRect();
        SetMaterial();
    }

    public void SetToUICanvas()
    {
        currentCamera = CurrentCamera.UICamera;
        UpdateRect();
    }

    public void SetToBlurCanvas()
    {
        currentCamera = CurrentCamera.BlurCamera;
        UpdateRect();
    }

    public void SetMaterial()
    {
        foreach (var m in mats)
        {
            if (m is null || !m.IsAlive)
            {
                LogUtil.LogError("UI裁剪脚本未正确赋值材质球");
                return;
            }
            // setFade switches only the keyword; the rectangle and the range and power values are
            // written either way.
            m.SetKeyword(Keyword, setFade);
            m.SetVector(AlphaFadeRectId, alphaFadeRect);
            m.SetFloat(AdjustAlphaRangeXId, alphaRangeX);
            m.SetFloat(AdjustAlphaPowXId, alphaPowX);
            m.SetFloat(AdjustAlphaRangeYId, alphaRangeY);
            m.SetFloat(AdjustAlphaPowYId, alphaPowY);
        }
    }

    private void ComputeRect()
    {
        // The camera is looked up on each measurement, so a change of currentCamera or of the
        // active cameras takes effect at the next one.
        uiCamera = FindCamera(currentCamera == CurrentCamera.BlurCamera ? "BlurCamera" : "UICamera");
        // The order is left, right, down, top. A missing or dead mark leaves its side practically
        // open: with only a left mark at screen x 200 the result is (200, 5000, -5000, 5000).
        alphaFadeRect = new Vector4(
            ScreenX(XRangeLeft, -Unbounded), ScreenX(XRangeRight, Unbounded),
            ScreenY(YRangeDown, -Unbounded), ScreenY(YRangeTop, Unbounded));
    }

    /// <summary>The last active camera of that object name.</summary>
    internal static Camera? FindCamera(string name)
    {
        Camera? found = null;
        foreach (var c in Camera.AllCameras)
            if (c.IsActiveAndEnabled && c.SceneObject.Name == name) found = c;
        return found;
    }

    private float ScreenX(Transform? t, float missing) => t is null || !t.IsAlive ? missing : Project(t).X;

    private float ScreenY(Transform? t, float missing) => t is null || !t.IsAlive ? missing : Project(t).Y;

    private Vector2 Project(Transform t)
    {
        var p = RectTransformUtility.WorldToScreenPoint(uiCamera, t.Position);
        return p;
    }
}

/// <summary>
/// Plays an interface timeline by hand from a start time to an end time, one frame of game time at a time, and
/// reports the end. The director driven is the one of the object asked for, from the start time asked for.
/// </summary>
[ScriptBound]
public class UIEffectTimeLine : Behaviour
{
#pragma warning disable IDE1006 // the names the scripts use
    internal Director? m_CurPlayable;
    internal bool m_IsPlaying;
    internal float m_EndTime;
    /// <summary>
    /// The position reached in the timeline, counted from the start time, not the length of one
    /// frame.
    /// </summary>
    internal float m_DeltaTime;
    /// <summary>
    /// Owned by this component. It stays in the slot after the end is reported, until the next
    /// RenderAnimation, Close or destruction releases it.
    /// </summary>
    private Action? m_Callback;
#pragma warning restore IDE1006

    public bool IsPlaying => m_IsPlaying;

    public void RenderAnimation(SceneObject? go, Action? callback, float startTime, float endTime)
    {
        WidgetListeners.Replace(ref m_Callback, null);
        var director = go is not null && go.IsAlive ? go.GetComponent<Director>() : null;
        // Without a live director on the object asked for, the one used last plays again.
        director ??= m_CurPlayable is { IsAlive: true } held ? held : null;
        if (director is null)
        {
            // Nothing will hold the callback when there is no director, so it is released here and
            // not called.
            ScriptFunction.Release(callback);
            return;
        }
        if (m_CurPlayable is { IsAlive: true } previous && previous != director && m_IsPlaying) previous.Pause();
        m_CurPlayable = director;
        m_EndTime = endTime;
        m_Callback = callback;
        PlayAnimation(startTime);
    }

    /// <summary>
    /// Keeps the end time and callback already set. After Close the end time is 0, so a play from 0
    /// ends at its first step.
    /// </summary>
    public void PlayAnimation(float startNum)
    {
        if (m_CurPlayable is not { IsAlive: true } director) return;
        m_IsPlaying = true;
        m_DeltaTime = startNum;
        // Only this component moves the director's time.
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
        director.Time = startNum;
        director.Play();
        // Shows the start pose at once instead of at the next step.
        director.Evaluate();
    }

    protected override void OnFrame() => Update();

    /// <summary>One step of the play by this frame's game time (also called by the scripts).</summary>
    public void Update()
    {
        if (!m_IsPlaying || m_CurPlayable is not { IsAlive: true } director) return;
        // Each call adds a whole frame's time, so a script calling Update besides OnFrame speeds
        // the play up.
        m_DeltaTime += Time.DeltaTime;
        director.Time = m_DeltaTime;
        director.Evaluate();
        if (m_DeltaTime >= m_EndTime) Finish(director);
    }

    private void Finish(Director director)
    {
        // The state is settled before the callback runs, so a callback may start a new play
        // without this method undoing it.
        m_IsPlaying = false;
        m_DeltaTime = 0f;
        // The last step may overshoot: with an end of 1, a step from 0.99 by 0.03 reaches 1.02,
        // and the pose is set back to exactly 1.
        director.Time = m_EndTime;
        director.Evaluate();
        director.Pause();
        if (m_Callback is { } cb)
        {
            try { cb(); }
            catch (Exception e) { LogUtil.LogError(e.ToString()); }
        }
    }

    /// <summary>
    /// Stops without calling the callback. The director stays remembered, so RenderAnimation can
    /// reuse it.
    /// </summary>
    public void Close()
    {
        m_IsPlaying = false;
        if (m_CurPlayable is { IsAlive: true } director) director.Stop();
        m_EndTime = 0f;
        m_DeltaTime = 0f;
        WidgetListeners.Replace(ref m_Callback, null);
    }

    protected override void OnDestroyed() => WidgetListeners.Replace(ref m_Callback, null);
}

/// <summary>
/// Moves the subtitle lines of a video screen so that they sit inside the picture on screens narrower than 16:9.
/// </summary>
public class PvSubtitlesAdapter : Behaviour
{
#pragma warning disable IDE1006 // the names the templates use
    [NotStored] public RectTransform? rectTransform;
    public int baseWidth = 1280;
    /// <summary>
    /// Read as the height belonging to baseWidth, then overwritten by OnStart with the picture
    /// height it works out.
    /// </summary>
    public int adapterHeight = 720;
    public float pvRatio = 2.2222223f;
    public float baseRatio = 1.7777778f;
    public int valueNum;
    public int addNum = 57;
#pragma warning restore IDE1006

    protected override void OnCreated() => rectTransform = RectTransform;

    private RectTransform? RectTransform => Transform as RectTransform;

    protected override void OnStart()
    {
        if (rectTransform is null || Transform.ChildCount == 0) return;
        var size = rectTransform.Rect.Size;
        int w = (int)size.X, h = (int)size.Y;
        if (h == 0) return;
        var r = w / (float)h;
        adapterHeight = r < baseRatio ? w / baseWidth * adapterHeight : h;
        // For a 1280 by 960 area the picture height is 720, giving 480 - 360 - 57 = 63, so the
        // lines move up by 63. At 1280 by 720 the result is -57 and they move down.
        valueNum = h / 2 - adapterHeight / 2 - addNum;
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is RectTransform child)
                child.AnchoredPosition = new Vector2(0f, child.AnchoredPosition.Y + valueNum);
    }
}
