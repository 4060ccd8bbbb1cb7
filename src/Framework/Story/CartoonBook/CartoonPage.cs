/*
 * Holds one page's scene object and owns the panels placed on it. The view calls OnCreate when the
 * page's head is reached, adds panels through SetBlockToPage, marks the page finished at its tail
 * and calls OnDestroy when the reader itself goes.
 */
using Engine;
using Engine.Scripting;
using GameFramework;

namespace CartoonBook;

/// <summary>One page of the reader: an instance of the page template at its slot, its background and the panels added so far.</summary>
[ScriptBound]
public sealed class CartoonPage
{
    public int m_PageIndex;
    public int m_ResId;
    public CartoonBookView? m_View;
    public float m_PagePosX;
    /// <summary>
    /// Id of the panel added last, 0 before the first; the view resumes the timeline from that
    /// panel's end.
    /// </summary>
    public int m_LastestBlockId;
    public ExImage? m_PageBg;
    public SceneObject? m_PageGo;
    public bool m_CreateBlockFinish;
    private readonly Dictionary<int, BaseCartoonBlock> m_BlockDict = [];

    public void OnCreate(int index, int resId, float pagePosX, SceneObject go, CartoonBookView view)
    {
        m_PageIndex = index;
        m_ResId = resId;
        m_PagePosX = pagePosX;
        m_PageGo = go;
        m_View = view;
        // The background is looked for on the template's first child; if it is missing there, the
        // page is shown without setting an image.
        if (go.Transform.ChildCount > 0) m_PageBg = go.Transform.GetChild(0).SceneObject.GetComponent<ExImage>();
        go.Transform.LocalPosition = go.Transform.LocalPosition with { X = pagePosX };
        if (resId > 0 && m_PageBg is not null) m_PageBg.SetRawImage(resId, null, false, true);
        go.SetActive(true);
    }

    public void SetBlockToPage(BaseCartoonBlock block)
    {
        var id = block.GetId();
        // A duplicate id changes nothing, not even the latest panel.
        if (!m_BlockDict.TryAdd(id, block)) return;
        m_LastestBlockId = id;
        if (m_PageGo is { IsAlive: true } go) block.SetParent(go.Transform);
    }

    public BaseCartoonBlock? GetBlock(int id)
    {
        if (m_BlockDict.TryGetValue(id, out var block)) return block;
        LogUtil.LogError("获取失败，不存在漫画块:" + id);
        return null;
    }

    /// <summary>
    /// On a page with no panels this looks up id 0, which normally logs an error and gives null.
    /// </summary>
    public BaseCartoonBlock? GetLastBlock() => GetBlock(m_LastestBlockId);

    public void SetCreateBlockFinish() => m_CreateBlockFinish = true;

    public bool IsCreateBlockFinish() => m_CreateBlockFinish;

    public bool IsHadBlock(int id) => m_BlockDict.ContainsKey(id);

    public CartoonBookView? GetCartoonBookView() => m_View;

    public int GetPageIndex() => m_PageIndex;

    public int BlockCount => m_BlockDict.Count;

    public void OnDestroy()
    {
        if (m_PageGo is { IsAlive: true } go) EngineObject.Destroy(go);
        m_PageGo = null;
        // The page's object is destroyed before this, so a panel's cleanup must not rely on its
        // parent. A second call finds nothing left to do.
        foreach (var block in m_BlockDict.Values) block.OnDestroy();
        m_BlockDict.Clear();
    }
}
