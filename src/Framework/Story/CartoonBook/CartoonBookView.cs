using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.Timeline;
using Engine.UI;
using GameFramework;

namespace CartoonBook;

/// <summary>
/// The comic-book reader: a row of pages 1280 units apart whose panels (blocks) appear as the book's timeline plays.
/// The scripts open it with the reader's progress, the timeline's resource id and five callbacks; building the
/// timeline's graph registers every page flag and panel clip, from which the view makes its page and block tables.
/// Pages before the saved page (or every page, once the book is read to its end) are fast-forwarded to their tail
/// within one call, so they show finished at once; the newest page plays in real time and waits at interaction
/// panels and at its tail. The director plays in the update mode of the template.
/// </summary>
[ScriptBound]
public sealed partial class CartoonBookView : Behaviour
{
    public const float m_TimePerStep = 0.03f;
    public const float m_PageInterval = 1280f;

    // A fast-forward's last step ends this far beyond its target, so that the clip ending (or the flag starting)
    // there is reached within the same call whatever the rounding of the steps.
    private const float TargetOvershoot = 0.001f;

    private static CartoonBookView? s_Instance;

    /// <summary>The reader that woke last, while it exists.</summary>
    public static CartoonBookView? Instance => s_Instance is { IsAlive: true } view ? view : null;

    // Parts of the screen template.
    public bool m_AlwaysShowPageBtn;
    public float m_PageMoveTime = 1f;
    public Ease m_PageCurve = Ease.InQuad;
    public ExButton? m_CloseBtn;
    public RectTransform? m_PageNodes;
    public SceneObject? m_PageClone;
    public ExButton? m_PrevPageBtn;
    public ExButton? m_NextPageBtn;
    public Text? m_CurPageText;
    public int m_SwitchPageSound;
    public int m_BookSound;
    public SceneObject? m_SaveText;
    public RectTransform? m_NextPageBtnRect;

    private Director? m_Director;
    private int m_PageCnt;
    private bool m_IsPageMoving;
    private bool m_IsPageFirstMove = true;
    private int m_CurPlayAudioId = -1;
    private readonly Dictionary<int, List<int>> m_PageLoopAudioDict = [];
    private readonly Dictionary<int, List<int>> m_PageOnceAudioDict = [];
    private readonly Dictionary<int, int> m_PageBgMusicAudioDict = [];
    private readonly Dictionary<int, CartoonPage> m_PageDict = [];
    private readonly Dictionary<int, int> m_BlockPageIndexDict = [];
    private readonly Dictionary<int, double> m_EnterPageFlagDict = [];
    private readonly Dictionary<int, double> m_ExitPageFlagDict = [];
    private readonly Dictionary<int, double> m_BlockEndTimeInPageDict = [];
    private readonly Dictionary<int, List<int>> m_PageBlockIdDict = [];
    private readonly Dictionary<int, PageData> m_PageFlagDict = [];
    private readonly Dictionary<int, BlockData> m_BlockDataDict = [];
    private Dictionary<int, BlockCfgData> m_BlockCfgDataDict = [];
    private readonly List<int> m_BlockIdList = [];
    private bool m_IsBookReadEnd;
    private int m_CurPageIndex;
    private int m_LastBlockId;
    private bool m_IsLastBlockIdPass;
    private int m_StartPage;
    private int m_SavePage;
    private bool m_IsNewPageTail;
    private bool m_IsPlayToBlock;
    private int m_TimelineResLoadKey;
    private ScriptFunction? m_CloseCb;
    private ScriptFunction? m_InteractionBlockCb;
    private ScriptFunction? m_PlayFinishCb;
    private ScriptFunction? m_ChangePageCb;
    private ScriptFunction? m_PageTailCb;
    private readonly Action<int> m_OnBlockClick;

    public CartoonBookView() => m_OnBlockClick = OnBlockClick;

    public Director? Director => m_Director;
    public int PageCnt => m_PageCnt;
    public int SavePage => m_SavePage;
    public bool IsBookReadEnd => m_IsBookReadEnd;
    public bool IsLastBlockIdPass => m_IsLastBlockIdPass;
    public bool IsNewPageTail => m_IsNewPageTail;
    public bool IsPageMoving => m_IsPageMoving;
    public int CurPlayAudioId => m_CurPlayAudioId;

    /// <summary>Every registered block id in start-time order.</summary>
    public IReadOnlyList<int> BlockIdList => m_BlockIdList;

    // ---------- lifecycle ----------

    protected override void OnCreated()
    {
        s_Instance = this;
        m_Director = GetComponent<Director>();
        if (m_Director is not null)
        {
            m_Director.PlayOnAwake = false;
            m_Director.Asset = null;
        }
        // Authored tweens of the panels take the default; the reader's own tweens name their type themselves.
        Tweens.DefaultUpdateType = UpdateType.Normal;
    }

    protected override void OnDestroyed()
    {
        StopBgMusic();
        StopAllAudioEffect();
        Release(ref m_CloseCb);
        Release(ref m_InteractionBlockCb);
        Release(ref m_PlayFinishCb);
        Release(ref m_ChangePageCb);
        Release(ref m_PageTailCb);
        foreach (var page in m_PageDict.Values) page.OnDestroy();
        m_PageDict.Clear();
        m_PageLoopAudioDict.Clear();
        m_PageOnceAudioDict.Clear();
        if (m_TimelineResLoadKey != 0 && AssetBundleManager.HasInstance()) AssetBundleManager.Instance.UnLoadBundleByLoadKey(m_TimelineResLoadKey);
        m_TimelineResLoadKey = 0;
        m_IsPageFirstMove = true;
        if (m_PageNodes is not null) Tweens.Kill(m_PageNodes);
        if (m_NextPageBtnRect is not null) Tweens.Kill(m_NextPageBtnRect);
        // A destroyed reader no longer answers for the panels' sound hooks.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    // ---------- opening ----------

    public void OnCreate(int lastBlockId, bool isLastBlockPass, int startPageIndex, int saveDataIndex, int timelineResId,
        ScriptFunction? clickBlockCb, ScriptFunction? closeCb, ScriptFunction? playFinishCb, ScriptFunction? changePageCb, ScriptFunction? pageTailCb)
    {
        m_LastBlockId = lastBlockId;
        m_IsLastBlockIdPass = isLastBlockPass;
        m_StartPage = startPageIndex;
        m_SavePage = saveDataIndex;
        Replace(ref m_InteractionBlockCb, clickBlockCb);
        Replace(ref m_CloseCb, closeCb);
        Replace(ref m_PlayFinishCb, playFinishCb);
        Replace(ref m_ChangePageCb, changePageCb);
        Replace(ref m_PageTailCb, pageTailCb);

        LoadTimeline(timelineResId);
        ReadBlockCfg();
        BuildBlockList();
        BuildPages();
        BuildBlockTimes();
        AddButtonEvents();

        if (m_IsLastBlockIdPass && lastBlockId > 0)
            m_IsBookReadEnd = m_BlockIdList.Count > 0 && m_BlockIdList[^1] == lastBlockId;
        m_CurPageIndex = ResolveCurrentPage();

        JumpToPageHead(m_CurPageIndex);
        MoveToPage(m_CurPageIndex);
        RefreshPageBtnState();
        if (m_BookSound > 0) LuaUtils.PlaySound(m_BookSound);
    }

    private void LoadTimeline(int timelineResId)
    {
        if (timelineResId < 0 || !AssetBundleManager.HasInstance()) return;
        object? loaded = null;
        AssetBundleManager.Instance.LoadResSync(out m_TimelineResLoadKey, timelineResId, typeof(EngineObject), (asset, _) => loaded = asset);
        if (loaded is not TimelineAsset timeline || m_Director is null) return;
        m_Director.Asset = timeline;
        // Building the graph makes the book's track register its page flags and panels here.
        m_Director.Evaluate();
    }

    private void ReadBlockCfg()
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.GetLuaEnv() : null;
        using var table = env?.GetTable(BlockCfgPath);
        if (table is null) return;
        foreach (var (key, value) in table.Pairs())
        {
            using var row = value as ScriptTable;
            if (row is null || !TryInt(key, out var id) || m_BlockCfgDataDict.ContainsKey(id)) continue;
            m_BlockCfgDataDict[id] = CfgFromRow(row);
        }
    }

    public const string BlockCfgPath = "ALLSETTING.CartoonBlock_Cfg.TabData";

    // The table counts block types from 1.
    private static BlockCfgData CfgFromRow(ScriptTable row)
        => new((int)row.GetField<long>("Id"), (int)row.GetField<long>("ResId"), (BlockType)(row.GetField<long>("BlockType") - 1));

    private static bool TryInt(object key, out int id)
    {
        switch (key)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue: id = (int)l; return true;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: id = (int)d; return true;
            case int i: id = i; return true;
            default: id = 0; return false;
        }
    }

    private void BuildBlockList()
    {
        m_BlockIdList.Clear();
        m_BlockIdList.AddRange(m_BlockDataDict.Keys);
        m_BlockIdList.Sort(CompareByStart);
    }

    // Start times first; equal starts keep a fixed order by id (a comparer must find an element equal to itself).
    private int CompareByStart(int x, int y)
    {
        var byTime = m_BlockDataDict[x].m_StartTime.CompareTo(m_BlockDataDict[y].m_StartTime);
        return byTime != 0 ? byTime : x.CompareTo(y);
    }

    private void BuildPages()
    {
        m_PageCnt = 0;
        if (m_EnterPageFlagDict.Count != m_ExitPageFlagDict.Count)
        {
            Engine.Log.Error("请策划检查配置！！ 页头尾不配对");
            return;
        }
        foreach (var (id, head) in m_EnterPageFlagDict)
        {
            if (!m_ExitPageFlagDict.TryGetValue(id, out var tail))
            {
                Engine.Log.Error("请策划检查配置！！ 页头尾不配对");
                return;
            }
            if (!m_PageBlockIdDict.TryGetValue(id, out var blocks) || blocks.Count == 0)
            {
                Engine.Log.Error("请策划检查配置！！page配置了页id：" + id + ",但这个id无法在page范围内的block里找到!!");
                continue;
            }
            blocks.Sort(CompareByStart);
            m_PageFlagDict[id] = new PageData(head, tail, blocks);
        }
        m_PageCnt = m_PageFlagDict.Count;
        if (m_PageCnt > 0 && m_StartPage > m_PageCnt - 1) m_StartPage = m_PageCnt - 1;
    }

    private void BuildBlockTimes()
    {
        foreach (var (id, data) in m_BlockDataDict)
        {
            if (!m_PageFlagDict.TryGetValue(data.m_PageId, out var page)) continue;
            var relative = data.m_EndTime - page.m_Start;
            if (relative > 0) m_BlockEndTimeInPageDict[id] = relative;
            else LogUtil.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "请策划检查配置,块:{0}, 不在页:{1}内", id, data.m_PageId));
        }
    }

    private int ResolveCurrentPage()
    {
        if (m_IsBookReadEnd || !m_BlockDataDict.TryGetValue(m_LastBlockId, out var last)) return m_StartPage;
        if (last.m_PageId < m_StartPage)
        {
            // Reading went back before the reached panel's page: that page starts again from its first panel.
            if (m_PageBlockIdDict.TryGetValue(m_StartPage, out var blocks) && blocks.Count > 0)
            {
                blocks.Sort(CompareByStart);
                m_LastBlockId = blocks[0];
                m_IsLastBlockIdPass = false;
            }
            return m_StartPage;
        }
        return last.m_PageId;
    }

    // ---------- registration (the book's track, while its graph is built) ----------

    public void AddBlockData(int id, int pageIndex, double startTime, double entTime)
    {
        if (m_BlockDataDict.ContainsKey(id)) return;
        m_BlockDataDict[id] = new BlockData(id, startTime, entTime, pageIndex);
        if (!m_PageBlockIdDict.TryGetValue(pageIndex, out var list)) m_PageBlockIdDict[pageIndex] = list = [];
        list.Add(id);
    }

    public void AddEnterPageFlag(int id, double t) => m_EnterPageFlagDict.TryAdd(id, t);

    public void AddExitPageFlag(int id, double t) => m_ExitPageFlagDict.TryAdd(id, t);

    /// <summary>Replaces the block configuration with rows of the configuration table's form (block types counted from 1), keyed by block id.</summary>
    public void SetBlockData(ScriptTable? table)
    {
        var dict = new Dictionary<int, BlockCfgData>();
        if (table is not null)
            foreach (var (key, value) in table.Pairs())
            {
                using var row = value as ScriptTable;
                if (row is not null && TryInt(key, out var id)) dict[id] = CfgFromRow(row);
            }
        m_BlockCfgDataDict = dict;
    }

    [ScriptHidden]
    public void SetBlockData(Dictionary<int, BlockCfgData> dict) => m_BlockCfgDataDict = dict ?? [];

    // ---------- queries ----------

    public int GetLastBlockId() => m_LastBlockId;

    public int GetCurPageIndex() => m_CurPageIndex;

    public bool IsNewestPage() => m_CurPageIndex >= m_SavePage;

    /// <summary>Whether panels animate: only on a page read for the first time, outside a fast-forward to a panel.</summary>
    public bool IsDoAni() => !m_IsBookReadEnd && !m_IsPlayToBlock && m_CurPageIndex >= m_SavePage;

    public bool IsLastPage() => m_PageCnt == m_CurPageIndex + 1;

    public bool IsFirstPage() => m_CurPageIndex == 0;

    public int GetPageIndex(int blockId) => m_BlockDataDict.TryGetValue(blockId, out var data) ? data.m_PageId : 0;

    public float GetPagePosX(int pageIndex) => pageIndex * m_PageInterval;

    public bool IsOutPage(int index) => index < 0 || index >= m_PageCnt;

    public bool IsNextPageCreateBlockFinish() => m_PageDict.TryGetValue(m_CurPageIndex + 1, out var next) && next.IsCreateBlockFinish();

    public bool IsLoopAudio(int audioId) => LuaUtils.IsLoopSound(audioId);

    [ScriptHidden]
    public bool TryGetPageData(int pageId, out PageData data) => m_PageFlagDict.TryGetValue(pageId, out data);

    [ScriptHidden]
    public bool TryGetBlockData(int blockId, out BlockData data) => m_BlockDataDict.TryGetValue(blockId, out data);

    [ScriptHidden]
    public bool TryGetBlockCfgData(int blockId, out BlockCfgData data) => m_BlockCfgDataDict.TryGetValue(blockId, out data);

    /// <summary>A page made so far by its head flag, or null.</summary>
    public CartoonPage? GetPage(int pageIndex) => m_PageDict.GetValueOrDefault(pageIndex);

    public void ShowSaveText()
    {
        if (m_SaveText is null) return;
        m_SaveText.SetActive(false);
        m_SaveText.SetActive(true);
    }

    public void TryRefreshSavePage(int newSavePage) => m_SavePage = Math.Max(m_SavePage, newSavePage);

    // ---------- callbacks ----------

    private static void Replace(ref ScriptFunction? slot, ScriptFunction? value) => ScriptSlots.Replace(ref slot, value);

    private static void Release(ref ScriptFunction? slot) => ScriptSlots.Release(ref slot);

    private static void Fire<T>(ScriptFunction? cb, T value)
    {
        if (cb is null || !cb.IsValid) return;
        try { cb.Call(value); }
        catch (ScriptException e) { LogUtil.LogError(e.Message); }
    }

    private void OnBlockClick(int blockId)
    {
        var position = GetBlock(blockId)?.GetPosition() ?? Vector3.Zero;
        if (m_InteractionBlockCb is not { IsValid: true } cb) return;
        try { cb.Call(blockId, position); }
        catch (ScriptException e) { LogUtil.LogError(e.Message); }
    }
}
