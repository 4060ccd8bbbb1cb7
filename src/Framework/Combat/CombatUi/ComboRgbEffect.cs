using System.Globalization;
using Engine;
using Engine.UI;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The combo counter: several copies of one number (often in different colours) that slide from their own start
/// points onto their targets, so the number settles out of its split copies. Extra fonts can be queued by resource
/// id, requested once, and set on every copy.
/// </summary>
[Engine.Scripting.ScriptBound]
public class ComboRgbEffect : Behaviour
{
    public const string RepeatLoadMessage = "连招组件：不可重复加载字体资源！";

    public List<RgbMoveObj> m_MoveObjs = [];

    private Dictionary<int, Font>? m_FontDict;
    private List<int>? m_FontResIdList;
    private List<int>? m_FontResLoadKeyList;
    private bool m_IsLoadFontRes;

    protected override void OnCreated()
    {
        m_FontDict = DictionaryPool<int, Font>.Get();
        m_FontResIdList = ListPool<int>.Get();
        m_FontResLoadKeyList = ListPool<int>.Get();
        for (var i = m_MoveObjs.Count - 1; i >= 0; i--)
        {
            var copy = m_MoveObjs[i];
            if (copy is not null && copy.HasText)
            {
                copy.OnCreate();
                continue;
            }
            // A copy without its text would fail every frame; it is left out.
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "连招组件：第{0}个数字没有文本，已跳过 {1}", i + 1, SceneObject.Name));
            m_MoveObjs.RemoveAt(i);
        }
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < m_MoveObjs.Count; i++) m_MoveObjs[i].OnUpdate(dt);
    }

    /// <summary>Shows the number on every copy, each starting again from its start point.</summary>
    public void PlayAnimation(int num)
    {
        var text = NumberTexts.Get(num);
        for (var i = 0; i < m_MoveObjs.Count; i++) m_MoveObjs[i].DoMove(text);
    }

    public void AddFontResId(int resId) => m_FontResIdList?.Add(resId);


    /// <summary>Requests every queued font once; ids queued later are never loaded.</summary>
    public void LoadFontRes()
    {
        if (m_FontResIdList is null || m_FontResLoadKeyList is null) return;
        if (m_IsLoadFontRes)
        {
            Log.Error(RepeatLoadMessage);
            return;
        }
        var abm = AssetBundleManager.Instance;
        foreach (var resId in m_FontResIdList)
        {
            var id = resId;
            abm.LoadResAsync(out var key, id, typeof(object), (asset, _) =>
            {
                if (asset is Font font && m_FontDict is not null) m_FontDict.TryAdd(id, font);
            });
            m_FontResLoadKeyList.Add(key);
        }
        m_IsLoadFontRes = true;
    }

    /// <summary>Sets a loaded font on every copy; an id that did not load (or not yet) changes nothing.</summary>
    public void SetFontResId(int resId)
    {
        if (m_FontDict is null || !m_FontDict.TryGetValue(resId, out var font) || !font.IsAlive) return;
        for (var i = 0; i < m_MoveObjs.Count; i++) m_MoveObjs[i].SetFont(font);
    }

    protected override void OnDestroyed()
    {
        DictionaryPool<int, Font>.Release(ref m_FontDict);
        if (m_IsLoadFontRes && m_FontResLoadKeyList is not null && AssetBundleManager.HasInstance())
            foreach (var key in m_FontResLoadKeyList) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        ListPool<int>.Release(ref m_FontResIdList);
        ListPool<int>.Release(ref m_FontResLoadKeyList);
    }
}
