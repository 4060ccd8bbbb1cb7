using Engine.Scripting;

namespace GameFramework;

/// <summary>Reads configuration tables of the script layer for the resource tables.</summary>
internal static class ConfigTables
{
    /// <summary>The script table at <paramref name="path"/>, or null after a log line naming <paramref name="owner"/>.</summary>
    public static ScriptTable? Read(string owner, string path)
    {
        var env = LuaManager.Instance.GetLuaEnv();
        if (env is null)
        {
            LogUtil.LogError(owner + ": no Lua environment");
            return null;
        }
        ScriptTable? found;
        try { found = env.GetTable(path); }
        catch (ScriptException e)
        {
            LogUtil.LogError(owner + ": " + path + ": " + e.Message);
            return null;
        }
        if (found is null) LogUtil.LogWarning(owner + ": " + path + " is missing");
        return found;
    }
}
