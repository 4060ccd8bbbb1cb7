/*
 * Checks how script tables become the records that material effects and afterimages run on. The
 * base class receives a Lua script with the tables, the tests ask the cache or the effect manager
 * for an id, and the results are compared with the rows. Counters on the script side show how
 * often a table was really asked for, which separates cached answers from new ones. PatchUtils has
 * to run before a lookup that goes through the script functions.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.MaterialFx;

/// <summary>
/// The rows are picked for their edge cases. In SHADER_CFG, "late" has its keys out of time order,
/// "none" and "bad" have types that make no record, "empty" has no keys, and row 8 has no
/// CurveData. In the effect table, row 3 lacks its Id and row 4 repeats Id 1.
/// </summary>
public class MaterialConfigTests() : MaterialTestBase("""
    SHADER_CFG = {
      [7] = { CurveData = {
        flash = { Name = "_BaseColor", ValType = 5, FrameList = { { Time = 0, Value = { 1, 0.5, 0, 1 } }, { Time = 0.2, Value = { 1, 1, 1, 1 } } } },
        late = { Name = "_Cutoff", ValType = 3, FrameList = { { Time = 0, Value = 0 }, { Time = 0.5, Value = 1 }, { Time = 0.3, Value = 0.5 } } },
        tex = { Name = "_FreezeTex", ValType = 10, FrameList = { { Time = 0, Value = 1003 } } },
        none = { Name = "x", ValType = 1 },
        bad = { Name = "y", ValType = 40 },
        empty = { Name = "_DISSOLVE_ON", ValType = 8 },
      } },
      [8] = { NoCurves = true },
    }
    GHOST_CFG = {
      [3] = { Id = 3, LiveTime = 0.5, Params = {
        [1] = { Name = "_Alpha", ValueType = "Float", StartValue = 1, OverValue = 0 },
        [2] = { Name = "_RimColor", ValueType = "Vector5", StartValue = { 255, 255, 255, 255, 1 }, OverValue = { 0, 0, 0, 0, 0 } },
        [3] = { Name = "_Odd", ValueType = "Vector3", StartValue = 1, OverValue = 2 },
      } },
    }
    ALLSETTING.Ghost_Cfg = { GhostData = { [11] = { Id = 11, LiveTime = 2, Params = {} } } }
    ALLSETTING.ModelMaterialFx_Cfg = { TabData = {
      [1] = { Id = 1, Prority = 3, IsLoop = true, MutualTag = "x", MutualType = 1 },
      [2] = { Id = 2, Prority = 1 },
      [3] = { Prority = 4 },
      [4] = { Id = 1, Prority = 9 },
    } }
    """)
{
    /// <summary>
    /// For ids known to have curves: it patches the script functions first, and the result is taken
    /// as not null. Tests of missing rows call the cache directly.
    /// </summary>
    private List<CacheDataManager.BaseModelShaderInfo> Curves(int id)
    {
        PatchUtils();
        return Cache.GetModelShaderDataList(id)!;
    }

    [Fact]
    public void Curves_are_parsed_once_per_id_and_shared()
    {
        var list = Curves(7);
        Assert.Same(list, Cache.GetModelShaderDataList(7));
        Assert.Equal(1, Calls("SHADER_CALLS"));
        // ValType 1 and 40 make no record; the others one each.
        Assert.Equal(4, list.Count);
        // Sorted before comparing, because Lua walks string keys in no fixed order.
        Assert.Equal(["_BaseColor", "_Cutoff", "_DISSOLVE_ON", "_FreezeTex"], list.Select(c => c.GetName()).Order());
    }

    [Fact]
    public void A_missing_configuration_gives_null_and_is_asked_again()
    {
        PatchUtils();
        Assert.Null(Cache.GetModelShaderDataList(99));
        Assert.Null(Cache.GetModelShaderDataList(99));
        Assert.Null(Cache.GetModelShaderDataList(8)); // a row without "CurveData"
        // Two calls for id 99 and one for id 8: a null result is not remembered, so a row that
        // turns up later can still be found.
        Assert.Equal(3, Calls("SHADER_CALLS"));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_so_the_end_is_the_latest_key()
    {
        var late = (CacheDataManager.ModelShaderInfoFloat)Curves(7).Single(c => c.GetName() == "_Cutoff");
        Assert.Equal([0f, 0.3f, 0.5f], late.FrameInfoList!.Select(k => k.Time));
        Assert.Equal([0f, 0.5f, 1f], late.FrameInfoList!.Select(k => k.Value));
        // The script lists the times 0, 0.5, 0.3. Taking the last listed key would end the curve
        // at 0.3 and cut off the key at 0.5.
        Assert.Equal(0.5f, late.GetEndTime());
    }

    [Fact]
    public void Value_forms_follow_the_curve_type()
    {
        var list = Curves(7);
        var flash = (CacheDataManager.ModelShaderInfoColor)list.Single(c => c.GetName() == "_BaseColor");
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), flash.FrameInfoList![0].Value);
        var tex = (CacheDataManager.ModelShaderInfoInt)list.Single(c => c.GetName() == "_FreezeTex");
        // A texture curve keeps its resource ids in the integer record, so the shader type is what
        // marks 1003 as a texture and not as a plain number.
        Assert.Equal(ShaderType.TEXTURE, tex.GetShaderType());
        Assert.Equal(1003, tex.FrameInfoList![0].Value);
        var empty = list.Single(c => c.GetName() == "_DISSOLVE_ON");
        Assert.IsType<CacheDataManager.ModelShaderInfoBool>(empty);
        // Without keys the end time is 0 instead of an error; an effect made of such a curve alone
        // has no length.
        Assert.Equal(0f, empty.GetEndTime());
        var vector = (CacheDataManager.ModelShaderInfoVector4)Curve("{ Name = 'v', ValType = 4, FrameList = { { Time = 1, Value = { 1, 2, 3, 4 } } } }");
        Assert.Equal(new Vector4(1, 2, 3, 4), vector.FrameInfoList![0].Value);
        Assert.Null(Cache.CreateModelShaderInfo(0, null));
    }

    [Fact]
    public void Released_records_go_back_empty()
    {
        var curve = (CacheDataManager.ModelShaderInfoFloat)Curve("{ Name = '_Cutoff', ValType = 3, FrameList = { { Time = 0, Value = 1 } } }");
        curve.Recycle();
        Assert.Null(curve.FrameInfoList);
        Assert.Equal(string.Empty, curve.GetName());
        Assert.Equal(ShaderType.NONE, curve.GetShaderType());
    }

    [Fact]
    public void Afterimage_records_take_float_and_hdr_colour_parameters_and_skip_others()
    {
        PatchUtils();
        var ghost = Cache.GetGhostData(3)!;
        Assert.Same(ghost, Cache.GetGhostData(3));
        Assert.Equal(1, Calls("GHOST_CALLS"));
        Assert.Equal((3, 0.5f), (ghost.m_Id, ghost.m_LiveTime));
        // Three parameters go in and two records come out: "Vector3" is not a supported type and
        // is left out, while its neighbours keep their order.
        Assert.Equal(2, ghost.m_ParamList.Count);
        var alpha = Assert.IsType<CacheDataManager.GhostMatParamFloatData>(ghost.m_ParamList[0]);
        Assert.Equal(("_Alpha", 1f, 0f), (alpha.GetName(), alpha.GetStartVal(), alpha.GetOverVal()));
        var rim = Assert.IsType<CacheDataManager.GhostMatParamColorData>(ghost.m_ParamList[1]);
        // 255 becomes 1 in each channel, and the fifth number, 1, then doubles it to 2, alpha
        // included.
        Assert.Equal(new Color(2f, 2f, 2f, 2f), rim.GetStartVal());
        Assert.Null(Cache.GetGhostData(4));
    }

    [Fact]
    public void The_afterimage_table_is_read_when_the_cache_is_created()
    {
        PatchUtils();
        var ghost = Cache.GetGhostData(11)!;
        Assert.Equal(2f, ghost.m_LiveTime);
        // Row 11 comes from ALLSETTING and not from the script function, so the call counter stays
        // at 0.
        Assert.Equal(0, Calls("GHOST_CALLS"));
    }

    [Fact]
    public void A_script_restart_drops_the_records_and_reads_them_from_the_new_scripts()
    {
        var old = Curves(7).Single(c => c.GetName() == "_Cutoff");
        Lua.Restart();
        // The new table gives the same id a single curve with an empty key list. One record and an
        // end time of 0 can therefore come from the new scripts alone.
        Env.DoString("SHADER_CFG = { [7] = { CurveData = { a = { Name = '_Cutoff', ValType = 3, FrameList = {} } } } }");
        PatchUtils2();
        var second = Cache.GetModelShaderDataList(7)!;
        Assert.Single(second);
        Assert.Equal(0f, second[0].GetEndTime());
        Assert.DoesNotContain(Logged, l => l.Text.Contains("still held", StringComparison.Ordinal));
        // The pool may hand the old object out again as the new record, and then it rightly bears
        // a name. The check for emptiness applies if the two are different objects.
        if (!ReferenceEquals(old, second[0])) Assert.Equal(string.Empty, old.GetName()); // back in its pool
    }

    [Fact]
    public void The_effect_table_takes_rows_by_id_with_defaults_and_skips_broken_rows()
    {
        ModelShaderManager.Instance.OnCreate();
        try
        {
            var dict = ModelShaderManager.Instance.GetModelMatCfgDict()!;
            // Entries are filed under their Id field and not under the table key. Row 3 has no Id
            // and is skipped; row 4 repeats Id 1 and is dropped, so priority 3 stands and not 9.
            Assert.Equal([1, 2], dict.Keys.Order());
            var loop = dict[1];
            Assert.Equal((true, "x", 3, 1), (loop.m_IsLoop, loop.m_MutualTag, loop.m_Priority, loop.m_MutualType));
            var plain = dict[2];
            // Defaults for fields a row leaves out: no loop, an empty tag and mutual type -1.
            Assert.Equal((false, "", 1, -1), (plain.m_IsLoop, plain.m_MutualTag, plain.m_Priority, plain.m_MutualType));
            Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == "请策划检查，材质效果配置缺少Id或Prority");
            Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == "请策划检查，材质效果配置Id重复:1");
            var mgr = DataPool<ModelShaderEffectMgr>.Get();
            mgr.OnCreate(new BaseShape());
            Assert.Equal(3, mgr.GetPriority(1));
            Assert.Equal(-1, mgr.GetPriority(77));
            mgr.Recycle();
        }
        finally
        {
            // The manager is a singleton that outlives the test, so it is torn down even if an
            // assertion above fails.
            ModelShaderManager.Instance.OnDestroy();
            ModelShaderManager.DestroyInstance();
        }
        // Asking for Instance creates a new manager whose table is null until OnCreate runs. That
        // one has to be destroyed as well.
        Assert.Null(ModelShaderManager.Instance.GetModelMatCfgDict());
        ModelShaderManager.DestroyInstance();
    }

    /// <summary>
    /// A restart leaves a new script state, so the helper module must be required and ScriptUtils
    /// run there again before the next lookup.
    /// </summary>
    private void PatchUtils2() => Env.DoString("require 'utils/callLuaUtils'\n" + ScriptUtils);
}
