/*
 * Builds the panels of a comic page from loaded template assets and moves, turns, resizes, shakes
 * and fades them. The base constructor does the whole set-up: it makes a root, loads the template
 * under it, and calls OnCreate only when an instance came of that, which IsValid then tells. The
 * reader view decides through IsDoAni whether a tween takes time or jumps to its end. Clickable
 * panels connect their template's click listener in OnCreate and pass clicks on with their id.
 * OnDestroy gives back the bundle key and both objects.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.UI;
using GameFramework;

namespace CartoonBook;

/// <summary>
/// One panel of a comic page: an instance of the panel's template under a root of its own, hidden until a tween clip
/// shows it. On a page read for the first time its tweens run for their authored durations; everywhere else they
/// jump to their end, the template's own animations finish at once and its videos halt on their first frame.
/// </summary>
[ScriptBound]
public abstract class BaseCartoonBlock
{
    public int m_Id;
    public CartoonBookView? m_BookView;
    public RectTransform? m_BlockRcTrans;
    public SceneObject? m_BlockObj;
    /// <summary>
    /// Parent of the instance. Page placement and drawing order are set here, tweens on the
    /// instance, so neither overwrites the other's local position.
    /// </summary>
    public SceneObject? m_BlockRootObj;
    public List<Image>? m_ImgList;
    public BlockCfgData m_BlockData;
    public bool m_IsReadEnd;
    /// <summary>
    /// Key received from the bundle load; 0 means there is nothing to unload.
    /// </summary>
    public int m_BlockResKey;
    public bool m_IsValid;

    /// <summary>
    /// The fields and the root must be set before CreateBlockObj, because OnLoaded reads them.
    /// OnCreate is then called from inside this constructor, so an override must not rely on its
    /// own constructor body having run.
    /// </summary>
    protected BaseCartoonBlock(int id, int pageId, BlockCfgData blockData, CartoonBookView view, bool isReadEnd)
    {
        m_Id = id;
        m_BookView = view;
        m_BlockData = blockData;
        m_IsValid = false;
        m_BlockRootObj = SceneObject.Create<RectTransform>("BlockRoot_" + id);
        m_IsReadEnd = isReadEnd;
        CreateBlockObj();
        if (m_IsValid) OnCreate();
    }

    public virtual void OnCreate() { }

    /// <summary>
    /// Each field is cleared after use, so a second call finds key 0 and null objects and does
    /// nothing more. Tweens on the instance's transform are killed before the object is destroyed,
    /// so that none goes on writing to it.
    /// </summary>
    public virtual void OnDestroy()
    {
        if (m_BlockResKey != 0 && AssetBundleManager.HasInstance()) AssetBundleManager.Instance.UnLoadBundleByLoadKey(m_BlockResKey);
        m_BlockResKey = 0;
        if (m_BlockObj is { IsAlive: true } obj)
        {
            Tweens.Kill(obj.Transform);
            EngineObject.Destroy(obj);
        }
        if (m_BlockRootObj is { IsAlive: true } root) EngineObject.Destroy(root);
        m_BlockObj = null;
        m_BlockRootObj = null;
        m_ImgList = null;
        m_BookView = null;
        m_BlockRcTrans = null;
    }

    /// <summary>
    /// The constructor tests m_IsValid right after this, so the load callback must have run by the
    /// time LoadResSync returns. Without a manager the panel just stays invalid.
    /// </summary>
    private void CreateBlockObj()
    {
        if (!AssetBundleManager.HasInstance()) return;
        AssetBundleManager.Instance.LoadResSync(out m_BlockResKey, m_BlockData.m_ResId, typeof(EngineObject), (asset, _) => OnLoaded(asset));
    }

    /// <summary>
    /// Accepts a prefab or a scene object; another type leaves the panel invalid without a log
    /// line. The instance starts inactive, and when the page does not animate its tweens and videos
    /// are adjusted here, before SetActive can show it.
    /// </summary>
    private void OnLoaded(object? asset)
    {
        if (asset is null)
        {
            LogUtil.LogErrorEx("请文案检查！块资源加载失败:" + m_BlockData.m_ResId);
            return;
        }
        var root = m_BlockRootObj?.Transform;
        var obj = asset switch
        {
            Prefab prefab => prefab.Instantiate(root, false, active: false),
            SceneObject template => CopyHidden(template, root),
            _ => null,
        };
        if (obj is null) return;
        m_IsValid = true;
        m_BlockObj = obj;
        m_BlockRcTrans = obj.Transform as RectTransform;
        CollectImages(obj);
        if (m_BookView is { } view && !view.IsDoAni())
        {
            TryFastPlayBlockAni(obj);
            TryStopBlockVideo(obj);
        }
    }

    /// <summary>
    /// The template is switched off first so that its copy starts hidden, as the prefab branch
    /// does; the template itself stays off afterwards.
    /// </summary>
    private static SceneObject? CopyHidden(SceneObject template, Transform? root)
    {
        template.SetActive(false);
        return ObjectCopier.Copy(template, root);
    }

    /// <summary>
    /// Gathers the images TweenFade will change. Inactive objects are included because the instance
    /// is still hidden, and an image sharing its object with a Mask is left out, so its alpha stays
    /// as authored. The result needs a list of its own, since the pooled one goes back.
    /// </summary>
    private void CollectImages(SceneObject obj)
    {
        var images = ListPool<Image>.Get();
        obj.GetComponentsInChildren(true, images);
        m_ImgList = [];
        foreach (var image in images)
            if (image.SceneObject.GetComponent<Mask>() is null) m_ImgList.Add(image);
        ListPool<Image>.Release(images);
    }

    private static void TryFastPlayBlockAni(SceneObject obj)
    {
        var tweens = ListPool<TweenAnimation>.Get();
        obj.GetComponentsInChildren(true, tweens);
        foreach (var t in tweens)
        {
            // Endless tweens keep their pace, as they have no end to jump to. Any other is cut
            // short: a single run with delay 0.5 and duration 2 ends about a millisecond after it
            // starts.
            if (t.loops == -1) continue;
            t.delay = 0f;
            t.duration = 0.001f;
        }
        ListPool<TweenAnimation>.Release(tweens);
    }

    /// <summary>
    /// Only players marked m_StopWhenFinish are halted; the others play on even on a page that does
    /// not animate.
    /// </summary>
    private static void TryStopBlockVideo(SceneObject obj)
    {
        var players = ListPool<CartoonPvPlayer>.Get();
        obj.GetComponentsInChildren(true, players);
        foreach (var p in players)
            if (p.m_StopWhenFinish) p.StopVideo();
        ListPool<CartoonPvPlayer>.Release(players);
    }

    public bool IsValid() => m_IsValid;

    public int GetId() => m_Id;

    public BlockType GetBlockType() => m_BlockData.m_BlockType;

    /// <summary>
    /// World position of the instance, or zero when there is none, so a zero result does not prove
    /// that the panel exists.
    /// </summary>
    public Vector3 GetPosition() => m_BlockObj is { IsAlive: true } obj ? obj.Transform.Position : Vector3.Zero;

    /// <summary>
    /// Puts the root at the parent's origin, unrotated and at scale 1; the offset authored in the
    /// template survives because it sits on the instance.
    /// </summary>
    public void SetParent(Transform p)
    {
        if (m_BlockRootObj is not { IsAlive: true } root) return;
        var t = root.Transform;
        t.SetParent(p, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public void SetActive(bool active)
    {
        if (m_BlockObj is { IsAlive: true } obj) obj.SetActive(active);
    }

    /// <summary>Top: drawn above the page's other panels; Bottom: directly above the page's background (its first child).</summary>
    public void ChangeHierarchy(BlockHierarchy hierarchy)
    {
        // Sibling order is relative to the parent, so SetParent must come first. With children
        // background, A, B, C, Bottom on C gives background, C, A, B.
        if (m_BlockRootObj is not { IsAlive: true } root) return;
        if (hierarchy == BlockHierarchy.Top) root.Transform.SetAsLastSibling();
        else if (hierarchy == BlockHierarchy.Bottom) root.Transform.SetSiblingIndex(1);
    }

    /// <summary>The authored duration on a page that animates, else 0 (the tween jumps to its end).</summary>
    public float GetDuration(float d) => m_BookView is { } view && view.IsDoAni() ? d : 0f;

    /// <summary>
    /// Null when loading failed or the instance is gone, which turns the tweens that use it into
    /// no-ops.
    /// </summary>
    private Transform? Node => m_BlockObj is { IsAlive: true } obj ? obj.Transform : null;

    /// <summary>
    /// Positions are local to the root. With d = 0.5 the panel slides for half a second on an
    /// animating page; elsewhere GetDuration returns 0 and it lands on the target at once, ignoring
    /// the start value. Without isUseFrom it starts from where it is.
    /// </summary>
    public void TweenPos(Vector3 from, Vector3 to, float d, bool isUseFrom)
    {
        if (Node is not { } t) return;
        d = GetDuration(d);
        if (d <= 0f) { t.LocalPosition = to; return; }
        if (isUseFrom) t.LocalPosition = from;
        t.LocalMoveTo(to, d).SetUpdate(UpdateType.Normal);
    }

    /// <summary>
    /// The isBeyond360 choice matters only while the turn is animated; in the jump, a target of 720
    /// degrees looks the same as 0.
    /// </summary>
    public void TweenRotate(Vector3 from, Vector3 to, float d, bool isUseFrom, bool isBeyond360)
    {
        if (Node is not { } t) return;
        d = GetDuration(d);
        if (d <= 0f) { t.LocalEulerAngles = to; return; }
        if (isUseFrom) t.LocalEulerAngles = from;
        t.LocalRotateTo(to, d, isBeyond360).SetUpdate(UpdateType.Normal);
    }

    /// <summary>
    /// Does nothing when the instance's transform is not a RectTransform, since m_BlockRcTrans is
    /// then null.
    /// </summary>
    public void TweenSize(Vector2 from, Vector2 to, float d, bool isUseFrom)
    {
        if (m_BlockRcTrans is not { IsAlive: true } rect) return;
        d = GetDuration(d);
        if (d <= 0f) { rect.SizeDelta = to; return; }
        if (isUseFrom) rect.SizeDelta = from;
        rect.SizeTo(to, d).SetUpdate(UpdateType.Normal);
    }

    /// <summary>
    /// A shake has no end value to jump to, so a zero duration skips it.
    /// </summary>
    public void TweenShake(float d, float strength)
    {
        if (Node is not { } t) return;
        d = GetDuration(d);
        if (d <= 0f) return;
        t.ShakeLocalPosition(d, strength, 10, 90f, false, true).SetUpdate(UpdateType.Normal);
    }

    /// <summary>
    /// Changes only the alpha of each collected image, keeping its colour. The test is made per
    /// image, so one that fades by itself is passed over while the rest still fade.
    /// </summary>
    public void TweenFade(float from, float to, float d, bool isUseFrom)
    {
        if (m_ImgList is null || m_ImgList.Count == 0)
        {
            LogUtil.LogError("无法在block中找到img，请文案检查");
            return;
        }
        d = GetDuration(d);
        foreach (var image in m_ImgList)
        {
            if (!image.IsAlive || HasOwnFade(image.SceneObject)) continue;
            if (d <= 0f) { image.Color = image.Color.WithAlpha(to); continue; }
            if (isUseFrom) image.Color = image.Color.WithAlpha(from);
            image.FadeTo(to, d).SetUpdate(UpdateType.Normal);
        }
    }

    // An image whose object (or a child) fades by an authored animation is left to that animation.
    private static bool HasOwnFade(SceneObject obj)
    {
        var tweens = ListPool<TweenAnimation>.Get();
        obj.GetComponentsInChildren(true, tweens);
        // The result is held in a flag instead of returned from the loop, so that the pooled list
        // is always released.
        var fades = false;
        foreach (var t in tweens)
            if (t.kind == TweenKind.Fade) { fades = true; break; }
        ListPool<TweenAnimation>.Release(tweens);
        return fades;
    }
}

/// <summary>A panel that is only read.</summary>
public sealed class CartoonBlockNormal(int id, int pageId, BlockCfgData blockData, CartoonBookView view, bool isReadEnd)
    : BaseCartoonBlock(id, pageId, blockData, view, isReadEnd);

/// <summary>A panel with a click listener on its template; an unread one on the newest page pulses its button.</summary>
public abstract class CartoonBlockClick(int id, int pageId, BlockCfgData blockData, CartoonBookView view, bool isReadEnd)
    : BaseCartoonBlock(id, pageId, blockData, view, isReadEnd)
{
    /// <summary>
    /// Null until AddBlockListener is called; clicks before that are dropped.
    /// </summary>
    private Action<int>? m_Cb;

    public override void OnCreate()
    {
        base.OnCreate();
        var listener = m_BlockObj?.GetComponent<CartoonBlockClickListener>();
        if (listener is null)
        {
            Engine.Log.Error(m_BlockObj?.Name + "缺失组件,请策划添加按键监听组件CartoonBlockClickListener");
            return;
        }
        listener.AddClickListener(OnClick);
        if (listener.m_Btn is not { IsAlive: true } btn) return;
        var t = btn.Transform;
        // Clears tweens already on the button so the pulse does not compete with them. The pulse
        // waits 0.5 seconds, grows to 1.2 in 0.2 seconds and swings back, without end.
        Tweens.Kill(t);
        if (!m_IsReadEnd && m_BookView is { } view && view.GetCurPageIndex() >= view.SavePage)
            t.ScaleTo(new Vector3(1.2f, 1.2f, t.LocalScale.Z), 0.2f).SetDelay(0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(UpdateType.Normal);
    }

    /// <summary>
    /// Holds one callback: a new one replaces the last, and null removes it.
    /// </summary>
    [ScriptHidden]
    public void AddBlockListener(Action<int>? cb) => m_Cb = cb;

    public void OnClick() => m_Cb?.Invoke(m_Id);

    public override void OnDestroy()
    {
        m_Cb = null;
        base.OnDestroy();
    }
}

/// <summary>A panel that holds the newest page until the scripts report it done; its read state comes from the reader's progress.</summary>
public sealed class CartoonBlockInteraction(int id, int pageId, BlockCfgData blockData, CartoonBookView view, bool isReadEnd)
    : CartoonBlockClick(id, pageId, blockData, view, isReadEnd);

/// <summary>A panel that may be clicked at any time; it counts as read.</summary>
public sealed class CartoonBlockClickAble(int id, int pageId, BlockCfgData blockData, CartoonBookView view, bool isReadEnd)
    : CartoonBlockClick(id, pageId, blockData, view, isReadEnd);
