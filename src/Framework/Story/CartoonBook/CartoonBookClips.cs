/*
 * Defines the timeline clips that drive a comic reader: they show and tween panels, play sounds,
 * change drawing order and mark where pages begin and end. While the graph is built,
 * CartoonBookTrack registers page flags and panel clips with the reader, and each clip asset makes
 * a playable whose behaviour holds the authored values and the director's object. During play a
 * behaviour enters once and hands its work to the CartoonBookView found on that object. Values are
 * copied from asset to behaviour at build time, so a running clip does not read its asset again.
 */
using System.Numerics;
using CartoonBook;
using Engine;
using Engine.Assets;
using Engine.Timeline;
using GameFramework;

namespace CartoonBook
{
    /// <summary>
    /// The running part of a comic clip: it enters once in its life, when its clip first starts playing in the running
    /// game, and hears the clip's pause (its end passed, or the director paused during it) once it has entered. Each
    /// moment finds the reader on the director's object; without one nothing happens.
    /// </summary>
    public abstract class CartoonBookBaseBehavior : PlayableBehaviour
    {
        /// <summary>
        /// The director's object, set by CreatePlayable; while it is null both callbacks do
        /// nothing.
        /// </summary>
        public SceneObject? m_Owner;
        /// <summary>
        /// Set at the first play and not reset here. Each graph build creates new behaviours, so a
        /// rebuilt graph can enter its clips again.
        /// </summary>
        public bool m_IsPlayed;
        public CartoonBookView? m_View;

        private CartoonBookView? FindView()
            => m_Owner is { IsAlive: true } owner ? owner.GetComponent<CartoonBookView>() : null;

        public override void OnBehaviourPlay(Playable playable, in FrameData info)
        {
            base.OnBehaviourPlay(playable, info);
            if (!Application.IsPlaying || m_Owner is null || m_IsPlayed) return;
            // Marked before the reader is looked up, so a play that finds no reader also uses up
            // the single entry.
            m_IsPlayed = true;
            m_View = FindView();
            if (m_View is not null) OnEnter();
        }

        /// <summary>
        /// The m_IsPlayed test drops a pause that arrives before the clip has ever played. One clip
        /// can pause several times, for example when the director is paused midway, resumed and
        /// then passes the end, so an OnPause override must bear repeated calls.
        /// </summary>
        public override void OnBehaviourPause(Playable playable, in FrameData info)
        {
            base.OnBehaviourPause(playable, info);
            if (!Application.IsPlaying || m_Owner is null || !m_IsPlayed) return;
            // Looked up again because the reader may have gone since the clip entered.
            m_View = FindView();
            if (m_View is not null) OnPause();
        }

        public virtual void OnEnter() { }

        public virtual void OnPause() { }
    }

    /// <summary>A comic clip's asset: its behaviour gets a copy of the authored values and the director's object.</summary>
    public abstract class CartoonBookClipAsset<TBehavior> : PlayableAsset where TBehavior : CartoonBookBaseBehavior, new()
    {
        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        {
            var template = new TBehavior { m_Owner = owner };
            Fill(template);
            var playable = Playable.Create(graph, template);
            // Takes the behaviour from the playable instead of keeping the template, so the
            // subclass gets the instance that really runs, even if Create made another.
            Keep((TBehavior)playable.Behaviour!);
            return playable;
        }

        /// <summary>
        /// Called before the playable exists. It must copy every value the behaviour needs, as the
        /// behaviour has no other link to its asset.
        /// </summary>
        protected abstract void Fill(TBehavior behavior);

        /// <summary>
        /// Optional hook for assets that hold on to their running behaviour; by default nothing is
        /// kept.
        /// </summary>
        protected virtual void Keep(TBehavior behavior) { }
    }

    /// <summary>A panel shows on its page when the clip starts; its end tells the reader the panel was reached.</summary>
    public sealed class AddBlockBehavior : CartoonBookBaseBehavior
    {
        public int m_Page;
        public int m_BlockId;

        public override void OnEnter() => m_View?.AddBlockToPage(m_BlockId, m_Page);

        /// <summary>
        /// Also reached when the director pauses inside the clip, so CheckBlock can be called
        /// before the clip's end and more than once for the same panel.
        /// </summary>
        public override void OnPause() => m_View?.CheckBlock(m_BlockId);
    }

    public sealed class AddBlockAsset : CartoonBookClipAsset<AddBlockBehavior>
    {
        public int m_Page;
        public int m_BlockId;
        /// <summary>
        /// Behaviour of the latest graph build; each build overwrites it.
        /// </summary>
        [NotStored] public AddBlockBehavior? m_CurAddBlockBehavior;

        protected override void Fill(AddBlockBehavior b)
        {
            b.m_Page = m_Page;
            b.m_BlockId = m_BlockId;
        }

        protected override void Keep(AddBlockBehavior b) => m_CurAddBlockBehavior = b;
    }

    /// <summary>The older form of the panel clip: the same behaviour, not kept.</summary>
    public sealed class CartoonBookBaseAsset : CartoonBookClipAsset<AddBlockBehavior>
    {
        /// <summary>
        /// The track registers panel clips by the exact type AddBlockAsset. A clip with this asset
        /// therefore adds its panel on entering but is not announced through AddBlockData.
        /// </summary>
        public int m_Page;
        public int m_BlockId;

        protected override void Fill(AddBlockBehavior b)
        {
            b.m_Page = m_Page;
            b.m_BlockId = m_BlockId;
        }
    }

    public sealed class AudioBehavior : CartoonBookBaseBehavior
    {
        public int m_AudioId;

        /// <summary>
        /// Only starts the sound; the clip's end sends nothing to the reader, so the clip's length
        /// does not cut the sound off.
        /// </summary>
        public override void OnEnter() => m_View?.PlayAudioEffect(m_AudioId);
    }

    public sealed class AudioAsset : CartoonBookClipAsset<AudioBehavior>
    {
        public int m_AudioId;

        protected override void Fill(AudioBehavior b) => b.m_AudioId = m_AudioId;
    }

    public sealed class ChangeHierarchyBehavior : CartoonBookBaseBehavior
    {
        public int m_BlockId;
        public BlockHierarchy m_Hierarchy;

        /// <summary>
        /// The panel must already be known to the reader when this clip starts. Otherwise GetBlock
        /// gives null, nothing changes, and the single entry is spent.
        /// </summary>
        public override void OnEnter() => m_View?.GetBlock(m_BlockId)?.ChangeHierarchy(m_Hierarchy);
    }

    public sealed class ChangeHierarchyAsset : CartoonBookClipAsset<ChangeHierarchyBehavior>
    {
        public int m_BlockId;
        public BlockHierarchy m_Hierarchy;
        [NotStored] public ChangeHierarchyBehavior? m_CHBehaviour;

        protected override void Fill(ChangeHierarchyBehavior b)
        {
            b.m_BlockId = m_BlockId;
            b.m_Hierarchy = m_Hierarchy;
        }

        protected override void Keep(ChangeHierarchyBehavior b) => m_CHBehaviour = b;
    }

    public sealed class PageFlagBehavior : CartoonBookBaseBehavior
    {
        public int m_PageId;
        public int m_BgResId;
        public int m_BgAudioId;
        public PageFlagType m_FlagType;

        /// <summary>
        /// The background and its audio go to the reader only for Head; every other flag type is
        /// handled as the page's tail and uses the page id alone.
        /// </summary>
        public override void OnEnter()
        {
            if (m_FlagType != PageFlagType.Head) m_View?.OnPageTail(m_PageId);
            else m_View?.OnPageHead(m_PageId, m_BgResId, m_BgAudioId);
        }
    }

    public sealed class PageFlagAsset : CartoonBookClipAsset<PageFlagBehavior>
    {
        public int m_PageId;
        public int m_BgResId;
        public int m_BgAudioId;
        public PageFlagType m_FlagType;

        protected override void Fill(PageFlagBehavior b)
        {
            b.m_PageId = m_PageId;
            b.m_BgResId = m_BgResId;
            b.m_BgAudioId = m_BgAudioId;
            b.m_FlagType = m_FlagType;
        }
    }

    /// <summary>Shows a panel and runs its tweens: position, rotation, shake, size, then fade, each when set.</summary>
    public sealed class TweenBlockBehavior : CartoonBookBaseBehavior
    {
        /// <summary>The clip's authored values (a copy made when the graph was built).</summary>
        public TweenBlockAsset? m_Data;

        public override void OnEnter()
        {
            // Without data or a panel with this id, nothing is shown and no tween runs.
            if (m_Data is not { } d || m_View?.GetBlock(d.m_BlockId) is not { } block) return;
            // Panels are created hidden, so this is what makes one visible; a clip with no tween
            // switched on still shows its panel. The tweens use their own durations and may
            // outlast the clip, whose end does not stop them.
            block.SetActive(true);
            if (d.m_SetPos) block.TweenPos(d.m_PosFrom, d.m_PosTo, d.m_PosDuration, d.m_IsUsePosFrom);
            if (d.m_SetRotate) block.TweenRotate(d.m_RotateFrom, d.m_RotateTo, d.m_RotateDuration, d.m_IsUseRotateFrom, d.m_IsBeyond360);
            if (d.m_SetShake) block.TweenShake(d.m_ShakeDuration, d.m_ShakeStrength);
            if (d.m_SetSize) block.TweenSize(d.m_SizeFrom, d.m_SizeTo, d.m_SizeDuration, d.m_IsUseSizeFrom);
            if (d.m_SetFade) block.TweenFade(d.m_FadeFrom, d.m_FadeTo, d.m_FadeDuration, d.m_IsUseFadeFrom);
        }
    }

    /// <summary>
    /// Each m_Set flag switches one tween on, and a From value counts only with its m_IsUse flag.
    /// With m_SetPos on, m_IsUsePosFrom off, m_PosTo (100, 0, 0) and m_PosDuration 0.5, an
    /// animating page slides the panel from its current place to local x = 100 in half a second.
    /// </summary>
    public sealed class TweenBlockAsset : CartoonBookClipAsset<TweenBlockBehavior>
    {
        public int m_BlockId;
        public bool m_SetPos;
        public bool m_IsUsePosFrom;
        public Vector3 m_PosFrom;
        public Vector3 m_PosTo;
        public float m_PosDuration;
        public bool m_SetFade;
        public float m_FadeFrom;
        public float m_FadeTo;
        public bool m_IsUseFadeFrom;
        public float m_FadeDuration;
        public bool m_SetSize;
        public bool m_IsUseSizeFrom;
        public Vector2 m_SizeFrom;
        public Vector2 m_SizeTo;
        public float m_SizeDuration;
        public bool m_SetRotate;
        public bool m_IsUseRotateFrom;
        public bool m_IsBeyond360;
        public Vector3 m_RotateFrom;
        public Vector3 m_RotateTo;
        public float m_RotateDuration;
        public bool m_SetShake;
        public float m_ShakeDuration;
        public float m_ShakeStrength;
        [NotStored] public TweenBlockBehavior? m_PbBehaviour;

        protected override void Fill(TweenBlockBehavior b)
        {
            // Cloning takes over all fields at once, so a newly added setting needs no line here.
            // The vectors are values, so later edits to the asset's settings do not reach the
            // running clip.
            var copy = (TweenBlockAsset)MemberwiseClone();
            // The clone would otherwise hold on to the behaviour of an earlier graph build.
            copy.m_PbBehaviour = null;
            b.m_Data = copy;
        }

        protected override void Keep(TweenBlockBehavior b) => m_PbBehaviour = b;
    }
}

/// <summary>
/// The comic book's track. While its graph is built in the running game on a reader's director, it registers each
/// page flag (a flag at the very start is refused) and each panel clip with the reader.
/// </summary>
[TimelineTrack(nameof(CartoonBookTrack),
    typeof(AddBlockAsset), typeof(AudioAsset), typeof(ChangeHierarchyAsset), typeof(PageFlagAsset), typeof(TweenBlockAsset),
    typeof(CartoonBookBaseAsset))]
public sealed class CartoonBookTrack : TrackAsset
{
    /// <summary>
    /// Latest start, in seconds, at which a page flag is still refused: 0 and 0.01 are rejected,
    /// 0.02 is accepted.
    /// </summary>
    public const double FirstFrame = 0.01;

    protected override Playable CreateClipPlayable(PlayableGraph graph, SceneObject owner, TimelineClip clip)
    {
        // Registration is limited to the running game and happens at build time, so the reader
        // knows a clip's times before that clip plays. It does not affect the result: the playable
        // is built even when a flag is refused.
        if (Application.IsPlaying && owner is { IsAlive: true } && owner.GetComponent<CartoonBookView>() is { } view) Register(view, clip);
        return base.CreateClipPlayable(graph, owner, clip);
    }

    private static void Register(CartoonBookView view, TimelineClip clip)
    {
        // Compares exact types; a clip without an asset matches neither branch and is not
        // registered.
        if (clip.Asset?.GetType() == typeof(PageFlagAsset))
        {
            var flag = (PageFlagAsset)clip.Asset;
            if (clip.Start <= FirstFrame)
            {
                LogUtil.LogError("Page数据初始化失败，请策划检查配置，PageFlagAsset不能处于第一帧!");
                return;
            }
            // Only the flag's start time is passed on, since a flag marks a moment and its length
            // plays no part. A type other than Tail or Head registers nothing.
            if (flag.m_FlagType == PageFlagType.Tail) view.AddExitPageFlag(flag.m_PageId, clip.Start);
            else if (flag.m_FlagType == PageFlagType.Head) view.AddEnterPageFlag(flag.m_PageId, clip.Start);
        }
        else if (clip.Asset?.GetType() == typeof(AddBlockAsset))
        {
            var block = (AddBlockAsset)clip.Asset;
            // The reader gets start and end, not a length: a clip at 2.0 lasting 1.5 is registered
            // as 2.0 to 3.5.
            view.AddBlockData(block.m_BlockId, block.m_Page, clip.Start, clip.Start + clip.Duration);
        }
    }
}
