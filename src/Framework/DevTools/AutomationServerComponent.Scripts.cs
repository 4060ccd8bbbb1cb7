/*
 * Lets an automation client run commands in the game's Lua scripts and returns plain values for
 * the reply. A GM request takes one of two ways: text starting with "$" is joined into one line
 * for the server call, other text is looked up among the client entries and its function called.
 * Login runs the logout step first, then the script login. Every path gets its module through
 * Require, and script tables and functions are owned handles that the code here disposes after
 * use.
 */
using System.Text.Json;
using Engine.Packages.Automation;
using Engine.Scripting;

namespace GameFramework;

/// <summary>The commands that run in the script layer: GM entries, the game server's GM call, login and logout.</summary>
public partial class AutomationServerComponent
{
    public const string GmCallerModule = "rpcfunc/for_caller";
    public const string ClientVoModule = "module/gm/model/vo/clientVo";
    public const string LoginControllerModule = "module/login/loginController";

    /// <summary>The lists of client GM entries searched, in order.</summary>
    public static readonly string[] CmdLists = ["CmdData", "ToStringData", "BattleData", "CusData"];

    /// <summary>"$cmd" and further arguments go to the game server's GM call; anything else is a client GM entry.</summary>
    public object? SendGM(IReadOnlyList<JsonElement> parameters)
    {
        if (parameters.Count == 0 || parameters[0].ValueKind != JsonValueKind.String)
            throw new RpcException("send_gm: parameter 1 must be the command text");
        var command = parameters[0].GetString()!;
        // The "$" only picks the route and is cut off before sending: "$foo" with no further
        // parameters reaches the script as "foo".
        if (!command.StartsWith('$'))
        {
            // The whole list is passed on, so the entry's name is still parameter 1 there.
            InvokeCmdData(parameters);
            return true;
        }
        var parts = new List<string> { command[1..] };
        for (var i = 1; i < parameters.Count; i++) parts.Add(JsonReply.TextForm(parameters[i]));
        using var module = Require(GmCallerModule);
        using var fn = module.GetFunction("c2s_gm_cmd") ?? throw new RpcException($"{GmCallerModule}.c2s_gm_cmd is missing");
        return ScriptValue(fn.CallMulti(string.Join(' ', parts)));
    }

    /// <summary>Runs the client GM entry named by the first parameter with the others as its argument text.</summary>
    public object? InvokeCmdData(IReadOnlyList<JsonElement> parameters)
    {
        if (parameters.Count == 0 || parameters[0].ValueKind != JsonValueKind.String)
            throw new RpcException("InvokeCmdData: parameter 1 must be the command name");
        var name = parameters[0].GetString()!;
        // For a switch entry this text also holds the true or false of parameter 2, as its first
        // word.
        var args = string.Join(' ', parameters.Skip(1).Select(JsonReply.TextForm));
        using var entry = GetCmdData(name) ?? throw new RpcException(name + " 不是前端命令！");
        // ButtonType 1 has a single function, GMFunc. Any other value is treated as a switch,
        // where true calls GMFunc and false calls GMFunc2.
        if (entry.Get<long>("ButtonType") == 1)
        {
            Engine.Log.Info(name + " 是函数式指令");
            CallEntry(entry, "GMFunc", name, args);
            return true;
        }
        Engine.Log.Info(name + " 是开关式指令");
        if (parameters.Count < 2 || parameters[1].ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new RpcException($"InvokeCmdData: {name} is a switch; parameter 2 must be true or false");
        CallEntry(entry, parameters[1].GetBoolean() ? "GMFunc" : "GMFunc2", name, args);
        return true;
    }

    private static void CallEntry(ScriptTable entry, string function, string name, string args)
    {
        using var fn = entry.GetFunction(function) ?? throw new RpcException($"{name} has no {function}");
        // The results are not used, but tables and functions among them are handles that must be
        // released.
        foreach (var r in fn.CallMulti(args)) (r as ScriptReference)?.Dispose();
    }

    /// <summary>The client GM entries of every list, in order.</summary>
    public List<ScriptTable> GetCmdDatas()
    {
        // The caller owns every table in the returned list and must dispose each one.
        var entries = new List<ScriptTable>();
        using var module = Require(ClientVoModule);
        foreach (var listName in CmdLists)
        {
            using var list = module.GetTable(listName);
            if (list is null) continue;
            // Lua arrays start at 1, so the bound includes Length: a list of 3 reads indexes 1, 2
            // and 3.
            for (var i = 1; i <= list.Length; i++)
                if (list.Get<ScriptTable>(i) is { } entry) entries.Add(entry);
        }
        return entries;
    }

    /// <summary>The first client GM entry whose "CmdName" is the name, or null.</summary>
    public ScriptTable? GetCmdData(string cmdName)
    {
        ScriptTable? found = null;
        foreach (var entry in GetCmdDatas())
        {
            // The loop goes on after a match because the remaining entries still have to be
            // disposed. Of two entries with the same name, the one from the earlier list in
            // CmdLists wins. The match is left open for the caller to dispose.
            if (found is null && string.Equals(entry.Get<string>("CmdName"), cmdName, StringComparison.Ordinal)) found = entry;
            else entry.Dispose();
        }
        return found;
    }

    public object? Logout(IReadOnlyList<JsonElement> parameters)
    {
        using var controller = Require(LoginControllerModule);
        using var fn = controller.GetFunction("StartLogout") ?? throw new RpcException($"{LoginControllerModule}.StartLogout is missing");
        // The controller is passed as the first argument because the script function expects it as
        // self.
        foreach (var r in fn.CallMulti(controller)) (r as ScriptReference)?.Dispose();
        return true;
    }

    public object? Login(IReadOnlyList<JsonElement> parameters)
    {
        if (parameters.Count < 3 || parameters[0].ValueKind != JsonValueKind.String || parameters[1].ValueKind != JsonValueKind.String)
            throw new RpcException("login needs two texts and an integer");
        var account = parameters[0].GetString()!;
        var password = parameters[1].GetString()!;
        var server = Integer(parameters, 2, "login");
        // The checks above come first, so a request without two texts fails before anyone is
        // logged out. Logout ignores the parameters, and an exception from it stops the login.
        Logout(parameters);
        using var controller = Require(LoginControllerModule);
        using var fn = controller.GetFunction("AutomationLogin") ?? throw new RpcException($"{LoginControllerModule}.AutomationLogin is missing");
        foreach (var r in fn.CallMulti(controller, account, password, server)) (r as ScriptReference)?.Dispose();
        // The script's results are dropped, so 1 only means that the call returned without an
        // exception.
        return 1;
    }

    /// <summary>
    /// Loads a module through Lua's own require, which returns the cached module on later calls.
    /// The caller disposes the returned table.
    /// </summary>
    private static ScriptTable Require(string module)
    {
        var global = LuaManager.HasInstance() ? LuaManager.Instance.LuaTable : null;
        using var require = global?.GetFunction("require") ?? throw new RpcException("the script layer is not running");
        var results = require.CallMulti(module);
        // Only the first result is handed on, so handles from index 1 up are released here.
        for (var i = 1; i < results.Length; i++) (results[i] as ScriptReference)?.Dispose();
        return results.Length > 0 && results[0] is ScriptTable table ? table : throw new RpcException($"module {module} is not a table");
    }

    // A script's answer as a reply value; tables and functions do not cross.
    private static object? ScriptValue(object?[] results)
    {
        // Only the first result becomes the reply; a script that returns nothing gives null.
        object? value = results.Length > 0 ? results[0] : null;
        foreach (var r in results) (r as ScriptReference)?.Dispose();
        return value is ScriptReference ? value.ToString() : value;
    }
}
