/*
 * Moves the reader between pages by keeping two things in step: the director's time and the
 * sideways position of the page row. MoveToPage sets m_CurPageIndex and slides the row, while
 * JumpToPageHead and OnChangePage place the timeline and choose between real-time play and a
 * fast-forward through StepThrough. OnPageHead creates a page and OnPageTail pauses the director
 * at its end, which also ends a running fast-forward. The tail and book-end flags set there,
 * together with m_SavePage, decide when the next button shows.
 */
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Packages.Tween;
using Engine.Timeline;
using GameFramework;

namespace CartoonBook;

// Pages: the head and tail flags, jumps and fast-forwards over the timeline, page flips and the page buttons.
public sealed partial class CartoonBookView
{
    private bool IsPlaying => m_Director is { IsAlive: true, State: PlayState.Playing };

    private void PlayDirector()
    {
        if (m_Director is { IsAlive: true } d && d.State != PlayState.Playing) d.Play();
    }

    private void PauseDirector()
    {
        if (IsPlaying) m_Director!.Pause();
    }

    private void SetDirectorTime(double time)
    {
        if (m_Director is { IsAlive: true } d) d.Time = time;
    }

    /// <summary>Jumps to a page's head, then flips to it.</summary>
    public void JumpTo(int pageIndex)
    {
        JumpToPageHead(pageIndex);
        MoveToPage(pageIndex);
    }

    private void JumpToPageHead(int page)
    {
        // A page without a valid entry in the flag table leaves the timeline where it is.
        if (!m_PageFlagDict.TryGetValue(page, out var data)) return;
        SetDirectorTime(data.m_Start);
        if (m_IsBookReadEnd || page < m_SavePage) PlayToPageTail();
        else if (IndexOfBlock(m_LastBlockId) != 0 && m_IsLastBlockIdPass) PlayToNextInteractionBlock();
        else PlayDirector();
    }

    /// <summary>
    /// An id of 0 or less means no panel reached and ranks with the first one; an unregistered id
    /// gives -1 and so ranks before all registered panels.
    /// </summary>
    private int IndexOfBlock(int blockId) => blockId <= 0 ? 0 : m_BlockIdList.IndexOf(blockId);

    /// <summary>Fast-forwards the current page to its tail within this call.</summary>
    public void PlayToPageTail()
    {
        if (!m_PageFlagDict.TryGetValue(m_CurPageIndex, out var page)) return;
        PlayDirector();
        // The step total is the length of the page at m_CurPageIndex, counted from where the
        // playhead stands, so the time must be at that page's start for the tail to be reached.
        StepThrough(page.m_Duration);
    }

    private void PlayToNextInteractionBlock()
    {
        if (!m_BlockEndTimeInPageDict.TryGetValue(m_LastBlockId, out var end))
        {
            LogUtil.LogError("block endTime数据没有, blockId:" + m_LastBlockId);
            return;
        }
        // While this is set IsDoAni returns false, so panels passed on the way do not animate. The
        // director is left playing afterwards and the page continues in real time.
        m_IsPlayToBlock = true;
        PlayDirector();
        StepThrough(end);
        m_IsPlayToBlock = false;
    }

    // Steps of 0.03 s while the director plays; the last one ends just past the target, so that the tail flag or
    // the panel's end is reached in this call and not a frame later.
    private void StepThrough(double seconds)
    {
        var remaining = seconds;
        // Playing is tested before each step because a handler run by Evaluate may pause the
        // director, as OnPageTail does, and the rest must then not be stepped.
        while (remaining > 0 && IsPlaying && m_Director!.Graph is { IsValid: true } graph)
        {
            // For 0.1 s the steps are 0.03, 0.03, 0.03 and 0.011, which ends at 0.101.
            var step = remaining > m_TimePerStep ? m_TimePerStep : (float)remaining + TargetOvershoot;
            graph.Evaluate(step);
            remaining -= m_TimePerStep;
        }
    }

    // ---------- page flags ----------

    public void OnPageHead(int id, int resId, int audioId)
    {
        // A replayed stretch of the timeline can pass the same head again; the page and its panels
        // are then kept.
        if (m_PageDict.ContainsKey(id)) return;
        if (m_PageClone is not null && m_PageNodes is not null && ObjectCopier.Copy(m_PageClone, m_PageNodes) is { } go)
        {
            go.Name = "Page_" + id;
            var page = new CartoonPage();
            page.OnCreate(id, resId, GetPagePosX(id), go, this);
            m_PageDict[id] = page;
        }
        m_PageBgMusicAudioDict.TryAdd(id, audioId);
        if (!m_IsBookReadEnd && !m_AlwaysShowPageBtn) ShowNextBtn(m_CurPageIndex < m_SavePage);
        PlayBgMusic(audioId);
    }

    public void OnPageTail(int id)
    {
        if (!m_PageDict.TryGetValue(id, out var page)) return;
        page.SetCreateBlockFinish();
        PauseDirector();
        if (!m_IsBookReadEnd && !m_AlwaysShowPageBtn)
        {
            ShowNextBtn(!IsLastPage());
            if (IsLastPage()) m_PrevPageBtn?.SceneObject.SetActiveX(true);
        }
        // The callback runs before the flags below are set. If it raises the save page above the
        // current one through TryRefreshSavePage, m_IsNewPageTail is not set here.
        Fire(m_PageTailCb, m_CurPageIndex);
        if (m_CurPageIndex >= m_SavePage) m_IsNewPageTail = true;
        if (IsLastPage())
        {
            m_IsBookReadEnd = true;
            Fire(m_PlayFinishCb, m_LastBlockId);
        }
    }

    // ---------- flips ----------

    /// <summary>Flips to a page; false for an index outside the pages.</summary>
    public bool MoveToPage(int index)
    {
        if (index < 0 || index >= m_PageCnt) return false;
        m_CurPageIndex = index;
        // The first move places the row at once, so the book opens on its page without sliding
        // there.
        var duration = m_IsPageFirstMove ? 0f : m_PageMoveTime;
        m_IsPageFirstMove = false;
        if (m_PageNodes is { } nodes)
        {
            Tweens.Kill(nodes);
            // The row moves opposite to the page's slot: page 2 sits at 2560, so the row goes to
            // -2560.
            var x = -m_PageInterval * index;
            if (duration <= 0f)
            {
                nodes.LocalPosition = nodes.LocalPosition with { X = x };
                m_IsPageMoving = false;
            }
            else
            {
                m_IsPageMoving = true;
                nodes.MoveLocalX(x, duration).SetEase(m_PageCurve).SetUpdate(UpdateType.Normal).OnComplete(() => m_IsPageMoving = false);
            }
        }
        if (m_CurPageText is not null) m_CurPageText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", index + 1, m_PageCnt);
        return true;
    }

    public void OnPrevPageBtn()
    {
        if (m_IsPageMoving) return;
        PauseDirector();
        if (!MoveToPage(m_CurPageIndex - 1)) return;
        // Back on a page that is still unsaved, the tail counts as not reached, which lets
        // OnChangePage resume the timeline there.
        if (m_CurPageIndex >= m_SavePage) m_IsNewPageTail = false;
        OnChangePage();
    }

    public void OnNextPageBtn()
    {
        if (m_IsPageMoving) return;
        if (MoveToPage(m_CurPageIndex + 1)) OnChangePage();
    }

    public void OnCloseBtn() => Fire(m_CloseCb, m_CurPageIndex);

    private void AddButtonEvents()
    {
        m_CloseBtn?.OnClick.AddListener(OnCloseBtn);
        m_PrevPageBtn?.OnClick.AddListener(OnPrevPageBtn);
        m_NextPageBtn?.OnClick.AddListener(OnNextPageBtn);
        if (m_AlwaysShowPageBtn)
        {
            m_PrevPageBtn?.SceneObject.SetActiveX(true);
            m_NextPageBtn?.SceneObject.SetActiveX(true);
            m_CurPageText?.SceneObject.SetActiveX(true);
            return;
        }
        // OnCreate calls this before it resolves the current page, so the visibility set here is
        // provisional until RefreshPageBtnState runs.
        m_PrevPageBtn?.SceneObject.SetActiveX(m_CurPageIndex != 0);
        ShowNextBtn(false);
        m_CurPageText?.SceneObject.SetActiveX(true);
    }

    // Whether the next button belongs on the screen: on a replayed page, or on the newest one once its tail is reached.
    private bool NextBtnWanted()
        => m_IsBookReadEnd ? !IsLastPage() : m_IsNewPageTail || m_CurPageIndex < m_SavePage;

    private void RefreshPageBtnState()
    {
        // Done before the early return, so buttons that are always shown still stop responding on
        // the first and last page.
        SetBtnInteractable();
        if (m_AlwaysShowPageBtn)
        {
            m_PrevPageBtn?.SceneObject.SetActiveX(true);
            m_NextPageBtn?.SceneObject.SetActiveX(true);
            return;
        }
        m_PrevPageBtn?.SceneObject.SetActiveX(m_CurPageIndex != 0);
        // A page opened before the saved one was just replayed to its tail: its next button stays available.
        ShowNextBtn(NextBtnWanted() && !IsLastPage());
    }

    private void SetBtnInteractable()
    {
        if (m_NextPageBtn is not null) m_NextPageBtn.Interactable = !IsLastPage();
        if (m_PrevPageBtn is not null) m_PrevPageBtn.Interactable = m_CurPageIndex != 0;
    }

    private void ShowNextBtn(bool show)
    {
        if (m_AlwaysShowPageBtn) show = true;
        m_NextPageBtn?.SceneObject.SetActiveX(show);
        if (m_NextPageBtnRect is not { } rect) return;
        Tweens.Kill(rect);
        // Without the reset, a bounce killed at 12 would start again from there and swing between
        // 12 and 20 instead of 0 and 20.
        rect.AnchoredPosition = rect.AnchoredPosition with { X = 0f };
        if (show && !m_IsBookReadEnd)
            rect.MoveLocalX(20f, 0.5f).SetEase(Ease.InQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(UpdateType.Normal);
    }

    private void OnChangePage()
    {
        ChangePageAudio();
        SetBtnInteractable();
        if (!m_AlwaysShowPageBtn)
        {
            m_PrevPageBtn?.SceneObject.SetActiveX(m_CurPageIndex != 0);
            ShowNextBtn(NextBtnWanted());
        }
        // A page not made yet is started from its head. One already made needs the timeline only
        // if it is the newest, its tail is not reached and no panel is waiting; play then resumes
        // at the end of the panel added last.
        if (!m_PageDict.TryGetValue(m_CurPageIndex, out var page))
        {
            if (m_PageFlagDict.TryGetValue(m_CurPageIndex, out var data))
            {
                SetDirectorTime(data.m_Start);
                if (m_IsBookReadEnd || m_CurPageIndex < m_SavePage) PlayToPageTail();
                else PlayDirector();
            }
        }
        else if (!m_IsBookReadEnd && !m_IsNewPageTail && m_CurPageIndex >= m_SavePage && m_IsLastBlockIdPass)
        {
            if (m_BlockDataDict.TryGetValue(page.m_LastestBlockId, out var latest))
            {
                SetDirectorTime(latest.m_EndTime);
                PlayDirector();
            }
        }
        if (m_SwitchPageSound > 0) LuaUtils.PlaySound(m_SwitchPageSound);
        // Fired last, so the script sees the new page with its buttons, sound and timeline already
        // set.
        Fire(m_ChangePageCb, m_CurPageIndex);
    }
}
