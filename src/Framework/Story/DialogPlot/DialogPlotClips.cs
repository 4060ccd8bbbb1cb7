// Generated from the table of the dialog plot clip kinds: each kind is an asset (the authored fields) and a
// behaviour named after it that calls the view with a copy of them when the clip plays.
using System.Numerics;
using Engine;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// Puts an actor on the stage. Like the other kinds here, its Act runs on the copy that
/// CreatePlayable took when the graph was built, so a later edit of a plain field on the asset has
/// no effect until the graph is built again.
/// </summary>
public sealed class DialogPlotActorAsset : DialogPlotClipAsset<DialogPlotActorAsset, DialogPlotActorBehavior>
{
    /// <summary>
    /// The number by which the other actor clips address the same actor; they carry no actor type
    /// of their own.
    /// </summary>
    public int m_ActorId;
    public ActorPosition m_ActorPos;
    /// <summary>
    /// Selects the kind of actor. DialogPlotActorComp.GetActorClone has a template for Emotion and
    /// Player and returns null for other types.
    /// </summary>
    public ActorType m_ActorType;

    internal override void Act(DialogPlotUI view)
    {
        view.AddActor(m_ActorId, m_ActorPos, m_ActorType);
    }
}

/// <summary>
/// Empty because the base class does the work, but still needed: CreatePlayable creates a behaviour
/// of the type paired with the asset. A new kind needs an asset, a behaviour and an entry in the
/// DialogPlotTrack attribute.
/// </summary>
public sealed class DialogPlotActorBehavior : DialogPlotBehavior<DialogPlotActorAsset>;

/// <summary>
/// Shows or hides an actor, at once or with a fade.
/// </summary>
public sealed class DialogPlotActorActiveAsset : DialogPlotClipAsset<DialogPlotActorActiveAsset, DialogPlotActorActiveBehavior>
{
    public int m_ActorId;
    /// <summary>
    /// Starts as true, so an untouched clip shows its actor; a hiding clip must clear it.
    /// </summary>
    public bool m_IsActive = true;
    public bool m_IsFade;
    /// <summary>
    /// Length of the fade. It is separate from the length of the clip on the track, which Act does
    /// not read, and it has no effect on the actors when m_IsFade is false.
    /// </summary>
    public float m_Duration = 1f;
    /// <summary>
    /// Declares no optional clip features. The operation is one call at the start of the clip, so
    /// there is no running value that could be blended.
    /// </summary>
    public override ClipCaps ClipCaps => ClipCaps.None;

    internal override void Act(DialogPlotUI view)
    {
        view.ActiveActor(m_ActorId, m_IsActive, m_IsFade, m_Duration);
    }
}

public sealed class DialogPlotActorActiveBehavior : DialogPlotBehavior<DialogPlotActorActiveAsset>;

/// <summary>
/// Changes the body texture of a portrait and, in the same step, its face.
/// </summary>
public sealed class DialogPlotActorTextureAsset : DialogPlotClipAsset<DialogPlotActorTextureAsset, DialogPlotActorTextureBehavior>
{
    public int m_ActorId;
    public int m_ActorTex;
    /// <summary>
    /// In DialogPlotActor a null or empty name hides the face image, and the name is not looked at
    /// when the body texture is already the requested one.
    /// </summary>
    public string m_DefaultFaceName = "";

    internal override void Act(DialogPlotUI view)
    {
        view.SetActorTexture(m_ActorId, m_ActorTex, m_DefaultFaceName);
    }
}

public sealed class DialogPlotActorTextureBehavior : DialogPlotBehavior<DialogPlotActorTextureAsset>;

/// <summary>
/// Changes the expression and keeps the body. A portrait finds the face atlas through its body
/// texture, so the texture clip has to play first.
/// </summary>
public sealed class DialogPlotActorChangeFaceAsset : DialogPlotClipAsset<DialogPlotActorChangeFaceAsset, DialogPlotActorChangeFaceBehavior>
{
    public int m_ActorId;
    public string m_FaceName = "";

    internal override void Act(DialogPlotUI view)
    {
        view.ChangeFace(m_ActorId, m_FaceName);
    }
}

public sealed class DialogPlotActorChangeFaceBehavior : DialogPlotBehavior<DialogPlotActorChangeFaceAsset>;

/// <summary>
/// Chooses a sprite by name, whereas the portrait's texture clip uses a numeric resource id.
/// </summary>
public sealed class DialogPlotActorEmotionAsset : DialogPlotClipAsset<DialogPlotActorEmotionAsset, DialogPlotActorEmotionBehavior>
{
    public int m_ActorId;
    public string m_EmotionName = "";

    internal override void Act(DialogPlotUI view)
    {
        view.SetActorEmotion(m_ActorId, m_EmotionName);
    }
}

public sealed class DialogPlotActorEmotionBehavior : DialogPlotBehavior<DialogPlotActorEmotionAsset>;

/// <summary>
/// Sets the blur in one step; there is no duration, so a gradual blur needs several clips.
/// </summary>
public sealed class DialogPlotActorBlurAsset : DialogPlotClipAsset<DialogPlotActorBlurAsset, DialogPlotActorBlurBehavior>
{
    public int m_ActorId;
    /// <summary>
    /// Handed over without a range check. DialogPlotActor.ActorBlur writes the strength it receives
    /// straight to the material.
    /// </summary>
    public float m_Strength;
    public override ClipCaps ClipCaps => ClipCaps.None;

    internal override void Act(DialogPlotUI view)
    {
        view.ActorBlur(m_ActorId, m_Strength);
    }
}

public sealed class DialogPlotActorBlurBehavior : DialogPlotBehavior<DialogPlotActorBlurAsset>;

/// <summary>
/// Darkens a portrait or restores it. DialogPlotActor multiplies nothing: it replaces the colour
/// with half grey or white, so an earlier tint is lost.
/// </summary>
public sealed class DialogPlotActorDarkAsset : DialogPlotClipAsset<DialogPlotActorDarkAsset, DialogPlotActorDarkBehavior>
{
    public int m_ActorId;
    /// <summary>
    /// True darkens; a second clip with false is needed to bring the actor back, since nothing is
    /// undone when a clip ends.
    /// </summary>
    public bool m_IsDark = true;

    internal override void Act(DialogPlotUI view)
    {
        view.DarkActor(m_ActorId, m_IsDark);
    }
}

public sealed class DialogPlotActorDarkBehavior : DialogPlotBehavior<DialogPlotActorDarkAsset>;

/// <summary>
/// Sends the flash settings when the clip starts. The end of the clip sends nothing, so a flash
/// goes on until another call changes it.
/// </summary>
public sealed class DialogPlotActorFlashWhiteAsset : DialogPlotClipAsset<DialogPlotActorFlashWhiteAsset, DialogPlotActorFlashWhiteBehavior>
{
    public int m_ActorId;
    /// <summary>
    /// Starts at 40, while the background flash clips have no preset frequency.
    /// </summary>
    public float m_Frequency = 40f;
    public bool m_BeginWhite;
    public override ClipCaps ClipCaps => ClipCaps.None;

    internal override void Act(DialogPlotUI view)
    {
        view.ActorFlashWhite(m_ActorId, m_Frequency, m_BeginWhite);
    }
}

public sealed class DialogPlotActorFlashWhiteBehavior : DialogPlotBehavior<DialogPlotActorFlashWhiteAsset>;

/// <summary>
/// Tints an actor over a given time, unlike the dark clip, which changes the colour at once.
/// </summary>
public sealed class DialogPlotActorColorAsset : DialogPlotClipAsset<DialogPlotActorColorAsset, DialogPlotActorColorBehavior>
{
    public int m_ActorId;
    public Color m_Color;
    /// <summary>
    /// Has no preset, so it is 0 until authored.
    /// </summary>
    public float m_Duration;

    internal override void Act(DialogPlotUI view)
    {
        view.ActorColor(m_ActorId, m_Color, m_Duration);
    }
}

public sealed class DialogPlotActorColorBehavior : DialogPlotBehavior<DialogPlotActorColorAsset>;

/// <summary>
/// Moves an actor to one end of the drawing order, independent of where it stands now.
/// </summary>
public sealed class DialogPlotActorHierarchyAsset : DialogPlotClipAsset<DialogPlotActorHierarchyAsset, DialogPlotActorHierarchyBehavior>
{
    public int m_ActorId;
    /// <summary>
    /// DialogPlotActorBase tells Top from everything else: Top makes the actor the last sibling,
    /// other values the first.
    /// </summary>
    public ActorHierarchy m_ActorHierarchy;
    public override ClipCaps ClipCaps => ClipCaps.None;

    internal override void Act(DialogPlotUI view)
    {
        view.SetActorHierarchy(m_ActorId, m_ActorHierarchy);
    }
}

public sealed class DialogPlotActorHierarchyBehavior : DialogPlotBehavior<DialogPlotActorHierarchyAsset>;

/// <summary>
/// Shifts an actor relative to its present place, so playing the same clip twice can move it twice.
/// </summary>
public sealed class DialogPlotActorHierarchyOffsetAsset : DialogPlotClipAsset<DialogPlotActorHierarchyOffsetAsset, DialogPlotActorHierarchyOffsetBehavior>
{
    public int m_ActorId;
    /// <summary>
    /// Signed number of places: from index 2, an offset of -1 leads to 1. DialogPlotActorBase stops
    /// at 0 on the low side.
    /// </summary>
    public int m_Offset;
    public override ClipCaps ClipCaps => ClipCaps.None;

    internal override void Act(DialogPlotUI view)
    {
        view.SetActorHierarchyOffset(m_ActorId, m_Offset);
    }
}

public sealed class DialogPlotActorHierarchyOffsetBehavior : DialogPlotBehavior<DialogPlotActorHierarchyOffsetAsset>;

/// <summary>
/// Starts up to four motions of one actor together. Each group of fields has its own switch, and
/// the values of a group that is switched off are ignored.
/// </summary>
public sealed class DialogPlotActorTweenAsset : DialogPlotClipAsset<DialogPlotActorTweenAsset, DialogPlotActorTweenBehavior>
{
    public int m_ActorId;
    public bool m_SetPos;
    /// <summary>
    /// When false, the motion begins at the current position and m_PosFrom is unused. With m_PosTo
    /// (100, 0, 0) and a duration of 0.5, the actor glides there from wherever it stands.
    /// </summary>
    public bool m_IsUsePosFrom;
    public Vector3 m_PosFrom;
    public Vector3 m_PosTo;
    /// <summary>
    /// Each group has its own duration, so the motions may end at different times and may outlast
    /// the clip.
    /// </summary>
    public float m_PosDuration;
    public bool m_SetRotate;
    public bool m_IsUseRotateFrom;
    /// <summary>
    /// Applies to the rotation group alone and is passed to the rotation tween as it is.
    /// </summary>
    public bool m_IsBeyond360;
    public Vector3 m_RotateFrom;
    public Vector3 m_RotateTo;
    public float m_RotateDuration;
    public bool m_SetScale;
    public bool m_IsUseScaleFrom;
    public Vector3 m_ScaleFrom;
    /// <summary>
    /// Starts at zero, so enabling the scale group without filling it in shrinks the actor to
    /// nothing.
    /// </summary>
    public Vector3 m_ScaleTo;
    public float m_ScaleDuration;
    public bool m_SetShake;
    public float m_ShakeDuration;
    public float m_ShakeStrength;

    internal override void Act(DialogPlotUI view)
    {
        // The calls start their tweens and return, so the groups run side by side rather than one
        // after another. Position and shake both act on the local position.
        if (m_SetPos) view.TweenActorPos(m_ActorId, m_PosFrom, m_PosTo, m_PosDuration, m_IsUsePosFrom);
        if (m_SetRotate) view.TweenActorRotate(m_ActorId, m_RotateFrom, m_RotateTo, m_RotateDuration, m_IsUseRotateFrom, m_IsBeyond360);
        if (m_SetScale) view.TweenActorScale(m_ActorId, m_ScaleFrom, m_ScaleTo, m_ScaleDuration, m_IsUseScaleFrom);
        if (m_SetShake) view.TweenActorShake(m_ActorId, m_ShakeDuration, m_ShakeStrength);
    }
}

public sealed class DialogPlotActorTweenBehavior : DialogPlotBehavior<DialogPlotActorTweenAsset>;

/// <summary>
/// Shows the background of a slot. There is no field for hiding it, matching
/// DialogPlotActorBg.ActiveActorBg, which can only switch the image on.
/// </summary>
public sealed class DialogPlotActorBgActiveAsset : DialogPlotClipAsset<DialogPlotActorBgActiveAsset, DialogPlotActorBgActiveBehavior>
{
    /// <summary>
    /// Background, mask and node clips address a slot by position, not an actor by id, so they work
    /// on whatever the slot holds.
    /// </summary>
    public ActorPosition m_ActorPos;
    public bool m_IsFade;
    public float m_Duration = 1f;
    public override ClipCaps ClipCaps => ClipCaps.None;

    internal override void Act(DialogPlotUI view)
    {
        view.ActiveActorBg(m_ActorPos, m_IsFade, m_Duration);
    }
}

public sealed class DialogPlotActorBgActiveBehavior : DialogPlotBehavior<DialogPlotActorBgActiveAsset>;

/// <summary>
/// Sets the blur strength of a slot's background without touching the actors in front of it, since
/// each has its own material copy.
/// </summary>
public sealed class DialogPlotActorBgBlurAsset : DialogPlotClipAsset<DialogPlotActorBgBlurAsset, DialogPlotActorBgBlurBehavior>
{
    public ActorPosition m_ActorPos;
    public float m_Strength;
    public override ClipCaps ClipCaps => ClipCaps.None;

    internal override void Act(DialogPlotUI view)
    {
        view.ActorBgBlur(m_ActorPos, m_Strength);
    }
}

public sealed class DialogPlotActorBgBlurBehavior : DialogPlotBehavior<DialogPlotActorBgBlurAsset>;

/// <summary>
/// Tints a slot's background over m_Duration; the alpha is part of the colour that is passed on.
/// </summary>
public sealed class DialogPlotActorBgColorAsset : DialogPlotClipAsset<DialogPlotActorBgColorAsset, DialogPlotActorBgColorBehavior>
{
    public ActorPosition m_ActorPos;
    public Color m_Color;
    public float m_Duration;

    internal override void Act(DialogPlotUI view)
    {
        view.ActorBgColor(m_ActorPos, m_Color, m_Duration);
    }
}

public sealed class DialogPlotActorBgColorBehavior : DialogPlotBehavior<DialogPlotActorBgColorAsset>;

/// <summary>
/// Starts or stops the flash of a slot's background, with a choice of mode that the actor flash
/// does not offer.
/// </summary>
public sealed class DialogPlotActorBgFlashWhiteAsset : DialogPlotClipAsset<DialogPlotActorBgFlashWhiteAsset, DialogPlotActorBgFlashWhiteBehavior>
{
    public ActorPosition m_ActorPos;
    public DialogPlotFlashMode m_FlashMode;
    /// <summary>
    /// False until authored, so an untouched clip turns the flash off.
    /// </summary>
    public bool m_IsFlash;
    public float m_Frequency;
    public override ClipCaps ClipCaps => ClipCaps.None;

    internal override void Act(DialogPlotUI view)
    {
        // The argument order differs from the field order: frequency, then the switch, then the
        // mode.
        view.ActorBgFlash(m_ActorPos, m_Frequency, m_IsFlash, m_FlashMode);
    }
}

public sealed class DialogPlotActorBgFlashWhiteBehavior : DialogPlotBehavior<DialogPlotActorBgFlashWhiteAsset>;

/// <summary>
/// Replaces the picture of a slot's background. DialogPlotActorBg does not resize the image to the
/// new texture; the size group of the tween clip does that.
/// </summary>
public sealed class DialogPlotActorBgTextureAsset : DialogPlotClipAsset<DialogPlotActorBgTextureAsset, DialogPlotActorBgTextureBehavior>
{
    public ActorPosition m_ActorPos;
    public int m_ActorTex;

    internal override void Act(DialogPlotUI view)
    {
        view.SetActorBgTexture(m_ActorPos, m_ActorTex);
    }
}

public sealed class DialogPlotActorBgTextureBehavior : DialogPlotBehavior<DialogPlotActorBgTextureAsset>;

/// <summary>
/// Moves a slot's background like the actor tween clip moves an actor, with a size group in
/// addition.
/// </summary>
public sealed class DialogPlotActorBgTweenAsset : DialogPlotClipAsset<DialogPlotActorBgTweenAsset, DialogPlotActorBgTweenBehavior>
{
    public ActorPosition m_ActorPosition;
    public bool m_SetPos;
    public bool m_IsUsePosFrom;
    public Vector3 m_PosFrom;
    public Vector3 m_PosTo;
    public float m_PosDuration;
    public bool m_SetRotate;
    public bool m_IsUseRotateFrom;
    public bool m_IsBeyond360;
    public Vector3 m_RotateFrom;
    public Vector3 m_RotateTo;
    public float m_RotateDuration;
    public bool m_SetScale;
    public bool m_IsUseScaleFrom;
    public Vector3 m_ScaleFrom;
    public Vector3 m_ScaleTo;
    public float m_ScaleDuration;
    public bool m_SetShake;
    public float m_ShakeDuration;
    public float m_ShakeStrength;
    /// <summary>
    /// Size changes the rect itself, while scale stretches what is in it; the two groups can be
    /// used together.
    /// </summary>
    public bool m_SetSize;
    public bool m_IsUseSizeFrom;
    public Vector2 m_SizeFrom;
    public Vector2 m_SizeTo;
    public float m_SizeDuration;

    internal override void Act(DialogPlotUI view)
    {
        // Groups that are switched off make no call, so motions already running from an earlier
        // clip are not told to stop.
        if (m_SetPos) view.TweenActorBgPos(m_ActorPosition, m_PosFrom, m_PosTo, m_PosDuration, m_IsUsePosFrom);
        if (m_SetRotate) view.TweenActorBgRotate(m_ActorPosition, m_RotateFrom, m_RotateTo, m_RotateDuration, m_IsUseRotateFrom, m_IsBeyond360);
        if (m_SetScale) view.TweenActorBgScale(m_ActorPosition, m_ScaleFrom, m_ScaleTo, m_ScaleDuration, m_IsUseScaleFrom);
        if (m_SetShake) view.TweenActorBgShake(m_ActorPosition, m_ShakeDuration, m_ShakeStrength);
        if (m_SetSize) view.TweenActorBgSize(m_ActorPosition, m_SizeFrom, m_SizeTo, m_SizeDuration, m_IsUseSizeFrom);
    }
}

public sealed class DialogPlotActorBgTweenBehavior : DialogPlotBehavior<DialogPlotActorBgTweenAsset>;

/// <summary>
/// Sends one saturation for a whole slot in a single step, without a duration.
/// </summary>
public sealed class DialogPlotActorNodeSaturationAsset : DialogPlotClipAsset<DialogPlotActorNodeSaturationAsset, DialogPlotActorNodeSaturationBehavior>
{
    public ActorPosition m_ActorPos;
    /// <summary>
    /// Starts at 0, while DialogPlotShading.SetSaturation takes 1 or more as full colour and
    /// switches its keyword off.
    /// </summary>
    public float m_Saturation;

    internal override void Act(DialogPlotUI view)
    {
        view.SetActorNodeSaturation(m_ActorPos, m_Saturation);
    }
}

public sealed class DialogPlotActorNodeSaturationBehavior : DialogPlotBehavior<DialogPlotActorNodeSaturationAsset>;

/// <summary>
/// Moves or shakes the actor node of a slot. It has no rotation or scale group, in line with
/// DialogPlotActorNode.
/// </summary>
public sealed class DialogPlotActorNodeTweenAsset : DialogPlotClipAsset<DialogPlotActorNodeTweenAsset, DialogPlotActorNodeTweenBehavior>
{
    public ActorPosition m_ActorPos;
    public bool m_SetPos;
    public bool m_IsUsePosFrom;
    /// <summary>
    /// DialogPlotActorNode moves by anchored position, so X and Y count and Z is dropped.
    /// </summary>
    public Vector3 m_PosFrom;
    public Vector3 m_PosTo;
    public float m_PosDuration;
    public bool m_SetShake;
    public float m_ShakeDuration;
    public float m_ShakeStrength;

    internal override void Act(DialogPlotUI view)
    {
        if (m_SetPos) view.TweenActorNodePos(m_ActorPos, m_PosFrom, m_PosTo, m_PosDuration, m_IsUsePosFrom);
        if (m_SetShake) view.TweenActorNodeShake(m_ActorPos, m_ShakeDuration, m_ShakeStrength);
    }
}

public sealed class DialogPlotActorNodeTweenBehavior : DialogPlotBehavior<DialogPlotActorNodeTweenAsset>;

/// <summary>
/// Moves, scales or shakes the node of a slot, which DialogPlotActorComp keeps apart from the actor
/// node.
/// </summary>
public sealed class DialogPlotNodeTweenAsset : DialogPlotClipAsset<DialogPlotNodeTweenAsset, DialogPlotNodeTweenBehavior>
{
    public ActorPosition m_ActorPosition;
    public bool m_SetPos;
    public bool m_IsUsePosFrom;
    public Vector3 m_PosFrom;
    public Vector3 m_PosTo;
    public float m_PosDuration;
    /// <summary>
    /// Scale is available here but not on the actor node clip, so a slot is enlarged through this
    /// kind.
    /// </summary>
    public bool m_SetScale;
    public bool m_IsUseScaleFrom;
    public Vector3 m_ScaleFrom;
    public Vector3 m_ScaleTo;
    public float m_ScaleDuration;
    public bool m_SetShake;
    public float m_ShakeDuration;
    public float m_ShakeStrength;

    internal override void Act(DialogPlotUI view)
    {
        if (m_SetPos) view.TweenNodePos(m_ActorPosition, m_PosFrom, m_PosTo, m_PosDuration, m_IsUsePosFrom);
        if (m_SetScale) view.TweenNodeScale(m_ActorPosition, m_ScaleFrom, m_ScaleTo, m_ScaleDuration, m_IsUseScaleFrom);
        if (m_SetShake) view.TweenNodeShake(m_ActorPosition, m_ShakeDuration, m_ShakeStrength);
    }
}

public sealed class DialogPlotNodeTweenBehavior : DialogPlotBehavior<DialogPlotNodeTweenAsset>;

/// <summary>
/// Switches the mask of a slot on or off at once; there is no fade.
/// </summary>
public sealed class DialogPlotMaskActiveAsset : DialogPlotClipAsset<DialogPlotMaskActiveAsset, DialogPlotMaskActiveBehavior>
{
    public ActorPosition m_ActorPosition;
    /// <summary>
    /// False until authored, so an untouched clip hides the mask, the opposite of the actor clip's
    /// preset.
    /// </summary>
    public bool m_IsActive;

    internal override void Act(DialogPlotUI view)
    {
        view.ActiveMask(m_ActorPosition, m_IsActive);
    }
}

public sealed class DialogPlotMaskActiveBehavior : DialogPlotBehavior<DialogPlotMaskActiveAsset>;

/// <summary>
/// Moves, turns, scales or resizes the mask of a slot; there is no shake group.
/// </summary>
public sealed class DialogPlotMaskTweenAsset : DialogPlotClipAsset<DialogPlotMaskTweenAsset, DialogPlotMaskTweenBehavior>
{
    public ActorPosition m_ActorPosition;
    public bool m_SetPos;
    public bool m_IsUsePosFrom;
    public Vector3 m_PosFrom;
    /// <summary>
    /// The target of the position motion, in the role that m_PosTo has in the other tween clips.
    /// </summary>
    public Vector3 m_Pos;
    public float m_PosDuration;
    public bool m_SetRotate;
    public bool m_IsUseRotateFrom;
    public bool m_IsBeyond360;
    public Vector3 m_RotateFrom;
    public Vector3 m_RotateTo;
    public float m_RotateDuration;
    public bool m_SetScale;
    public bool m_IsUseScaleFrom;
    /// <summary>
    /// Both scale values start at one, so switching the scale group on without filling it in leads
    /// to normal size, not to zero as in the other tween clips.
    /// </summary>
    public Vector3 m_ScaleFrom = Vector3.One;
    public Vector3 m_ScaleTo = Vector3.One;
    public float m_ScaleDuration;
    public bool m_SetSize;
    public bool m_IsUseSizeFrom;
    public Vector2 m_SizeFrom;
    public Vector2 m_SizeTo;
    public float m_SizeDuration;

    internal override void Act(DialogPlotUI view)
    {
        // The target is passed after the start value and before the duration, the same order as
        // the other three calls; swapping two vectors would still compile.
        if (m_SetPos) view.SetMaskPos(m_ActorPosition, m_PosFrom, m_Pos, m_PosDuration, m_IsUsePosFrom);
        if (m_SetRotate) view.SetMaskRotate(m_ActorPosition, m_RotateFrom, m_RotateTo, m_RotateDuration, m_IsUseRotateFrom);
        if (m_SetScale) view.SetMaskScale(m_ActorPosition, m_ScaleFrom, m_ScaleTo, m_ScaleDuration, m_IsUseScaleFrom);
        if (m_SetSize) view.SetMaskSize(m_ActorPosition, m_SizeFrom, m_SizeTo, m_SizeDuration, m_IsUseSizeFrom);
    }
}

public sealed class DialogPlotMaskTweenBehavior : DialogPlotBehavior<DialogPlotMaskTweenAsset>;

/// <summary>
/// Shows or hides the background of the whole screen, which belongs to no slot and so needs no
/// position.
/// </summary>
public sealed class DialogPlotBgActiveAsset : DialogPlotClipAsset<DialogPlotBgActiveAsset, DialogPlotBgActiveBehavior>
{
    /// <summary>
    /// False until authored, so an untouched clip hides the background.
    /// </summary>
    public bool m_IsActive;
    public bool m_IsFade;
    public float m_Duration;

    internal override void Act(DialogPlotUI view)
    {
        view.PlotBgActive(m_IsActive, m_IsFade, m_Duration);
    }
}

public sealed class DialogPlotBgActiveBehavior : DialogPlotBehavior<DialogPlotBgActiveAsset>;

/// <summary>
/// Tints the screen background over m_Duration, leaving its texture as it is.
/// </summary>
public sealed class DialogPlotBgColorAsset : DialogPlotClipAsset<DialogPlotBgColorAsset, DialogPlotBgColorBehavior>
{
    public Color m_Color;
    public float m_Duration;

    internal override void Act(DialogPlotUI view)
    {
        view.SetPlotBgColor(m_Color, m_Duration);
    }
}

public sealed class DialogPlotBgColorBehavior : DialogPlotBehavior<DialogPlotBgColorAsset>;

/// <summary>
/// Starts or stops the flash of the screen background, with the same three settings as the slot
/// version.
/// </summary>
public sealed class DialogPlotBgFlashAsset : DialogPlotClipAsset<DialogPlotBgFlashAsset, DialogPlotBgFlashBehavior>
{
    public DialogPlotFlashMode m_FlashMode;
    public bool m_IsFlash;
    public float m_Frequency;

    internal override void Act(DialogPlotUI view)
    {
        // Frequency comes first although it is the last field.
        view.SetPlotBgFlash(m_Frequency, m_IsFlash, m_FlashMode);
    }
}

public sealed class DialogPlotBgFlashBehavior : DialogPlotBehavior<DialogPlotBgFlashAsset>;

/// <summary>
/// Sets the saturation of the screen background in one step; for a gradual change, place several
/// clips.
/// </summary>
public sealed class DialogPlotBgSaturationAsset : DialogPlotClipAsset<DialogPlotBgSaturationAsset, DialogPlotBgSaturationBehavior>
{
    public float m_Saturation;

    internal override void Act(DialogPlotUI view)
    {
        view.PlotBgSaturation(m_Saturation);
    }
}

public sealed class DialogPlotBgSaturationBehavior : DialogPlotBehavior<DialogPlotBgSaturationAsset>;

/// <summary>
/// Replaces the screen background's texture by resource id. Visibility is a separate clip, so a new
/// texture does not by itself show a hidden background.
/// </summary>
public sealed class DialogPlotBgTextureAsset : DialogPlotClipAsset<DialogPlotBgTextureAsset, DialogPlotBgTextureBehavior>
{
    public int m_BgTex;

    internal override void Act(DialogPlotUI view)
    {
        view.SetPlotBgTexture(m_BgTex);
    }
}

public sealed class DialogPlotBgTextureBehavior : DialogPlotBehavior<DialogPlotBgTextureAsset>;

/// <summary>
/// Starts the chosen motions of the screen background; it has no size group.
/// </summary>
public sealed class DialogPlotBgTweenAsset : DialogPlotClipAsset<DialogPlotBgTweenAsset, DialogPlotBgTweenBehavior>
{
    public bool m_SetPos;
    public bool m_IsUsePosFrom;
    public Vector3 m_PosFrom;
    public Vector3 m_PosTo;
    public float m_PosDuration;
    public bool m_SetScale;
    public bool m_IsUseScaleFrom;
    public Vector3 m_ScaleFrom;
    public Vector3 m_ScaleTo;
    public float m_ScaleDuration;
    public bool m_SetRotate;
    public bool m_IsUseRotateFrom;
    /// <summary>
    /// Travels with the rotation group and has no influence on the other three.
    /// </summary>
    public bool m_IsBeyond360;
    public Vector3 m_RotateFrom;
    public Vector3 m_RotateTo;
    public float m_RotateDuration;
    public bool m_SetShake;
    public float m_ShakeDuration;
    public float m_ShakeStrength;

    internal override void Act(DialogPlotUI view)
    {
        // Rotation is started last here, but all groups begin within the same call, so the order
        // does not delay any of them.
        if (m_SetPos) view.TweenPlotBgPos(m_PosFrom, m_PosTo, m_PosDuration, m_IsUsePosFrom);
        if (m_SetScale) view.TweenPlotBgScale(m_ScaleFrom, m_ScaleTo, m_ScaleDuration, m_IsUseScaleFrom);
        if (m_SetShake) view.TweenPlotBgShake(m_ShakeDuration, m_ShakeStrength);
        if (m_SetRotate) view.TweenPlotBgRotate(m_RotateFrom, m_RotateTo, m_RotateDuration, m_IsUseRotateFrom, m_IsBeyond360);
    }
}

public sealed class DialogPlotBgTweenBehavior : DialogPlotBehavior<DialogPlotBgTweenAsset>;

/// <summary>
/// Controls the gradient layer separately from the background, so either can be shown or faded
/// without the other.
/// </summary>
public sealed class DialogPlotBgGradientActiveAsset : DialogPlotClipAsset<DialogPlotBgGradientActiveAsset, DialogPlotBgGradientActiveBehavior>
{
    public bool m_IsActive;
    public bool m_IsFade;
    public float m_Duration;

    internal override void Act(DialogPlotUI view)
    {
        view.PlotBgGradientActive(m_IsActive, m_IsFade, m_Duration);
    }
}

public sealed class DialogPlotBgGradientActiveBehavior : DialogPlotBehavior<DialogPlotBgGradientActiveAsset>;

/// <summary>
/// Recolours the gradient layer over m_Duration, independent of the colour clip of the background.
/// </summary>
public sealed class DialogPlotBgGradientColorAsset : DialogPlotClipAsset<DialogPlotBgGradientColorAsset, DialogPlotBgGradientColorBehavior>
{
    public Color m_Color;
    public float m_Duration;

    internal override void Act(DialogPlotUI view)
    {
        view.SetPlotBgGradientColor(m_Color, m_Duration);
    }
}

public sealed class DialogPlotBgGradientColorBehavior : DialogPlotBehavior<DialogPlotBgGradientColorAsset>;

/// <summary>
/// Shows or hides one of several pattern layers, chosen by index.
/// </summary>
public sealed class DialogPlotBgPatternActiveAsset : DialogPlotClipAsset<DialogPlotBgPatternActiveAsset, DialogPlotBgPatternActiveBehavior>
{
    public bool m_IsActive;
    public bool m_IsFade;
    /// <summary>
    /// Starts at 0 and is not range-checked here, so the view receives whatever was authored.
    /// </summary>
    public int m_PatternIndex;
    public float m_Duration;

    internal override void Act(DialogPlotUI view)
    {
        // The index goes last, after the duration, while the field stands before it; both are
        // numbers, so check the order when editing.
        view.PlotBgPatternActive(m_IsActive, m_IsFade, m_Duration, m_PatternIndex);
    }
}

public sealed class DialogPlotBgPatternActiveBehavior : DialogPlotBehavior<DialogPlotBgPatternActiveAsset>;

/// <summary>
/// Sets the texture of one pattern layer; the index has to match the one used by the clip that
/// shows it.
/// </summary>
public sealed class DialogPlotBgPatternTextureAsset : DialogPlotClipAsset<DialogPlotBgPatternTextureAsset, DialogPlotBgPatternTextureBehavior>
{
    public int m_BgTex;
    public int m_PatternIndex;

    internal override void Act(DialogPlotUI view)
    {
        view.SetPlotBgPatternTexture(m_BgTex, m_PatternIndex);
    }
}

public sealed class DialogPlotBgPatternTextureBehavior : DialogPlotBehavior<DialogPlotBgPatternTextureAsset>;

/// <summary>
/// Moves a single pattern layer with the same groups as the screen background; layers with another
/// index need their own clips.
/// </summary>
public sealed class DialogPlotBgPatternTweenAsset : DialogPlotClipAsset<DialogPlotBgPatternTweenAsset, DialogPlotBgPatternTweenBehavior>
{
    /// <summary>
    /// Shared by all four groups, so one clip cannot move two layers.
    /// </summary>
    public int m_PatternIndex;
    public bool m_SetPos;
    public bool m_IsUsePosFrom;
    public Vector3 m_PosFrom;
    public Vector3 m_PosTo;
    public float m_PosDuration;
    public bool m_SetScale;
    public bool m_IsUseScaleFrom;
    public Vector3 m_ScaleFrom;
    public Vector3 m_ScaleTo;
    public float m_ScaleDuration;
    public bool m_SetRotate;
    public bool m_IsUseRotateFrom;
    public bool m_IsBeyond360;
    public Vector3 m_RotateFrom;
    public Vector3 m_RotateTo;
    public float m_RotateDuration;
    public bool m_SetShake;
    public float m_ShakeDuration;
    public float m_ShakeStrength;

    internal override void Act(DialogPlotUI view)
    {
        // Same call order as for the screen background, with the index added as the last argument
        // of each call.
        if (m_SetPos) view.TweenPlotBgPatternPos(m_PosFrom, m_PosTo, m_PosDuration, m_IsUsePosFrom, m_PatternIndex);
        if (m_SetScale) view.TweenPlotBgPatternScale(m_ScaleFrom, m_ScaleTo, m_ScaleDuration, m_IsUseScaleFrom, m_PatternIndex);
        if (m_SetShake) view.TweenPlotBgPatternShake(m_ShakeDuration, m_ShakeStrength, m_PatternIndex);
        if (m_SetRotate) view.TweenPlotBgPatternRotate(m_RotateFrom, m_RotateTo, m_RotateDuration, m_IsUseRotateFrom, m_IsBeyond360, m_PatternIndex);
    }
}

public sealed class DialogPlotBgPatternTweenBehavior : DialogPlotBehavior<DialogPlotBgPatternTweenAsset>;

/// <summary>
/// Shows or hides the motion layer, with the same switch, fade and duration as the background clip.
/// </summary>
public sealed class DialogPlotMotionActiveAsset : DialogPlotClipAsset<DialogPlotMotionActiveAsset, DialogPlotMotionActiveBehavior>
{
    public bool m_IsActive;
    public bool m_IsFade;
    public float m_Duration;

    internal override void Act(DialogPlotUI view)
    {
        view.SetPlotMotionActive(m_IsActive, m_IsFade, m_Duration);
    }
}

public sealed class DialogPlotMotionActiveBehavior : DialogPlotBehavior<DialogPlotMotionActiveAsset>;

/// <summary>
/// Tints the motion layer over m_Duration without changing its texture or visibility.
/// </summary>
public sealed class DialogPlotMotionColorAsset : DialogPlotClipAsset<DialogPlotMotionColorAsset, DialogPlotMotionColorBehavior>
{
    public Color m_Color;
    public float m_Duration;

    internal override void Act(DialogPlotUI view)
    {
        view.SetPlotMotionColor(m_Color, m_Duration);
    }
}

public sealed class DialogPlotMotionColorBehavior : DialogPlotBehavior<DialogPlotMotionColorAsset>;

/// <summary>
/// Sets the motion layer's texture by resource id; showing the layer is left to its own clip.
/// </summary>
public sealed class DialogPlotMotionTextureAsset : DialogPlotClipAsset<DialogPlotMotionTextureAsset, DialogPlotMotionTextureBehavior>
{
    public int m_MotionTex;

    internal override void Act(DialogPlotUI view)
    {
        view.SetPlotMotionTexture(m_MotionTex);
    }
}

public sealed class DialogPlotMotionTextureBehavior : DialogPlotBehavior<DialogPlotMotionTextureAsset>;

/// <summary>
/// Brings in or removes the black mask. This is a layer of the whole view and has nothing to do
/// with the masks of the slots.
/// </summary>
public sealed class DialogPlotBlackMaskActiveAsset : DialogPlotClipAsset<DialogPlotBlackMaskActiveAsset, DialogPlotBlackMaskActiveBehavior>
{
    public bool m_IsActive;
    public bool m_IsFade;
    /// <summary>
    /// Time of the fade itself; Act does not compare it with the clip's length, so a longer fade
    /// runs past the end of the clip.
    /// </summary>
    public float m_FadeDuration;
    public override ClipCaps ClipCaps => ClipCaps.None;

    internal override void Act(DialogPlotUI view)
    {
        view.ActiveBlackMask(m_IsActive, m_IsFade, m_FadeDuration);
    }
}

public sealed class DialogPlotBlackMaskActiveBehavior : DialogPlotBehavior<DialogPlotBlackMaskActiveAsset>;

/// <summary>
/// Adds or removes an effect, depending on one switch.
/// </summary>
public sealed class DialogPlotAddEffectAsset : DialogPlotClipAsset<DialogPlotAddEffectAsset, DialogPlotAddEffectBehavior>
{
    /// <summary>
    /// The key for later tween and removal clips, which name the effect by this id and not by its
    /// resource.
    /// </summary>
    public int m_EffectId;
    public int m_ResId;
    /// <summary>
    /// False until authored, so an untouched clip removes the effect instead of adding it.
    /// </summary>
    public bool m_IsAdd;

    internal override void Act(DialogPlotUI view)
    {
        // Removal needs just the id; m_ResId is then ignored. For example, id 3 with resource 50
        // adds effect 3, and a clip with id 3 and the switch off takes it away.
        if (m_IsAdd) view.AddEffect(m_EffectId, m_ResId); else view.DelEffect(m_EffectId);
    }
}

public sealed class DialogPlotAddEffectBehavior : DialogPlotBehavior<DialogPlotAddEffectAsset>;

/// <summary>
/// Starts motions on an effect added earlier under the same id, with the groups known from the
/// actor tween clip.
/// </summary>
public sealed class DialogPlotEffectTweenAsset : DialogPlotClipAsset<DialogPlotEffectTweenAsset, DialogPlotEffectTweenBehavior>
{
    public int m_EffectId;
    public bool m_SetPos;
    public bool m_IsUsePosFrom;
    public Vector3 m_PosFrom;
    public Vector3 m_PosTo;
    public float m_PosDuration;
    public bool m_SetRotate;
    public bool m_IsUseRotateFrom;
    public bool m_IsBeyond360;
    public Vector3 m_RotateFrom;
    public Vector3 m_RotateTo;
    public float m_RotateDuration;
    public bool m_SetScale;
    public bool m_IsUseScaleFrom;
    public Vector3 m_ScaleFrom;
    public Vector3 m_ScaleTo;
    public float m_ScaleDuration;
    public bool m_SetShake;
    public float m_ShakeDuration;
    public float m_ShakeStrength;

    internal override void Act(DialogPlotUI view)
    {
        // Each enabled group is an independent call with its own duration, so a short shake can
        // play during a long move.
        if (m_SetPos) view.TweenEffectPos(m_EffectId, m_PosFrom, m_PosTo, m_PosDuration, m_IsUsePosFrom);
        if (m_SetRotate) view.TweenEffectRotate(m_EffectId, m_RotateFrom, m_RotateTo, m_RotateDuration, m_IsUseRotateFrom, m_IsBeyond360);
        if (m_SetShake) view.TweenEffectShake(m_EffectId, m_ShakeDuration, m_ShakeStrength);
        if (m_SetScale) view.TweenEffectScale(m_EffectId, m_ScaleFrom, m_ScaleTo, m_ScaleDuration, m_IsUseScaleFrom);
    }
}

public sealed class DialogPlotEffectTweenBehavior : DialogPlotBehavior<DialogPlotEffectTweenAsset>;

/// <summary>
/// Replaces the background behind the text by resource id; the line itself comes from the content
/// clip.
/// </summary>
public sealed class DialogPlotTextBgAsset : DialogPlotClipAsset<DialogPlotTextBgAsset, DialogPlotTextBgBehavior>
{
    public int m_BgResId;

    internal override void Act(DialogPlotUI view)
    {
        view.SetTextBg(m_BgResId);
    }
}

public sealed class DialogPlotTextBgBehavior : DialogPlotBehavior<DialogPlotTextBgAsset>;

/// <summary>
/// Starts a dialogue line. It is paired with a behaviour that does more than the usual one: besides
/// this Act on play, it tells the view to leave the text when the clip stops or is paused.
/// </summary>
public sealed class DialogPlotContentAsset : DialogPlotClipAsset<DialogPlotContentAsset, DialogPlotContentBehavior>
{
    public int m_ContentID;
    /// <summary>
    /// Presets for a new clip are a speed of 10 with m_IsPause and m_IsFastPlay both on, so these
    /// fields need editing just for lines that differ.
    /// </summary>
    public float m_TextSpeed = 10f;
    public bool m_IsPause = true;
    public bool m_IsFastPlay = true;

    internal override void Act(DialogPlotUI view)
    {
        // The two switches come first and the id third, which differs from the field order.
        view.OnEnterText(m_IsPause, m_IsFastPlay, m_ContentID, m_TextSpeed);
    }
}

/// <summary>
/// Opens a narration made of several content ids. Its behaviour leaves the play event empty and
/// calls Act from the first processed frame instead, guarded by a flag, so replaying the clip in
/// the same graph does not open it again.
/// </summary>
public sealed class DialogPlotDesContentAsset : DialogPlotClipAsset<DialogPlotDesContentAsset, DialogPlotDesContentBehavior>
{
    /// <summary>
    /// Has no preset, unlike m_TextSpeed of the dialogue line, so it is 0 until authored.
    /// </summary>
    public float m_PlaySpeed;
    /// <summary>
    /// The behaviour's copy is shallow, so it shares this list with the asset. Code that receives
    /// it must not change it, or the authored content would change as well.
    /// </summary>
    public List<int> m_Content = [];

    internal override void Act(DialogPlotUI view)
    {
        view.OpenDesContent(m_Content, m_PlaySpeed);
    }
}

/// <summary>The dialog plot track: no binding; its clips may hold any of the 43 dialog plot kinds.</summary>
[TimelineTrack(nameof(DialogPlotTrack),
    typeof(DialogPlotActorAsset),
    typeof(DialogPlotActorActiveAsset),
    typeof(DialogPlotActorTextureAsset),
    typeof(DialogPlotActorChangeFaceAsset),
    typeof(DialogPlotActorEmotionAsset),
    typeof(DialogPlotActorBlurAsset),
    typeof(DialogPlotActorDarkAsset),
    typeof(DialogPlotActorFlashWhiteAsset),
    typeof(DialogPlotActorColorAsset),
    typeof(DialogPlotActorHierarchyAsset),
    typeof(DialogPlotActorHierarchyOffsetAsset),
    typeof(DialogPlotActorTweenAsset),
    typeof(DialogPlotActorBgActiveAsset),
    typeof(DialogPlotActorBgBlurAsset),
    typeof(DialogPlotActorBgColorAsset),
    typeof(DialogPlotActorBgFlashWhiteAsset),
    typeof(DialogPlotActorBgTextureAsset),
    typeof(DialogPlotActorBgTweenAsset),
    typeof(DialogPlotActorNodeSaturationAsset),
    typeof(DialogPlotActorNodeTweenAsset),
    typeof(DialogPlotNodeTweenAsset),
    typeof(DialogPlotMaskActiveAsset),
    typeof(DialogPlotMaskTweenAsset),
    typeof(DialogPlotBgActiveAsset),
    typeof(DialogPlotBgColorAsset),
    typeof(DialogPlotBgFlashAsset),
    typeof(DialogPlotBgSaturationAsset),
    typeof(DialogPlotBgTextureAsset),
    typeof(DialogPlotBgTweenAsset),
    typeof(DialogPlotBgGradientActiveAsset),
    typeof(DialogPlotBgGradientColorAsset),
    typeof(DialogPlotBgPatternActiveAsset),
    typeof(DialogPlotBgPatternTextureAsset),
    typeof(DialogPlotBgPatternTweenAsset),
    typeof(DialogPlotMotionActiveAsset),
    typeof(DialogPlotMotionColorAsset),
    typeof(DialogPlotMotionTextureAsset),
    typeof(DialogPlotBlackMaskActiveAsset),
    typeof(DialogPlotAddEffectAsset),
    typeof(DialogPlotEffectTweenAsset),
    typeof(DialogPlotTextBgAsset),
    typeof(DialogPlotContentAsset),
    typeof(DialogPlotDesContentAsset))]
public sealed class DialogPlotTrack : TrackAsset;
