namespace Engine.Scripting;

/// <summary>An error raised inside script code, carrying the Lua message and the Lua traceback.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string luaMessage, string? traceback)
        : base(traceback is null ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        Traceback = traceback;
    }

    /// <summary>The error value as the script raised it (with its "chunk:line:" prefix).</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback at the point of the error, or null.</summary>
    public string? Traceback { get; }
}

/// <summary>A script passed a value that a bound member cannot take.</summary>
internal sealed class ScriptArgumentException(int index, string expected, string got)
    : Exception($"bad argument #{index} ({expected} expected, got {got})")
{
    public int Index { get; } = index;
}

/// <summary>A script used the binding wrongly (an unknown member, a destroyed object); the message is the whole story.</summary>
internal sealed class ScriptUsageException(string message) : Exception(message);
