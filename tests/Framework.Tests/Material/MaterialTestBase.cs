using DaruDaduzorevIdovazi;
using Engine.Scripting;
using Framework.Tests.Entity;
using GameFramework;

namespace Framework.Tests.MaterialFx;

/// <summary>
/// A started Lua manager whose script utilities answer material-effect and afterimage configuration from the
/// globals SHADER_CFG and GHOST_CFG (counting the calls in SHADER_CALLS and GHOST_CALLS).
/// </summary>
public abstract class MaterialTestBase(string settings = "") : EntityTestBase(settings)
{
    protected const string ScriptUtils = """
        local M = package.loaded['utils/callLuaUtils']
        SHADER_CALLS, GHOST_CALLS = 0, 0
        function M.GetModelShaderCfg(id) SHADER_CALLS = SHADER_CALLS + 1 return SHADER_CFG and SHADER_CFG[id] end
        function M.GetGhostCfg(id) GHOST_CALLS = GHOST_CALLS + 1 return GHOST_CFG and GHOST_CFG[id] end
        """;

    private bool _patched;

    protected void PatchUtils()
    {
        if (_patched) return;
        _patched = true;
        Env.DoString(ScriptUtils);
    }

    protected long Calls(string name) => Convert.ToInt64(Eval("return " + name), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One curve record parsed from a Lua table literal (for example <c>{ Name = "_X", ValType = 3, FrameList = {...} }</c>).</summary>
    protected CacheDataManager.BaseModelShaderInfo Curve(string lua)
    {
        var table = (ScriptTable)Eval("return " + lua)!;
        using (table)
        {
            var type = (int)table.Get<double>("ValType");
            return Cache.CreateModelShaderInfo(type, table)!;
        }
    }

    public override void Dispose()
    {
        TextureCurveGraph.m_IsRevertSpecialFxTex = true;
        base.Dispose();
    }
}
