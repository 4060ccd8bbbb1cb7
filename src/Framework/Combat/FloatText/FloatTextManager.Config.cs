using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.UI;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public partial class FloatTextManager
{
    public const string TabDataPath = "ALLSETTING.FloatText_Cfg.TabData";
    public const string InitDataPath = "ALLSETTING.FloatText_Cfg.InitData";

    // What the caches were built from: the bundle manager's generation and the script layer (both restart together).
    private (int Generation, ScriptEnvironment? Env) m_CacheGeneration;

    private static (int, ScriptEnvironment?) CurrentGeneration()
        => (AssetBundleManager.HasInstance() ? AssetBundleManager.Instance.Generation : 0, LuaEnv());

    private static ScriptEnvironment? LuaEnv()
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.GetLuaEnv() : null;
        return env is null || env.IsDisposed ? null : env;
    }

    private bool CachesAreStale()
    {
        if (m_FontTextDataDict is null) return false;
        if (m_FloatTextParent is not null && EngineObject.IsNull(m_FloatTextParent)) return true;
        return !Equals(m_CacheGeneration, CurrentGeneration());
    }

    // Everything a cache holds goes: live and idle numbers, pre-created nodes and canvases (destroyed when still
    // there), fonts (their keys handed back) and key lists; the next steps of OnCreate build them again.
    private void DropCaches()
    {
        if (m_FloatTextUpdateList is not null)
        {
            foreach (var obj in m_FloatTextUpdateList) DataPool<FloatTextObj>.Release(obj);
            m_FloatTextUpdateList.Clear();
        }
        if (m_FloatTextObjPool is not null)
        {
            foreach (var stack in m_FloatTextObjPool.Values)
            {
                foreach (var obj in stack) DataPool<FloatTextObj>.Release(obj);
                StackPool<FloatTextObj>.Release(stack);
            }
            DictionaryPool<int, Stack<FloatTextObj>>.Release(ref m_FloatTextObjPool);
        }
        if (m_InitTransStackDict is not null)
        {
            foreach (var stack in m_InitTransStackDict.Values)
            {
                foreach (var node in stack)
                    if (!EngineObject.IsNull(node)) EngineObject.Destroy(node.SceneObject);
                StackPool<Transform>.Release(stack);
            }
            DictionaryPool<int, Stack<Transform>>.Release(ref m_InitTransStackDict);
        }
        if (m_FloatTextNodeDict is not null)
        {
            foreach (var node in m_FloatTextNodeDict.Values)
                if (!EngineObject.IsNull(node)) EngineObject.Destroy(node.SceneObject);
            DictionaryPool<int, Transform>.Release(ref m_FloatTextNodeDict);
        }
        if (m_FontLoadKeyList is not null && AssetBundleManager.HasInstance())
            foreach (var key in m_FontLoadKeyList) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        ListPool<int>.Release(ref m_FontLoadKeyList);
        DictionaryPool<int, Font>.Release(ref m_FontDict);
        if (m_FloatTextAnimDict is not null)
        {
            foreach (var keys in m_FloatTextAnimDict.Values) ReleaseKeys(keys);
            DictionaryPool<int, List<FloatTextAnimData>>.Release(ref m_FloatTextAnimDict);
        }
        if (m_FontTextDataDict is not null)
        {
            foreach (var row in m_FontTextDataDict.Values) DataPool<FloatTextData>.Release(row);
            DictionaryPool<int, FloatTextData>.Release(ref m_FontTextDataDict);
        }
        DictionaryPool<int, int>.Release(ref m_SortOrderDict);
        DictionaryPool<int, float>.Release(ref m_InitTransDict);
        m_FloatTextParent = null;
        m_UICamera = null;
    }

    private static void ReleaseKeys(List<FloatTextAnimData> keys)
    {
        foreach (var key in keys) DataPool<FloatTextAnimData>.Release(key);
        ListPool<FloatTextAnimData>.Release(keys);
    }

    // ---------- configuration ----------

    private void ReadTabData()
    {
        m_FontTextDataDict = DictionaryPool<int, FloatTextData>.Get();
        var env = LuaEnv();
        if (env is null) return;
        try
        {
            using var table = env.GetTable(TabDataPath);
            if (table is null) return;
            foreach (var (_, value) in table.Pairs())
            {
                if (value is ScriptTable row) AddRow(row);
                (value as IDisposable)?.Dispose();
            }
        }
        catch (ScriptException e)
        {
            Log.Error("FloatTextManager: " + e.Message);
        }
    }

    // A repeated font type is a configuration error: the first row stays.
    private void AddRow(ScriptTable row)
    {
        var data = DataPool<FloatTextData>.Get();
        data.OnCreate(Int(row, "FontResId"), Int(row, "AnimResId"), Int(row, "FloatTextId"), Int(row, "FloatTextLayer"), Int(row, "SymbolType"),
            row.Get("IsFollowTarget", false));
        if (m_FontTextDataDict!.TryAdd(data.m_FontType, data)) return;
        LogUtil.LogError("请策划检查，飘字配置FloatTextId重复:" + data.m_FontType.ToString(CultureInfo.InvariantCulture));
        DataPool<FloatTextData>.Release(data);
    }

    private static int Int(ScriptTable row, string key) => row.Get<object>(key) switch
    {
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d when double.IsFinite(d) => (int)Math.Clamp(d, int.MinValue, int.MaxValue),
        _ => 0,
    };

    private void ReadInitData()
    {
        m_InitTransDict = DictionaryPool<int, float>.Get();
        var env = LuaEnv();
        if (env is null) return;
        try
        {
            using var table = env.GetTable(InitDataPath);
            if (table is null) return;
            foreach (var (key, value) in table.Pairs())
            {
                if (value is ScriptTable row && key is long or double)
                    m_InitTransDict[(int)Convert.ToDouble(key, CultureInfo.InvariantCulture)] = (float)row.Get("FloatNumRate", 0.0);
                (value as IDisposable)?.Dispose();
            }
        }
        catch (ScriptException e)
        {
            Log.Error("FloatTextManager: " + e.Message);
        }
    }

    private void LoadFonts()
    {
        m_FontDict = DictionaryPool<int, Font>.Get();
        var abm = AssetBundleManager.Instance;
        foreach (var (type, row) in m_FontTextDataDict!)
        {
            abm.LoadResSync(out var key, row.m_FontResId, typeof(object), (asset, _) =>
            {
                if (asset is Font font && m_FontDict is not null) m_FontDict.TryAdd(type, font);
            });
            m_FontLoadKeyList!.Add(key);
            // Held for the run on purpose: the next worlds draw with the same fonts.
            abm.KeepLoadKeyForRun(key);
        }
    }

    private void LoadAnimKeys()
    {
        m_FloatTextAnimDict = DictionaryPool<int, List<FloatTextAnimData>>.Get();
        var abm = AssetBundleManager.Instance;
        var keys = ListPool<int>.Get();
        foreach (var (type, row) in m_FontTextDataDict!)
        {
            abm.LoadResSync(out var key, row.m_AnimResId, typeof(object), (asset, _) =>
            {
                if (asset is TextAsset text && m_FloatTextAnimDict is not null && !m_FloatTextAnimDict.ContainsKey(type))
                    FormatFloatTextAnim(type, text);
            });
            keys.Add(key);
        }
        // Only the parsed keys are kept; the key files go at once.
        foreach (var key in keys) abm.UnLoadBundleByLoadKey(key);
        ListPool<int>.Release(keys);
    }

    private void LoadTemplate()
    {
        m_TempFloatText = null;
        AssetBundleManager.Instance.LoadObjectSync(out m_FloatTextLoadKey, m_FloatTextResId, (asset, _) => m_TempFloatText = asset as Prefab);
    }

    // ---------- key files ----------

    /// <summary>
    /// Parses a key file ("time|x|y|r|g|b|a|scale" a line, the scale the line's last field, 1 when empty) into the
    /// font type's key list. The last line counts with or without a final line feed and CRLF ends are read too; a
    /// line that is empty, short or not numeric is skipped with a log line; a list of fewer than two keys cannot
    /// start a number, so the font type gets none.
    /// </summary>
    public void FormatFloatTextAnim(int fontType, TextAsset textAsset)
    {
        if (m_FloatTextAnimDict is null) return;
        var list = ParseKeys(textAsset.Name, textAsset.Text);
        if (list.Count < 2)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "请策划检查，飘字动画文件{0}少于两个关键帧，飘字类型{1}不可用", textAsset.Name, fontType));
            ReleaseKeys(list);
            return;
        }
        if (!m_FloatTextAnimDict.TryAdd(fontType, list)) ReleaseKeys(list);
    }

    [Engine.Scripting.ScriptHidden]
    public static List<FloatTextAnimData> ParseKeys(string fileName, string text)
    {
        var list = ListPool<FloatTextAnimData>.Get();
        var lines = text.Split('\n');
        var count = lines.Length;
        // The piece after a final line feed is empty; a file without one still ends with its last key.
        if (count > 0 && lines[^1].TrimEnd('\r').Length == 0) count--;
        Span<float> v = stackalloc float[8];
        for (var i = 0; i < count; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var fields = line.Split('|');
            if (line.Length == 0 || fields.Length < 7 || !ParseFields(fields, v))
            {
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "请策划检查，飘字动画文件{0}第{1}行格式错误，已跳过: {2}", fileName, i + 1, line));
                continue;
            }
            var key = DataPool<FloatTextAnimData>.Get();
            key.OnCreate(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7]);
            list.Add(key);
        }
        return list;
    }

    // Fields 0 to 6, then the scale from the last field (1 when that is empty).
    private static bool ParseFields(string[] fields, Span<float> v)
    {
        for (var f = 0; f < 7; f++)
            if (!float.TryParse(fields[f], NumberStyles.Float, CultureInfo.InvariantCulture, out v[f]) || !float.IsFinite(v[f])) return false;
        var last = fields[^1].Trim();
        if (last.Length == 0) v[7] = 1f;
        else if (!float.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out v[7]) || !float.IsFinite(v[7])) return false;
        return true;
    }
}
