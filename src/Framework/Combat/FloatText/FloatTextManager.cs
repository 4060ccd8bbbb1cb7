using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Floating combat numbers: the font types of ALLSETTING.FloatText_Cfg with their fonts and key lists, one sorting
/// canvas per display layer under "FloatTextNode", pre-created and pooled text objects, the random placement of
/// a new number, the cap on numbers on screen and the per-frame update of the live ones. The caches are built by
/// the first combat world and kept for the next ones; they are built again (configuration read anew) once the
/// interface they hang on is gone or the bundles and script layer they came from were restarted.
/// </summary>
[Engine.Scripting.ScriptBound]
public partial class FloatTextManager : Singleton<FloatTextManager>
{
    public const string ParentNodeName = "FloatTextNode";
    public const string ZeroCountMessage = "FloatTextManager.SetCtrlShowCount 最大飘字数量为0，请策划检查！";
    public const string NoParentMessage = "FloatTextManager 找不到FloatTextNode节点，飘字不会显示";

    public float m_DefautScale = 1f;
    public int m_SortOrder = 1000;
    public float m_DefaultOffsetY = 10f;
    public float m_RandomHalfWidth = 50f;
    public float m_RandomHalfHeight = 25f;
    public int m_FloatTextResId = 20000010;
    public int m_FloatTextLoadKey;
    // The loaded text template (a prefab whose root carries the text widget); null when it did not load.
    public Prefab? m_TempFloatText;
    public Camera? m_UICamera;
    public RectTransform? m_FloatTextParent;
    public Dictionary<int, Transform>? m_FloatTextNodeDict;
    public Dictionary<int, FloatTextData>? m_FontTextDataDict;
    public Dictionary<int, int>? m_SortOrderDict;
    public Dictionary<int, Font>? m_FontDict;
    public List<int>? m_FontLoadKeyList;
    public Dictionary<int, List<FloatTextAnimData>>? m_FloatTextAnimDict;
    public Dictionary<int, float>? m_InitTransDict;
    public List<FloatTextObj>? m_FloatTextUpdateList;
    public Dictionary<int, Stack<FloatTextObj>>? m_FloatTextObjPool;
    public int m_MaxShowCount = 40;
    public bool m_CtrlShowCountState = true;
    public Dictionary<int, Stack<Transform>>? m_InitTransStackDict;

    private System.Random m_Random = new();

    /// <summary>Restarts the random placement from a seed (a scripted run or a test repeats its placements).</summary>
    [Engine.Scripting.ScriptHidden]
    public void SetRandomSeed(int seed) => m_Random = new System.Random(seed);

    // ---------- combat world ----------

    [Engine.Scripting.ScriptHidden]
    public void OnCreate()
    {
        if (CachesAreStale()) DropCaches();
        if (m_FloatTextParent is null)
        {
            m_FloatTextParent = SceneObject.Find(ParentNodeName)?.Transform as RectTransform;
            if (m_FloatTextParent is null)
            {
                // Numbers need their parent: nothing is loaded or made for them, and a later world tries again.
                LogUtil.Log(NoParentMessage);
                return;
            }
        }
        m_FloatTextNodeDict ??= DictionaryPool<int, Transform>.Get();
        if (m_UICamera is null || EngineObject.IsNull(m_UICamera)) m_UICamera = UiManager.HasInstance() ? UiManager.Instance.GetUiCamera() : null;
        if (m_FontTextDataDict is null) ReadTabData();
        if (m_SortOrderDict is null)
        {
            m_SortOrderDict = DictionaryPool<int, int>.Get();
            foreach (var (type, row) in m_FontTextDataDict!) m_SortOrderDict[type] = row.m_FontLayer;
        }
        m_FontLoadKeyList ??= ListPool<int>.Get();
        if (m_FontDict is null) LoadFonts();
        if (m_FloatTextAnimDict is null) LoadAnimKeys();
        if (m_InitTransDict is null) ReadInitData();
        m_FloatTextUpdateList ??= ListPool<FloatTextObj>.Get();
        m_FloatTextObjPool ??= DictionaryPool<int, Stack<FloatTextObj>>.Get();
        LoadTemplate();
        // Without the parent nothing is pre-created yet, so a later world with it still does.
        if (m_InitTransStackDict is null && m_FloatTextParent is not null)
        {
            m_InitTransStackDict = DictionaryPool<int, Stack<Transform>>.Get();
            if (m_TempFloatText is not null) PreCreateNodes();
        }
        m_CacheGeneration = CurrentGeneration();
    }

    [Engine.Scripting.ScriptHidden]
    public void OnUpdate(float deltaTime)
    {
        var list = m_FloatTextUpdateList;
        if (list is null) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // An update may evict numbers (never in this loop today); the index is checked again each step.
            if (i >= list.Count) continue;
            var obj = list[i];
            obj.OnUpdate(deltaTime);
            if (!obj.IsDone()) continue;
            list.RemoveAt(i);
            SetFloatTextObjToPool(obj);
        }
    }

    [Engine.Scripting.ScriptHidden]
    public void OnDestroy()
    {
        if (m_FloatTextLoadKey != 0)
        {
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(m_FloatTextLoadKey);
            m_FloatTextLoadKey = 0;
        }
        if (m_FloatTextUpdateList is not null)
        {
            foreach (var obj in m_FloatTextUpdateList) SetFloatTextObjToPool(obj);
            ListPool<FloatTextObj>.Release(ref m_FloatTextUpdateList);
        }
    }

    // ---------- script-facing ----------

    /// <summary>1 shows the numbers; any other value hides them (they keep updating meanwhile).</summary>
    public void SetActive(int isActive)
    {
        if (m_FloatTextParent is null || EngineObject.IsNull(m_FloatTextParent)) return;
        m_FloatTextParent.LocalScale = isActive == 1 ? Vector3.One : Vector3.Zero;
    }

    /// <summary>
    /// The most numbers on screen at once. Below 1 it is refused like 0 (a negative cap would evict every number at
    /// once and make the pre-creation counts negative); numbers already shown stay.
    /// </summary>
    public void SetMaxShowCount(int maxShowCount)
    {
        if (maxShowCount < 1)
        {
            Log.Error(ZeroCountMessage);
            return;
        }
        m_MaxShowCount = maxShowCount;
    }

    public void SetDefaultScale(float defaultScale) => m_DefautScale = defaultScale;

    public float GetDefaultScale() => m_DefautScale;

    public void SetSortOrder(int sortOrder) => m_SortOrder = sortOrder;

    public void SetDefaultOffsetY(float offsetY) => m_DefaultOffsetY = offsetY;

    public void SetRandomHalfWidth(float halfWidth) => m_RandomHalfWidth = halfWidth;

    public void SetRandomHalfHeight(float halfHeight) => m_RandomHalfHeight = halfHeight;

    public void SetFloatTextResId(int resId) => m_FloatTextResId = resId;

    /// <summary>
    /// Shows a number near a screen point (pixels), offset at random; a following font type keeps it on the hit
    /// point of the entity as the entity moves. Nothing happens without the interface camera, the template, or the
    /// type's row, layer, font and keys.
    /// </summary>
    public void CreateFloatText(float x, float y, int followEnityId, float hitInfoPosX, float hitInfoPosY, float hitInfoPosZ, int num, int fontType)
    {
        if (m_UICamera is null || EngineObject.IsNull(m_UICamera) || m_TempFloatText is null || !m_TempFloatText.IsAlive) return;
        if (m_SortOrderDict is null || !m_SortOrderDict.TryGetValue(fontType, out var layer)) return;
        if (m_FontDict is null || !m_FontDict.TryGetValue(fontType, out var font)) return;
        if (m_FloatTextAnimDict is null || !m_FloatTextAnimDict.TryGetValue(fontType, out var keys)) return;
        if (m_FontTextDataDict is null || !m_FontTextDataDict.TryGetValue(fontType, out var row)) return;
        if (m_FloatTextUpdateList is null || m_FloatTextParent is null || EngineObject.IsNull(m_FloatTextParent)) return;
        if (m_CtrlShowCountState) TryChangeCurFloatTextCount(m_MaxShowCount - 1);
        var offset = new Vector2(Range(m_RandomHalfWidth), Range(m_RandomHalfHeight) + m_DefaultOffsetY);
        ScreenPointToLocalPointInRectangle(new Vector2(x + offset.X, y + offset.Y), out var local);
        var obj = GetFloatTextObj(fontType, layer, font, row);
        if (obj is null) return;
        obj.SetFloatText(local, num, keys, offset, row.m_IsFollowTarget ? followEnityId : 0, hitInfoPosX, hitInfoPosY, hitInfoPosZ);
        m_FloatTextUpdateList.Add(obj);
        ShownCount++;
    }

    private float Range(float half) => (float)(m_Random.NextDouble() * 2.0 - 1.0) * half;

    /// <summary>Returns the oldest numbers to their pools until at most <paramref name="maxCount"/> remain (none below 1).</summary>
    public void TryChangeCurFloatTextCount(int maxCount)
    {
        var list = m_FloatTextUpdateList;
        if (list is null || list.Count <= maxCount) return;
        var remove = list.Count - Math.Max(0, maxCount);
        for (var i = 0; i < remove; i++) SetFloatTextObjToPool(list[i]);
        list.RemoveRange(0, remove);
    }

    /// <summary>The point of the numbers' parent under a screen point, seen through the interface camera.</summary>
    [Engine.Scripting.ScriptHidden]
    public bool ScreenPointToLocalPointInRectangle(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (m_FloatTextParent is null || EngineObject.IsNull(m_FloatTextParent) || m_UICamera is null || EngineObject.IsNull(m_UICamera)) return false;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(m_FloatTextParent, screenPoint, m_UICamera, out localPoint);
        return true;
    }

    /// <summary>How many numbers were shown since the manager was made (for tools and tests).</summary>
    [Engine.Scripting.ScriptHidden]
    public long ShownCount { get; private set; }

    /// <summary>How many numbers are on screen (for tools and tests).</summary>
    [Engine.Scripting.ScriptHidden]
    public int LiveCount => m_FloatTextUpdateList?.Count ?? 0;
}
