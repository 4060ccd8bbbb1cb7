using System.Collections.Concurrent;
using KeraLua;

namespace Engine.Scripting;

/// <summary>A folder that <c>require</c> searches. Overlay roots (the persistent copy) are searched before the others.</summary>
public readonly record struct ScriptSearchRoot(string Path, bool Overlay = false);

/// <summary>
/// Makes raw Lua states set up for the script layer: the standard libraries, a module search confined to the
/// given roots (overlay roots first, then the rest in the order given; Lua source files only), and loading
/// of text chunks only. A state made here is adopted by a <see cref="ScriptEnvironment"/>.
/// </summary>
public static class ScriptStates
{
    private static readonly ConcurrentDictionary<IntPtr, Lua> Unadopted = new();

    // Runs once per state with the ordered path templates as arguments. The originals of the functions it
    // uses are kept as locals, so scripts that replace them later cannot widen the search.
    private const string SetupChunk = """
        local templates = table.pack(...)
        local open, load, searchpath, concat = io.open, load, package.searchpath, table.concat
        local path = concat(templates, ";", 1, templates.n)
        package.path = path
        package.cpath = ""
        package.loadlib = nil
        local function loadtext(file)
          local f, err = open(file, "rb")
          if not f then return nil, err end
          local src = f:read("a")
          f:close()
          return load(src, "@" .. file, "t")
        end
        local preload = package.searchers[1]
        package.searchers = {
          preload,
          function(name)
            local file, err = searchpath(name, path)
            if not file then return "\n\t" .. err end
            local chunk, lerr = loadtext(file)
            if not chunk then
              error(("error loading module '%s' from file '%s':\n\t%s"):format(name, file, lerr), 0)
            end
            return chunk, file
          end,
        }
        local rawload, select = load, select
        _G.load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end
        _G.loadfile = function(file, mode, ...)
          local f, err = open(file, "rb")
          if not f then return nil, err end
          local src = f:read("a")
          f:close()
          if select("#", ...) > 0 then return rawload(src, "@" .. file, "t", ...) end
          return rawload(src, "@" .. file, "t")
        end
        _G.dofile = function(file)
          local chunk, err = _G.loadfile(file)
          if not chunk then error(err, 2) end
          return chunk()
        end
        """;

    /// <summary>Creates a state whose <c>require</c> searches <paramref name="roots"/>.</summary>
    public static IntPtr Create(IReadOnlyList<ScriptSearchRoot> roots)
    {
        var lua = new Lua(openLibs: true);
        var L = lua.Handle;
        if (LuaApi.LoadBuffer(L, SetupChunk, "=setup", "t") != LuaApi.StatusOk) Fail(lua);
        var count = 0;
        foreach (var root in roots.Where(r => r.Overlay).Concat(roots.Where(r => !r.Overlay)))
        {
            LuaApi.PushString(L, Template(root.Path));
            count++;
        }
        if (LuaApi.PCall(L, count, 0, 0) != LuaApi.StatusOk) Fail(lua);
        Unadopted[L] = lua;
        return L;
    }

    /// <summary>Closes a state that no environment adopted.</summary>
    public static void Close(IntPtr state)
    {
        if (Unadopted.TryRemove(state, out var lua)) lua.Close();
    }

    /// <summary>
    /// Registers an empty module table under <paramref name="name"/> in <c>package.loaded</c> of a raw state, so
    /// that <c>require</c> finds it; the stack is left as it was. Returns 1, the module count.
    /// </summary>
    public static int OpenEmptyModule(IntPtr state, string name)
    {
        if (state == IntPtr.Zero) throw new ArgumentException("no Lua state", nameof(state));
        LuaApi.lua_createtable(state, 0, 0);
        LuaApi.lua_rawgeti(state, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.PushString(state, "package");
        if (LuaApi.lua_rawget(state, -2) == LuaApi.TTable)
        {
            LuaApi.PushString(state, "loaded");
            if (LuaApi.lua_rawget(state, -2) == LuaApi.TTable)
            {
                LuaApi.PushString(state, name);
                LuaApi.lua_pushvalue(state, -5);
                LuaApi.lua_rawset(state, -3);
            }
            LuaApi.Pop(state, 1);
        }
        LuaApi.Pop(state, 3);
        return 1;
    }

    internal static Lua Adopt(IntPtr state)
    {
        if (!Unadopted.TryRemove(state, out var lua))
            throw new InvalidOperationException("The Lua state was not made by ScriptStates or is already in use");
        return lua;
    }

    private static string Template(string root)
    {
        var full = System.IO.Path.GetFullPath(root).Replace('\\', '/');
        if (!full.EndsWith('/')) full += "/";
        // '?' and ';' have meaning in a search path; a root containing them cannot be searched safely.
        if (full.Contains('?') || full.Contains(';')) throw new ArgumentException($"Unusable script root '{root}'", nameof(root));
        return full + "?.lua";
    }

    private static void Fail(Lua lua)
    {
        var message = LuaApi.ToStringRaw(lua.Handle, -1) ?? "unknown error";
        lua.Close();
        throw new InvalidOperationException("Lua state set-up failed: " + message);
    }
}
