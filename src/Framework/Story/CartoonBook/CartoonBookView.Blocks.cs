/*
 * Takes a panel from its configuration row to its page and keeps the reading position that decides
 * when the timeline waits. AddBlockToPage builds the panel through CreateBlock and files it in
 * both the block index and its page, which GetBlock later reads together, so the page must exist
 * first. CheckBlock moves m_LastBlockId forward and pauses or resumes the director. Sound effects
 * are filed under m_CurPageIndex, which lets ChangePageAudio stop the old effects and start the
 * loops of the page now shown.
 */
using GameFramework;

namespace CartoonBook;

// Panels (their progress, creation and clicks) and the sounds of the pages.
public sealed partial class CartoonBookView
{
    /// <summary>Records that the reading reached a panel; an interaction panel holds the newest page until the scripts go on.</summary>
    public void CheckBlock(int blockId)
    {
        if (m_IsBookReadEnd) return;
        var last = IndexOfBlock(m_LastBlockId);
        var index = IndexOfBlock(blockId);
        // Progress only moves forward. With blocks 11, 12, 13 in order and 12 passed, 11 and 12
        // return here and 13 goes on; were 12 not yet passed, it would be handled again.
        if (index < last || (index == last && m_IsLastBlockIdPass)) return;
        m_LastBlockId = blockId;
        var isInteraction = false;
        if (m_BlockCfgDataDict.TryGetValue(blockId, out var cfg)) isInteraction = cfg.m_BlockType == BlockType.Interaction;
        else LogUtil.LogError("不存在块配置:" + blockId);
        m_IsLastBlockIdPass = !isInteraction;
        // On a page before the saved one the position is recorded but the director is left alone,
        // so a fast-forward is not stopped at an interaction panel.
        if (m_CurPageIndex < m_SavePage) return;
        if (isInteraction) PauseDirector();
        else if (!IsPlaying && !m_IsNewPageTail) PlayDirector();
    }

    public void AddBlockToPage(int id, int pageId)
    {
        if (!m_PageDict.TryGetValue(pageId, out var page))
        {
            LogUtil.LogError("请策划检查。 添加块失败, 请先添加页面:" + pageId);
            return;
        }
        if (m_BlockPageIndexDict.ContainsKey(id))
        {
            LogUtil.LogError("请策划检查。 重复添加！已存在块Id:" + id);
            return;
        }
        // The id is filed only once the panel exists, so a failed creation can be tried again
        // without counting as a duplicate.
        var block = CreateBlock(id, pageId);
        if (block is null) return;
        m_BlockPageIndexDict[id] = pageId;
        page.SetBlockToPage(block);
    }

    private BaseCartoonBlock? CreateBlock(int id, int pageId)
    {
        if (!m_BlockCfgDataDict.TryGetValue(id, out var cfg))
        {
            LogUtil.Log("没有配置, 添加块失败, 请检查配置,块id:" + id);
            return null;
        }
        BaseCartoonBlock block;
        switch (cfg.m_BlockType)
        {
            case BlockType.ClickAble:
                block = new CartoonBlockClickAble(id, pageId, cfg, this, true);
                break;
            case BlockType.Interaction:
                // The panel reached last counts as read only if its pass flag is set; for another
                // panel the start-time order decides, earlier ones being read and later ones not.
                var isRead = id == m_LastBlockId ? m_IsLastBlockIdPass : IndexOfBlock(m_LastBlockId) >= IndexOfBlock(id);
                block = new CartoonBlockInteraction(id, pageId, cfg, this, isRead);
                break;
            case BlockType.Normal:
                block = new CartoonBlockNormal(id, pageId, cfg, this, true);
                break;
            default:
                LogUtil.LogErrorEx("请策划检查！ 没有定义块类型:" + cfg.m_BlockType);
                return null;
        }
        if (!block.IsValid())
        {
            block.OnDestroy();
            return null;
        }
        if (block is CartoonBlockClick click) click.AddBlockListener(m_OnBlockClick);
        return block;
    }

    /// <summary>A panel made so far, or null (logged).</summary>
    public BaseCartoonBlock? GetBlock(int id)
    {
        // IsHadBlock is asked first because the page's own GetBlock logs an error for an absent
        // id.
        if (m_BlockPageIndexDict.TryGetValue(id, out var pageId) && m_PageDict.TryGetValue(pageId, out var page) && page.IsHadBlock(id))
            return page.GetBlock(id);
        LogUtil.Log("获取块失败, 请先添加块:" + id);
        return null;
    }

    // ---------- sounds ----------

    /// <summary>Plays a sound effect on the current page: looping ones are started again there after a page change.</summary>
    public void PlayAudioEffect(int audioId)
    {
        if (audioId <= 0) return;
        AddOnce(LuaUtils.IsLoopSound(audioId) ? m_PageLoopAudioDict : m_PageOnceAudioDict, audioId);
        LuaUtils.PlaySound(audioId);
    }

    public void PlayAudioEffectOnce(int audio)
    {
        if (m_IsBookReadEnd || audio <= 0 || LuaUtils.IsLoopSound(audio)) return;
        LuaUtils.PlaySound(audio);
        AddOnce(m_PageOnceAudioDict, audio);
    }

    private void AddOnce(Dictionary<int, List<int>> table, int audioId)
    {
        if (!table.TryGetValue(m_CurPageIndex, out var list)) table[m_CurPageIndex] = list = [];
        if (!list.Contains(audioId)) list.Add(audioId);
    }

    public void PlayBgMusic(int audioId)
    {
        // Music that is already current runs on, so a page with the same music as the one before
        // does not restart it.
        if (audioId <= 0 || audioId == m_CurPlayAudioId) return;
        m_CurPlayAudioId = audioId;
        LuaUtils.PlaySound(audioId);
    }

    public void StopBgMusic()
    {
        if (m_CurPlayAudioId <= 0) return;
        LuaUtils.StopSound(m_CurPlayAudioId);
        // Stopped music is no longer playing: asking for it again starts it again.
        m_CurPlayAudioId = -1;
    }

    public void StopAllAudioEffect()
    {
        foreach (var list in m_PageOnceAudioDict.Values)
            foreach (var id in list) LuaUtils.StopSound(id);
        // Only the one-shot table is emptied; loops stay filed so that PlayPageLoops can start
        // them when their page is shown again.
        m_PageOnceAudioDict.Clear();
        foreach (var list in m_PageLoopAudioDict.Values)
            foreach (var id in list) LuaUtils.StopSound(id);
    }

    public void RePlayAudioOnEnable()
    {
        if (m_PageBgMusicAudioDict.TryGetValue(m_CurPageIndex, out var music)) PlayBgMusic(music);
        PlayPageLoops();
    }

    private void PlayPageLoops()
    {
        if (!m_PageLoopAudioDict.TryGetValue(m_CurPageIndex, out var loops)) return;
        foreach (var id in loops) LuaUtils.PlaySound(id);
    }

    private void ChangePageAudio()
    {
        // Stopping covers the filed loops of all pages, so it has to come first or it would
        // silence the ones just started.
        StopAllAudioEffect();
        PlayPageLoops();
        if (m_PageBgMusicAudioDict.TryGetValue(m_CurPageIndex, out var music)) PlayBgMusic(music);
    }
}
