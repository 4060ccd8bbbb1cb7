/*
 * Drives the pictures of the dialog plot screen: portraits, emotion sprites, slot backgrounds,
 * masks and actor nodes. DialogPlotActorComp exposes the template parts of a slot, while each
 * wrapper class holds the object, image or rect given to its constructor and turns calls into
 * colour, shader, visibility or movement changes. Movement goes through the static helpers of
 * DialogPlotShading, which put their tweens on the manual update type, so progress depends on
 * whoever advances that type. Shader effects are written to a material copy taken in the
 * constructor, which keeps them within one actor or background. Image loads and fade-outs finish
 * in callbacks, after the call that began them has returned.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

/// <summary>One actor slot of the dialog plot screen: the parts of the template the slot's operations drive.</summary>
public sealed class DialogPlotActorComp : Behaviour
{
    public RectTransform? m_ActorNode;
    public RectTransform? m_Node;
    public ExImage? m_Actor;
    public RectTransform? m_Mask;
    public ExImage? m_ActorBg;
    public RectTransform? m_ActorList;
    public Image? m_Emotion;

    /// <summary>
    /// Null when the slot has no actor list assigned, so callers must handle a slot that cannot
    /// take actors.
    /// </summary>
    public SceneObject? ActorParent => m_ActorList?.SceneObject;
    public RectTransform? Node => m_Node;
    public ExImage? ActorBg => m_ActorBg;
    public RectTransform? Mask => m_Mask;
    public RectTransform? ActorNode => m_ActorNode;

    /// <summary>
    /// Hands out the template object that sits in the slot, not a new instance; copying it is left
    /// to the caller. A type other than Emotion and Player, or an unassigned image, gives null.
    /// </summary>
    public SceneObject? GetActorClone(ActorType actorType) => actorType switch
    {
        ActorType.Emotion => m_Emotion?.SceneObject,
        ActorType.Player => m_Actor?.SceneObject,
        _ => null,
    };
}

/// <summary>Shared shader steps of the plot's images, on their own material copies.</summary>
internal static class DialogPlotShading
{
    /// <summary>A copy of the graphic's material, given back to it, so its properties stay on this graphic.</summary>
    public static Material OwnMaterial(Graphic graphic)
    {
        // The constructor copies the properties the graphic has now. Without a copy, graphics that
        // share one source material would all flash, blur or lose colour together.
        var copy = new Material(graphic.Material);
        graphic.Material = copy;
        return copy;
    }

    /// <summary>
    /// Switches the shader keyword and the value together. For example, 0.3 enables the keyword and
    /// stores 0.3, while 1 or more disables the keyword and still stores the value. A null
    /// material, from an actor without an image, is ignored.
    /// </summary>
    public static void SetSaturation(Material? material, float saturation)
    {
        if (material is null) return;
        if (saturation >= 1f) material.DisableKeyword(DialogPlotUI.SaturationKeyWord);
        else material.EnableKeyword(DialogPlotUI.SaturationKeyWord);
        material.SetFloat(DialogPlotUI.Saturation, saturation);
    }

    /// <summary>
    /// Resets the material colour to white on each call, also when the flash is being turned off.
    /// The shader flag is a float, 1 for flashing and 0 for not.
    /// </summary>
    public static void Flash(Material? material, float frequency, bool isFlash)
    {
        if (material is null) return;
        material.Color = Color.White;
        material.SetFloat(DialogPlotUI.IsFlash, isFlash ? 1f : 0f);
        material.SetFloat(DialogPlotUI.Frequency, frequency);
    }

    /// <summary>
    /// Returns the tween so calls can be chained. Tweens added to this screen need it too,
    /// otherwise they would advance on a different update from the others.
    /// </summary>
    public static Tween Manual(this Tween tween) => tween.SetUpdate(UpdateType.Manual);

    /// <summary>
    /// With isUseFrom the transform jumps to the start value at once; without it, from is ignored
    /// and the motion starts wherever the transform stands.
    /// </summary>
    public static void TweenPos(Transform t, Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (isUseFrom) t.LocalPosition = from;
        t.LocalMoveTo(to, duration).Manual();
    }

    /// <summary>
    /// The target depth is forced to 1, so a target of (2, 2, 5) ends at (2, 2, 1). The from value
    /// is applied with its own Z.
    /// </summary>
    public static void TweenScale(Transform t, Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (isUseFrom) t.LocalScale = from;
        t.ScaleTo(new Vector3(to.X, to.Y, 1f), duration).Manual();
    }

    /// <summary>
    /// Angles are Euler angles in local space; isBeyond360 is handed to the tween unchanged.
    /// </summary>
    public static void TweenRotate(Transform t, Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360)
    {
        if (isUseFrom) t.LocalEulerAngles = from;
        t.LocalRotateTo(to, duration, isBeyond360).Manual();
    }

    /// <summary>
    /// Works on the local position, the same property TweenPos moves. Only duration and strength
    /// vary; the remaining shake settings are shared by every caller.
    /// </summary>
    public static void TweenShake(Transform t, float duration, float strength)
        => t.ShakeLocalPosition(duration, strength, 10, 90f, false, true).Manual();

    public static void TweenSize(RectTransform t, Vector2 from, Vector2 to, float duration, bool isUseFrom)
    {
        if (isUseFrom) t.SizeDelta = from;
        t.SizeTo(to, duration).Manual();
    }

    /// <summary>
    /// Moves the anchored position, which is two-dimensional: the Z of both vectors is dropped, so
    /// (10, 20, 5) is used as (10, 20).
    /// </summary>
    public static void TweenAnchored(RectTransform t, Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (isUseFrom) t.AnchoredPosition = new Vector2(from.X, from.Y);
        t.AnchorPosTo(new Vector2(to.X, to.Y), duration).Manual();
    }
}

/// <summary>An actor on the stage of a dialog plot: a clone of a slot's template, by id.</summary>
public class DialogPlotActorBase
{
    public SceneObject? m_GObj;
    public int m_Uid;
    /// <summary>
    /// Null when the object's transform is not a RectTransform; the tween methods below use the
    /// plain transform and do not depend on it.
    /// </summary>
    public RectTransform? m_RectTransform;

    public DialogPlotActorBase(int uid, SceneObject gObj)
    {
        m_Uid = uid;
        m_GObj = gObj;
        m_RectTransform = gObj.Transform as RectTransform;
    }

    /// <summary>
    /// The virtual operations do nothing by default, so a caller can send any of them to any actor
    /// and a kind that has no such effect ignores it.
    /// </summary>
    public virtual void ActiveActor(bool isActive, bool isFade, float duration) { }
    public virtual void ChangeFace(string? faceName) { }
    public virtual void HideFace() { }
    /// <summary>
    /// Overridden by the portrait, which takes a texture id and a face.
    /// </summary>
    public virtual void SetActorTexture(int textureResId, string? faceName) { }
    /// <summary>
    /// Overridden by the emotion actor, which finds its sprite by name.
    /// </summary>
    public virtual void SetActorTexture(string? name) { }
    public virtual void ActorBlur(float strength) { }
    /// <summary>
    /// The emotion actor keeps this empty version, so darkening changes portraits alone.
    /// </summary>
    public virtual void DarkActor(bool isDark) { }
    public virtual void ActorFlash(float frequency, bool isFlash) { }
    public virtual void ActorColor(Color color, float duration) { }
    public virtual void SetActorSaturation(float saturation) { }
    public virtual void OnDestroy() { }

    /// <summary>
    /// Attaches the clone without keeping its world placement, then resets position, scale and
    /// rotation so nothing of the template's own offset remains under the new parent.
    /// </summary>
    public void SetParent(SceneObject parent)
    {
        if (m_GObj is null) return;
        var t = m_GObj.Transform;
        t.SetParent(parent.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Also the last step of the fade-outs in the derived classes, so it can run well after
    /// ActiveActor has returned.
    /// </summary>
    public void SetActive(bool isActive) => m_GObj.SetActiveX(isActive);

    /// <summary>
    /// Gives null once the object is destroyed as well as when it was not set, which turns the
    /// movement and ordering calls below into no-ops.
    /// </summary>
    private Transform? Node => m_GObj is { IsAlive: true } g ? g.Transform : null;

    public void TweenActorPos(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenPos(t, from, to, duration, isUseFrom);
    }

    public void TweenActorScale(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenScale(t, from, to, duration, isUseFrom);
    }

    public void TweenActorRotate(Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360)
    {
        if (Node is { } t) DialogPlotShading.TweenRotate(t, from, to, duration, isUseFrom, isBeyond360);
    }

    public void TweenActorShake(float duration, float strength)
    {
        if (Node is { } t) DialogPlotShading.TweenShake(t, duration, strength);
    }

    public void SetActorHierarchy(ActorHierarchy hierarchy)
    {
        if (Node is not { } t) return;
        // Any value other than Top places the actor first among its siblings.
        if (hierarchy != ActorHierarchy.Top) t.SetAsFirstSibling();
        else t.SetAsLastSibling();
    }

    public void SetActorHierarchyOffset(int offset)
    {
        if (Node is not { } t) return;
        // The offset counts from the current index and the low end stops at 0: index 1 with offset
        // -3 gives 0, not -2.
        t.SetSiblingIndex(Math.Max(0, t.GetSiblingIndex() + offset));
    }
}

/// <summary>A full portrait: a body image and a face image on its first child, sharing one material copy.</summary>
public sealed class DialogPlotActor : DialogPlotActorBase
{
    public ExImage? m_ActorImg;
    public ExImage? m_FaceImg;
    /// <summary>
    /// Id of the texture last requested; it also selects the face atlas and the face position in
    /// ChangeFace.
    /// </summary>
    public int m_ActorTexResId;
    private readonly Material? m_Material;

    public DialogPlotActor(int uid, SceneObject gObj) : base(uid, gObj)
    {
        m_ActorImg = gObj.GetComponent<ExImage>();
        // The face is expected on the first child. The count is checked first so that a template
        // without children simply has no face image.
        m_FaceImg = gObj.Transform.ChildCount > 0 ? gObj.Transform.GetChild(0).SceneObject.GetComponent<ExImage>() : null;
        if (m_ActorImg is not null)
        {
            m_Material = DialogPlotShading.OwnMaterial(m_ActorImg);
            // With the same material on both images, a blur, flash or saturation change written
            // once reaches body and face together.
            if (m_FaceImg is not null) m_FaceImg.Material = m_Material;
        }
        // The face stays hidden until SetActorTexture is given a face name.
        m_FaceImg?.SceneObject.SetActiveX(false);
    }

    /// <summary>The material copy of body and face.</summary>
    public Material? Material => m_Material;

    public override void SetActorTexture(int textureResId, string? faceName)
    {
        // Asking again for the current texture returns here, before the face name is looked at;
        // use ChangeFace to change the expression on the same body.
        if (textureResId == m_ActorTexResId) return;
        // Must be stored before ChangeFace runs, because that method reads it to find the atlas.
        m_ActorTexResId = textureResId;
        var body = m_ActorImg;
        // The callback sizes the image once its texture is there, and checks IsAlive because the
        // actor may be destroyed before then.
        body?.SetRawImage(textureResId, () => { if (body.IsAlive) body.SetNativeSize(); }, false, true);
        if (!string.IsNullOrEmpty(faceName))
        {
            ChangeFace(faceName);
            m_FaceImg?.SceneObject.SetActiveX(true);
        }
        else
        {
            m_FaceImg?.SceneObject.SetActiveX(false);
        }
    }

    public override void ChangeFace(string? faceName)
    {
        // Without a body texture there is no atlas to look in, so a face cannot be set before the
        // body.
        if (m_ActorTexResId <= 0 || m_FaceImg is null) return;
        var atlas = LuaUtils.GetActorFaceAtlasResId(m_ActorTexResId);
        if (atlas < 0)
        {
            LogUtil.Log("找不到表情图集资源,角色立绘资源Id：" + m_ActorTexResId);
            return;
        }
        // The position belongs to the body texture, not to the single face, so every face of one
        // body lands on the same spot.
        var pos = LuaUtils.GetActorFacePos(m_ActorTexResId);
        var face = m_FaceImg;
        face.SetSprite(faceName, atlas, () =>
        {
            if (!face.IsAlive) return;
            face.SetNativeSize();
            face.Transform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
        }, false);
    }

    public override void ActiveActor(bool isActive, bool isFade, float duration)
    {
        if (isActive)
        {
            SetActive(true);
            if (m_ActorImg is not null) m_ActorImg.Color = Color.White;
            if (!isFade) return;
            foreach (var g in Graphics())
            {
                // Alpha is set to 0 first so the fade runs the whole way from 0 to 1, whatever an
                // earlier fade left behind.
                g.Color = g.Color.WithAlpha(0f);
                g.FadeTo(1f, duration).Manual();
            }
            return;
        }
        if (!isFade)
        {
            SetActive(false);
            return;
        }
        m_FaceImg?.FadeTo(0f, duration).Manual();
        // The object is switched off when the body's fade completes; doing it earlier would cut
        // the fade short. Without a body there is no tween to wait for, so it is hidden at once.
        if (m_ActorImg is not null) m_ActorImg.FadeTo(0f, duration).Manual().OnComplete(() => SetActive(false));
        else SetActive(false);
    }

    private IEnumerable<Graphic> Graphics()
    {
        if (m_ActorImg is not null) yield return m_ActorImg;
        if (m_FaceImg is not null) yield return m_FaceImg;
    }

    public override void DarkActor(bool isDark)
    {
        // Both colours have alpha 1, so this also overwrites an alpha that a fade has set.
        var c = isDark ? new Color(0.5f, 0.5f, 0.5f, 1f) : Color.White;
        foreach (var g in Graphics()) g.Color = c;
    }

    public override void ActorBlur(float strength) => m_Material?.SetFloat(DialogPlotUI.Strength, strength);

    public override void ActorFlash(float frequency, bool isFlash) => DialogPlotShading.Flash(m_Material, frequency, isFlash);

    public override void ActorColor(Color color, float duration)
    {
        foreach (var g in Graphics()) g.ColorTo(color, duration).Manual();
    }

    public override void SetActorSaturation(float saturation) => DialogPlotShading.SetSaturation(m_Material, saturation);
}

/// <summary>A small emotion sprite, taken by name from the emotion bundle; each change holds its own load key.</summary>
public sealed class DialogPlotEmotionActor : DialogPlotActorBase
{
    /// <summary>
    /// One resource holds the emotion sprites: the id loads the bundle and is used again to pick
    /// the sprite by name.
    /// </summary>
    public const int m_EmtionResId = 10018001;
    public Image? m_Img;
    /// <summary>
    /// Gets one key per texture change, repeats included, so that each load is matched by one
    /// unload in OnDestroy. It is null afterwards.
    /// </summary>
    public List<int>? m_LoadKeyList = [];
    private readonly Material? m_Material;

    public DialogPlotEmotionActor(int uid, SceneObject gObj) : base(uid, gObj)
    {
        m_Img = gObj.GetComponent<Image>();
        if (m_Img is not null) m_Material = DialogPlotShading.OwnMaterial(m_Img);
    }

    public Material? Material => m_Material;

    public override void SetActorTexture(string? name)
    {
        if (!AssetBundleManager.HasInstance()) return;
        var abm = AssetBundleManager.Instance;
        abm.LoadResSync(out var key, m_EmtionResId, null, (_, _) =>
        {
            // Reads the field when the callback runs, not before, so a load that ends after
            // OnDestroy finds null and leaves the sprite alone.
            var img = m_Img;
            if (img is null || !img.IsAlive) return;
            img.Sprite = SpriteAssets.ToSprite(abm.LoadSpriteAsset(m_EmtionResId, name));
            img.SetNativeSize();
        });
        m_LoadKeyList?.Add(key);
    }

    public override void ActiveActor(bool isActive, bool isFade, float duration)
    {
        if (isActive)
        {
            SetActive(true);
            if (m_Img is null) return;
            m_Img.Color = Color.White;
            if (!isFade) return;
            m_Img.Color = Color.White.WithAlpha(0f);
            m_Img.FadeTo(1f, duration).Manual();
            return;
        }
        // Without an image there is nothing to fade, so a faded hide becomes an immediate one.
        if (!isFade || m_Img is null)
        {
            SetActive(false);
            return;
        }
        m_Img.FadeTo(0f, duration).Manual().OnComplete(() => SetActive(false));
    }

    public override void ActorFlash(float frequency, bool isFlash) => DialogPlotShading.Flash(m_Material, frequency, isFlash);

    public override void SetActorSaturation(float saturation) => DialogPlotShading.SetSaturation(m_Material, saturation);

    public override void OnDestroy()
    {
        // Cleared before the bundles are released, so the load callback can no longer assign a
        // sprite. A second call stops at the null list.
        m_Img = null;
        if (m_LoadKeyList is null) return;
        if (AssetBundleManager.HasInstance())
            foreach (var key in m_LoadKeyList) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        m_LoadKeyList.Clear();
        m_LoadKeyList = null;
    }
}

/// <summary>The background image of one slot, on its own material copy.</summary>
public sealed class DialogPlotActorBg
{
    public ExImage? m_ActorBg;
    private readonly Material m_Material;

    public DialogPlotActorBg(ExImage bg)
    {
        m_ActorBg = bg;
        m_Material = DialogPlotShading.OwnMaterial(bg);
    }

    public Material Material => m_Material;

    public void ActiveActorBg(bool isFade, float duration)
    {
        if (m_ActorBg is not { IsAlive: true } bg) return;
        bg.SceneObject.SetActiveX(true);
        // Without a fade the colour is left untouched, unlike the actors, which are reset to
        // white.
        if (!isFade) return;
        bg.Color = bg.Color.WithAlpha(0f);
        bg.FadeTo(1f, duration).Manual();
    }

    public void ActorBgBlur(float strength) => m_Material.SetFloat(DialogPlotUI.Strength, strength);

    public void ActorBgFlash(float frequency, bool isFlash, DialogPlotFlashMode flashMode)
    {
        DialogPlotShading.Flash(m_Material, frequency, isFlash);
        // The flash colour mode is written even when isFlash is false; modes other than White
        // store 0.
        m_Material.SetFloat(DialogPlotUI.IsWhite, flashMode == DialogPlotFlashMode.White ? 1f : 0f);
    }

    public void ActorBgColor(Color color, float duration) => m_ActorBg?.ColorTo(color, duration).Manual();

    public void ActorBgSaturation(float saturation) => DialogPlotShading.SetSaturation(m_Material, saturation);

    /// <summary>
    /// No completion callback is passed, so the background keeps its own size instead of taking the
    /// texture's, as a portrait body does.
    /// </summary>
    public void SetActorBgTexture(int textureResId) => m_ActorBg?.SetRawImage(textureResId, null, false, true);

    private Transform? Node => m_ActorBg is { IsAlive: true } bg ? bg.Transform : null;

    public void TweenActorBgPos(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenPos(t, from, to, duration, isUseFrom);
    }

    public void TweenActorBgRotate(Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360)
    {
        if (Node is { } t) DialogPlotShading.TweenRotate(t, from, to, duration, isUseFrom, isBeyond360);
    }

    public void TweenActorBgScale(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenScale(t, from, to, duration, isUseFrom);
    }

    public void TweenActorBgShake(float duration, float strength)
    {
        if (Node is { } t) DialogPlotShading.TweenShake(t, duration, strength);
    }

    public void TweenActorBgSize(Vector2 from, Vector2 to, float duration, bool isUseFrom)
    {
        // Node is typed as a plain Transform, so the pattern both rejects a dead image and obtains
        // the rect whose size can be tweened.
        if (Node is RectTransform t) DialogPlotShading.TweenSize(t, from, to, duration, isUseFrom);
    }

    public void OnDestroy() { }
}

/// <summary>The mask of one slot.</summary>
public sealed class DialogPlotActorMask(RectTransform mask)
{
    public RectTransform? m_Mask = mask;

    private RectTransform? Node => m_Mask is { IsAlive: true } m ? m : null;

    public void ActiveMask(bool isActive) => Node?.SceneObject.SetActiveX(isActive);

    public void SetMaskPos(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenPos(t, from, to, duration, isUseFrom);
    }

    public void SetMaskRotate(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        // Masks turn with the beyond-360 option off.
        if (Node is { } t) DialogPlotShading.TweenRotate(t, from, to, duration, isUseFrom, false);
    }

    public void SetMaskScale(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenScale(t, from, to, duration, isUseFrom);
    }

    public void SetMaskSize(Vector2 from, Vector2 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenSize(t, from, to, duration, isUseFrom);
    }
}

/// <summary>The actor node of one slot (moved by anchored position).</summary>
public sealed class DialogPlotActorNode(RectTransform node)
{
    public RectTransform? m_ActorNode = node;

    public void TweenActorNodePos(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (m_ActorNode is { IsAlive: true } t) DialogPlotShading.TweenAnchored(t, from, to, duration, isUseFrom);
    }

    public void TweenActorNodeShake(float duration, float strength)
    {
        if (m_ActorNode is { IsAlive: true } t) DialogPlotShading.TweenShake(t, duration, strength);
    }
}
