using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The starters' and test forms' road into the script layer: functions of the already loaded utility module
/// ("package.loaded.utils/callLuaUtils" of the script globals). A missing environment, module or function calls
/// nothing; an error raised by the function is logged and counts as called.
/// </summary>
internal static class StarterScripts
{
    public const string ModulePath = "package.loaded." + LuaUtils.CallLuaUtilsModule;

    /// <summary>Whether the module and the function are there (without calling it).</summary>
    public static bool Has(string function)
    {
        using var module = LuaManager.HasInstance() ? LuaManager.Instance.LuaTable?.GetTable(ModulePath) : null;
        using var fn = module?.GetFunction(function);
        return fn is not null;
    }

    /// <summary>Calls the function; false when the environment, the module or the function is missing.</summary>
    public static bool TryCall(string function, out object?[] results, params object?[] args)
    {
        results = [];
        using var module = LuaManager.HasInstance() ? LuaManager.Instance.LuaTable?.GetTable(ModulePath) : null;
        using var fn = module?.GetFunction(function);
        if (fn is null) return false;
        try { results = fn.CallMulti(args); }
        catch (ScriptException e)
        {
            Engine.Log.Error(LuaUtils.CallLuaUtilsModule + "." + function + ": " + e.Message);
        }
        return true;
    }

    /// <summary>A script's yes: the first result's text reads as the boolean true; no value or no function is a no.</summary>
    public static bool Answer(string function)
    {
        if (!TryCall(function, out var results)) return false;
        var first = results.Length > 0 ? results[0] : null;
        foreach (var r in results) (r as ScriptReference)?.Dispose();
        var text = first switch
        {
            bool b => b ? "True" : "False",
            string s => s,
            _ => null,
        };
        return bool.TryParse(text, out var yes) && yes;
    }
}
