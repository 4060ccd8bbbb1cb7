/*
 * Turns two kinds of script configuration into pooled records: material-effect curves as keyframes
 * sorted by time, and afterimage fades as start and end values. Afterimage rows are read in bulk
 * when the cache is created, and GetGhostData asks for an id the bulk read did not bring; the
 * curves of an effect are read when GetModelShaderDataList first needs them. A curve's type number
 * decides which record class, and so which pool, is used. Where a list holds a base type, its
 * records return to the right pool through the virtual Recycle.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>The value type of one material-effect curve, and so which curve graph plays it.</summary>
public enum ShaderType
{
    NONE = 0,
    SHADER_BOOLEAN = 1,
    SHADER_INT = 2,
    SHADER_FLOAT = 3,
    SHADER_VECT4 = 4,
    SHADER_COLOR = 5,
    SHADER_KEYWORD = 6,
    TRANSPARENT_OP = 7,
    DISSOLVE_OP = 8,
    SPECIALFX_OP = 9,
    TEXTURE = 10,
    DESTRUCTABLE_DISSOLVE_OP = 11,
    PERSPECTIVE_OP = 12,
}

/// <summary>Material-effect curves and afterimage fades, parsed once per id from the script configuration.</summary>
public partial class CacheDataManager
{
    /// <summary>
    /// The cache owns the lists and their records. ReleaseShaderRows sends both back to their
    /// pools, so a caller must not keep them beyond a release or change them.
    /// </summary>
    public Dictionary<int, List<BaseModelShaderInfo>>? m_ModerShaderDataDict;
    /// <summary>
    /// The key is the row key or the requested id, while GhostData.m_Id comes from the row's own Id
    /// field.
    /// </summary>
    public Dictionary<int, GhostData>? m_GhostDataDict;

    // Every afterimage row is read when the cache is created, under the row keys.
    partial void OnCreateShader()
    {
        m_ModerShaderDataDict = DictionaryPool<int, List<BaseModelShaderInfo>>.Get();
        m_GhostDataDict = DictionaryPool<int, GhostData>.Get();
        // Both dictionaries exist by now, so without a live script layer the bulk read is skipped
        // and lookups find an empty cache.
        if (m_ScriptEnv is null || m_ScriptEnv.IsDisposed || !LuaManager.HasInstance()) return;
        // An error part way through keeps the rows read so far; GetGhostData can still ask for the
        // others one at a time.
        try
        {
            using var all = LuaUtils.GetAllGhostCfg();
            if (all is null) return;
            foreach (var (key, value) in all.Pairs())
            {
                // The first row under an id wins. Overwriting it would drop a pooled record
                // without giving it back.
                if (value is ScriptTable row && ToId(key) is { } id && !m_GhostDataDict.ContainsKey(id))
                {
                    var data = DataPool<GhostData>.Get();
                    data.OnCreate(row);
                    m_GhostDataDict[id] = data;
                }
                (value as IDisposable)?.Dispose();
            }
        }
        catch (ScriptException e)
        {
            Log.Error("CacheDataManager.LoadAllGhostData: " + e.Message);
        }
    }

    /// <summary>
    /// Accepts whole numbers within int range in either numeric form: 7 and 7.0 both give 7, while
    /// 7.5, NaN, a text key or 3000000000 give null and the row is skipped.
    /// </summary>
    private static int? ToId(object key) => key switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        _ => null,
    };

    partial void ReleaseShaderRows()
    {
        if (m_ModerShaderDataDict is not null)
        {
            foreach (var list in m_ModerShaderDataDict.Values)
            {
                // The list knows its records by their base type, so each one picks its own pool
                // through Recycle before the list itself is released.
                foreach (var info in list) info.Recycle();
                ListPool<BaseModelShaderInfo>.Release(list);
            }
            DictionaryPool<int, List<BaseModelShaderInfo>>.Release(ref m_ModerShaderDataDict);
        }
        if (m_GhostDataDict is not null)
        {
            foreach (var data in m_GhostDataDict.Values) DataPool<GhostData>.Release(data);
            DictionaryPool<int, GhostData>.Release(ref m_GhostDataDict);
        }
    }

    // ---------- material-effect curves ----------

    /// <summary>
    /// The parsed curves of a material effect, one shared list per id; null (and asked again next time) when the
    /// scripts have no configuration or no "CurveData" for it.
    /// </summary>
    public List<BaseModelShaderInfo>? GetModelShaderDataList(int id)
    {
        EnsureCurrentState();
        // Still null after EnsureCurrentState when the cache was never created; a lookup does not
        // create it by itself.
        if (m_ModerShaderDataDict is null) return null;
        if (m_ModerShaderDataDict.TryGetValue(id, out var cached)) return cached;
        ScriptTable? cfg;
        // A script error is logged and answered with null, and nothing is cached, so a later
        // request tries again.
        try
        {
            cfg = LuaManager.HasInstance() ? LuaUtils.GetModelShaderCfg(id) : null;
        }
        catch (ScriptException e)
        {
            Log.Error("CacheDataManager.GetModelShaderDataList: " + e.Message);
            return null;
        }
        if (cfg is null) return null;
        using (cfg)
        {
            using var curves = cfg.GetTable("CurveData");
            if (curves is null) return null;
            var list = ListPool<BaseModelShaderInfo>.Get();
            // Stored before it is filled, so an effect whose curves are all of unsupported types
            // stays cached as an empty list and is not read again.
            m_ModerShaderDataDict[id] = list;
            foreach (var (_, value) in curves.Pairs())
            {
                if (value is ScriptTable curve)
                {
                    // Read here to choose the record class; the record reads it once more in
                    // OnCreate to keep it as m_ShaderType.
                    var type = (int)curve.Get<double>("ValType");
                    if (CreateModelShaderInfo(type, curve) is { } info) list.Add(info);
                }
                (value as IDisposable)?.Dispose();
            }
            return list;
        }
    }

    /// <summary>A keyframe record of the kind a curve type needs, filled from the curve; none for a type outside 2..12.</summary>
    public BaseModelShaderInfo? CreateModelShaderInfo(int shaderType, ScriptTable? curveData)
    {
        if (curveData is null) return null;
        // Types with the same value format share a class, and m_ShaderType still tells them apart.
        // For example 10 (TEXTURE) gives an int record, 8 (DISSOLVE_OP) a bool record, and 1
        // (SHADER_BOOLEAN) falls to the default and gives null.
        BaseModelShaderInfo? info = (ShaderType)shaderType switch
        {
            ShaderType.SHADER_INT or ShaderType.TEXTURE => DataPool<ModelShaderInfoInt>.Get(),
            ShaderType.SHADER_FLOAT => DataPool<ModelShaderInfoFloat>.Get(),
            ShaderType.SHADER_VECT4 => DataPool<ModelShaderInfoVector4>.Get(),
            ShaderType.SHADER_COLOR => DataPool<ModelShaderInfoColor>.Get(),
            ShaderType.SHADER_KEYWORD or ShaderType.TRANSPARENT_OP or ShaderType.DISSOLVE_OP or ShaderType.SPECIALFX_OP
                or ShaderType.DESTRUCTABLE_DISSOLVE_OP or ShaderType.PERSPECTIVE_OP => DataPool<ModelShaderInfoBool>.Get(),
            _ => null,
        };
        // The record belongs to whoever called, who must end it with Recycle;
        // GetModelShaderDataList hands that duty to its cached list.
        info?.OnCreate(curveData);
        return info;
    }

    /// <summary>One curve: the property (or keyword) it plays and its value type.</summary>
    public abstract class BaseModelShaderInfo : IDataPool
    {
        public string m_Name = string.Empty;
        public ShaderType m_ShaderType = ShaderType.NONE;

        public virtual void OnDestroy()
        {
            m_Name = string.Empty;
            m_ShaderType = ShaderType.NONE;
        }

        /// <summary>
        /// Zero is the answer for a curve without keys; ModelShaderInfo overrides this with the
        /// time of its last key.
        /// </summary>
        public virtual float GetEndTime() => 0f;

        public string GetName() => m_Name;

        public ShaderType GetShaderType() => m_ShaderType;

        public abstract void OnCreate(ScriptTable curveData);

        /// <summary>Gives the record back to the pool of its own kind.</summary>
        public abstract void Recycle();

        /// <summary>One key of a curve.</summary>
        public sealed class FrameInfo<T> : IDataPool
        {
            public float m_Time;
            public T m_Value = default!;

            public float Time => m_Time;
            public T Value => m_Value;

            public void OnCreate(float time, T value)
            {
                m_Time = time;
                m_Value = value;
            }

            public void OnDestroy()
            {
                m_Time = 0f;
                m_Value = default!;
            }
        }
    }

    /// <summary>The shared part of the five key kinds: the key list and its end time.</summary>
    public abstract class ModelShaderInfo<T> : BaseModelShaderInfo
    {
        /// <summary>
        /// Null before OnCreate and after OnDestroy. After OnCreate it is a list, empty when the
        /// curve has no FrameList.
        /// </summary>
        public List<FrameInfo<T>>? m_FrameInfoList;

        public List<FrameInfo<T>>? FrameInfoList => m_FrameInfoList;

        // Keys are kept in time order, so the last one is the curve's end.
        public override float GetEndTime() => m_FrameInfoList is { Count: > 0 } list ? list[^1].m_Time : 0f;

        /// <summary>
        /// The one step that differs between the key kinds: how a key's "Value" entry becomes a T.
        /// </summary>
        protected abstract T ReadValue(ScriptTable key);

        public override void OnCreate(ScriptTable curveData)
        {
            m_Name = curveData.Get<string>("Name") ?? string.Empty;
            m_ShaderType = (ShaderType)(int)curveData.Get<double>("ValType");
            // Takes a fresh list without looking at an earlier one, so OnCreate expects a record
            // that is new or has been through OnDestroy.
            m_FrameInfoList = ListPool<FrameInfo<T>>.Get();
            using var frames = curveData.GetTable("FrameList");
            if (frames is null) return;
            var n = frames.Length;
            // Lua arrays count from 1, so a length of 3 reads entries 1, 2 and 3.
            for (var i = 1; i <= n; i++)
            {
                using var key = frames.Get<ScriptTable>(i);
                // A gap in the list is passed over, so there may be fewer keys than n.
                if (key is null) continue;
                var frame = DataPool<FrameInfo<T>>.Get();
                frame.OnCreate((float)key.Get<double>("Time"), ReadValue(key));
                m_FrameInfoList.Add(frame);
            }
            // GetEndTime takes the last key as the end of the curve, which holds only once the
            // keys are sorted.
            SortByTime(m_FrameInfoList);
        }

        // Insertion sort: stable (keys of equal time keep their authored order), and the lists are short.
        private static void SortByTime(List<FrameInfo<T>> list)
        {
            // With times 0, 2, 1 the pass at i = 2 holds the key of time 1, moves 2 up one place,
            // stops at 0 and puts the key at index 1. The comparison has to stay a strict
            // greater-than, since >= would reverse keys of equal time.
            for (var i = 1; i < list.Count; i++)
            {
                var key = list[i];
                var j = i - 1;
                while (j >= 0 && list[j].m_Time > key.m_Time)
                {
                    list[j + 1] = list[j];
                    j--;
                }
                list[j + 1] = key;
            }
        }

        public override void OnDestroy()
        {
            // The keys go back before the list that holds them; a record that was never filled has
            // no list and skips this.
            if (m_FrameInfoList is not null)
            {
                foreach (var frame in m_FrameInfoList) DataPool<FrameInfo<T>>.Release(frame);
                ListPool<FrameInfo<T>>.Release(ref m_FrameInfoList);
            }
            base.OnDestroy();
        }

        protected static Vector4 ReadFour(ScriptTable key)
        {
            using var v = key.GetTable("Value");
            // A key without a "Value" table counts as four zeros, the fourth component included.
            if (v is null) return Vector4.Zero;
            return new Vector4((float)v.Get<double>(1), (float)v.Get<double>(2), (float)v.Get<double>(3), (float)v.Get<double>(4));
        }
    }

    public sealed class ModelShaderInfoFloat : ModelShaderInfo<float>
    {
        protected override float ReadValue(ScriptTable key) => (float)key.Get<double>("Value");
        /// <summary>
        /// The pool is chosen by the exact class, which the generic base cannot name, so Recycle is
        /// written in the sealed classes.
        /// </summary>
        public override void Recycle() => DataPool<ModelShaderInfoFloat>.Release(this);
    }

    public sealed class ModelShaderInfoInt : ModelShaderInfo<int>
    {
        protected override int ReadValue(ScriptTable key)
        {
            var v = key.Get<double>("Value");
            // Cuts toward zero and keeps the result in int range: 2.9 gives 2, -2.9 gives -2 and
            // 3000000000 gives 2147483647. NaN and the infinities have no sensible int and give 0.
            return double.IsFinite(v) ? (int)Math.Clamp(Math.Truncate(v), int.MinValue, int.MaxValue) : 0;
        }

        public override void Recycle() => DataPool<ModelShaderInfoInt>.Release(this);
    }

    public sealed class ModelShaderInfoBool : ModelShaderInfo<bool>
    {
        protected override bool ReadValue(ScriptTable key) => key.Get<bool>("Value");
        public override void Recycle() => DataPool<ModelShaderInfoBool>.Release(this);
    }

    public sealed class ModelShaderInfoColor : ModelShaderInfo<Color>
    {
        /// <summary>
        /// The four numbers become a Color by implicit conversion, with no scaling at this point,
        /// unlike the afterimage colours, which go through HDRToColor.
        /// </summary>
        protected override Color ReadValue(ScriptTable key) => ReadFour(key);
        public override void Recycle() => DataPool<ModelShaderInfoColor>.Release(this);
    }

    public sealed class ModelShaderInfoVector4 : ModelShaderInfo<Vector4>
    {
        protected override Vector4 ReadValue(ScriptTable key) => ReadFour(key);
        public override void Recycle() => DataPool<ModelShaderInfoVector4>.Release(this);
    }

    // ---------- afterimage fades ----------

    /// <summary>The afterimage record of an id: cached, else asked of the scripts once and cached; null without a row.</summary>
    public GhostData? GetGhostData(int id)
    {
        // This may release and rebuild the whole cache, bulk read included, so the dictionary must
        // not be looked at before it.
        EnsureCurrentState();
        if (m_GhostDataDict is null) return null;
        if (m_GhostDataDict.TryGetValue(id, out var cached)) return cached;
        ScriptTable? cfg;
        try
        {
            cfg = LuaManager.HasInstance() ? LuaUtils.GetGhostCfg(id) : null;
        }
        catch (ScriptException e)
        {
            Log.Error("CacheDataManager.GetGhostData: " + e.Message);
            return null;
        }
        // A missing row is not remembered, so the scripts are asked again at the next request.
        if (cfg is null) return null;
        using (cfg)
        {
            var data = DataPool<GhostData>.Get();
            data.OnCreate(cfg);
            // Stored under the requested id, even if the row's own Id field says otherwise, so
            // that the next request for this id finds it.
            m_GhostDataDict[id] = data;
            return data;
        }
    }

    /// <summary>One afterimage: how long it lives and the material values it fades.</summary>
    public sealed class GhostData : IDataPool
    {
        public const string FloatType = "Float";
        /// <summary>
        /// The text as it stands in the rows. Such a value is a list of five numbers, which ReadHdr
        /// turns into one Color.
        /// </summary>
        public const string ColorType = "Vector5";

        public int m_Id;
        public float m_LiveTime;
        /// <summary>
        /// The list stays with the record through its stays in the pool, so it is cleared and not
        /// replaced. The record owns the parameters in it.
        /// </summary>
        public readonly List<BaseGhostMatParamData> m_ParamList = [];

        public void OnCreate(ScriptTable table)
        {
            m_Id = (int)table.Get<double>("Id");
            m_LiveTime = (float)table.Get<double>("LiveTime");
            using var parameters = table.GetTable("Params");
            // Without "Params" the record is still valid: it has a life time and nothing to fade.
            if (parameters is null) return;
            foreach (var (_, value) in parameters.Pairs())
            {
                if (value is ScriptTable entry)
                {
                    // The entry's own type text picks the class. Any other text gives null and the
                    // entry is left out, so the list can be shorter than the script's.
                    BaseGhostMatParamData? param = entry.Get<string>("ValueType") switch
                    {
                        FloatType => DataPool<GhostMatParamFloatData>.Get(),
                        ColorType => DataPool<GhostMatParamColorData>.Get(),
                        _ => null,
                    };
                    if (param is not null)
                    {
                        param.OnCreate(entry);
                        m_ParamList.Add(param);
                    }
                }
                (value as IDisposable)?.Dispose();
            }
        }

        public void OnDestroy()
        {
            // Each parameter goes back to the pool of its own class. The list must then be
            // cleared, or the next use of this record would begin with parameters it no longer
            // owns.
            foreach (var p in m_ParamList) p.Recycle();
            m_ParamList.Clear();
            m_Id = 0;
            m_LiveTime = 0f;
        }
    }

    public abstract class BaseGhostMatParamData : IDataPool
    {
        public string m_Name = string.Empty;
        /// <summary>
        /// Holds the text that chose the class, so it equals FloatType or ColorType on records made
        /// by GhostData.
        /// </summary>
        public string m_ValueType = string.Empty;

        public virtual void OnDestroy()
        {
            m_Name = string.Empty;
            m_ValueType = string.Empty;
        }

        public virtual void OnCreate(ScriptTable table)
        {
            m_Name = table.Get<string>("Name") ?? string.Empty;
            m_ValueType = table.Get<string>("ValueType") ?? string.Empty;
        }

        public string GetName() => m_Name;

        public abstract void Recycle();
    }

    public sealed class GhostMatParamFloatData : BaseGhostMatParamData
    {
        public float m_StartVal;
        public float m_OverVal;

        public override void OnCreate(ScriptTable table)
        {
            base.OnCreate(table);
            m_StartVal = (float)table.Get<double>("StartValue");
            m_OverVal = (float)table.Get<double>("OverValue");
        }

        public override void OnDestroy()
        {
            base.OnDestroy();
            m_StartVal = m_OverVal = 0f;
        }

        public float GetStartVal() => m_StartVal;
        public float GetOverVal() => m_OverVal;
        public override void Recycle() => DataPool<GhostMatParamFloatData>.Release(this);
    }

    public sealed class GhostMatParamColorData : BaseGhostMatParamData
    {
        /// <summary>
        /// White is the neutral value throughout: for a new record, for a missing colour table in
        /// ReadHdr and after OnDestroy.
        /// </summary>
        public Color m_StartVal = Color.White;
        public Color m_OverVal = Color.White;

        public override void OnCreate(ScriptTable table)
        {
            base.OnCreate(table);
            m_StartVal = ReadHdr(table, "StartValue");
            m_OverVal = ReadHdr(table, "OverValue");
        }

        // Five numbers: r, g, b, a (0..255) and an intensity exponent.
        private static Color ReadHdr(ScriptTable table, string key)
        {
            using var v = table.GetTable(key);
            // Leaving the entry out is allowed and means white, without going through the HDR
            // conversion.
            if (v is null) return Color.White;
            return ColorUtil.HDRToColor((float)v.Get<double>(1), (float)v.Get<double>(2), (float)v.Get<double>(3),
                (float)v.Get<double>(4), (float)v.Get<double>(5));
        }

        public override void OnDestroy()
        {
            base.OnDestroy();
            m_StartVal = m_OverVal = Color.White;
        }

        public Color GetStartVal() => m_StartVal;
        public Color GetOverVal() => m_OverVal;
        public override void Recycle() => DataPool<GhostMatParamColorData>.Release(this);
    }
}
