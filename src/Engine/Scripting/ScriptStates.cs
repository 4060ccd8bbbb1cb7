using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Scripting;

/// <summary>A folder that <c>require</c> searches. Overlay roots (the persistent copy) are searched before the others.</summary>
public readonly record struct ScriptSearchRoot(string Path, bool Overlay = false);

/// <summary>
/// Makes raw Lua states set up for the script layer, which is downloaded code: a module search confined to the
/// given roots (overlay roots first, then the rest in the order given; Lua source files only), loading of text
/// chunks only on every road (<c>load</c>, <c>loadfile</c>, <c>dofile</c>, <c>require</c>; no <c>string.dump</c>),
/// and a standard library trimmed to what cannot leave the game's folders: <c>os</c> keeps the clock, dates and
/// a few environment names; <c>io</c> keeps <c>open</c>, <c>lines</c>, <c>close</c> and <c>type</c>, whose paths
/// go through <see cref="ScriptPaths"/> (reads inside the application's folders and the script roots, writes
/// inside the persistent folder); <c>debug</c> keeps only <c>traceback</c>. A state made here is adopted by a
/// <see cref="ScriptEnvironment"/>.
/// </summary>
public static unsafe class ScriptStates
{
    private static readonly ConcurrentDictionary<IntPtr, Lua> Unadopted = new();

    /// <summary>Environment names <c>os.getenv</c> answers; any other gives nil.</summary>
    public static readonly IReadOnlyList<string> EnvironmentNames = ["LANG", "LC_ALL", "LC_CTYPE", "TZ"];

    // Runs once per state with the confinement hook, the readable environment names (one text) and the ordered
    // path templates. The originals of everything it uses later are kept as locals, so scripts that replace the
    // globals or the string methods cannot widen the search or the file access.
    private const string SetupChunk = """
        local confine, envNames = ...
        local templates = table.pack(select(3, ...))
        local rawopen, rawload, searchpath, concat, select, type, error, tostring, pairs =
          io.open, load, package.searchpath, table.concat, select, type, error, tostring, pairs
        local find, match, format, gmatch = string.find, string.match, string.format, string.gmatch
        local FILE = getmetatable(io.stdout)
        local fread, fclose = FILE.__index.read, FILE.__index.close
        FILE.__metatable = "FILE*"

        local path = concat(templates, ";", 1, templates.n)
        package.path = path
        package.cpath = ""
        package.loadlib = nil
        package.searchpath = nil

        local function open(file, mode)
          if type(file) ~= "string" and type(file) ~= "number" then
            error(format("bad argument #1 to 'open' (string expected, got %s)", type(file)), 2)
          end
          mode = mode == nil and "r" or mode
          if type(mode) ~= "string" or not match(mode, "^[rwa]%+?b?$") then error("bad argument #2 to 'open' (invalid mode)", 2) end
          local full, err = confine(tostring(file), find(mode, "[wa+]") ~= nil, "io.open")
          if not full then return nil, err end
          return rawopen(full, mode)
        end

        local function readtext(file, what)
          local full, err = confine(tostring(file), false, what)
          if not full then return nil, err end
          local f, oerr = rawopen(full, "rb")
          if not f then return nil, oerr end
          local src = fread(f, "a")
          fclose(f)
          return src
        end

        local function loadtext(file, what, env, hasEnv)
          local src, err = readtext(file, what)
          if not src then return nil, err end
          if hasEnv then return rawload(src, "@" .. file, "t", env) end
          return rawload(src, "@" .. file, "t")
        end

        local preload = package.searchers[1]
        package.searchers = {
          preload,
          function(name)
            local file, err = searchpath(name, path)
            if not file then return "\n\t" .. err end
            local chunk, lerr = loadtext(file, "require")
            if not chunk then
              error(format("error loading module '%s' from file '%s':\n\t%s", name, file, lerr), 0)
            end
            return chunk, file
          end,
        }

        _G.load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end
        _G.loadfile = function(file, mode, ...)
          if file == nil then return nil, "loadfile: reading the standard input is not available" end
          return loadtext(file, "loadfile", (...), select("#", ...) > 0)
        end
        _G.dofile = function(file)
          if file == nil then error("dofile: reading the standard input is not available", 2) end
          local chunk, err = loadtext(file, "dofile")
          if not chunk then error(err, 2) end
          return chunk()
        end

        -- Only the parts of the library that stay inside the game's folders.
        local rawlines, rawclose, iotype = io.lines, io.close, io.type
        local keepIo = {
          open = open,
          type = iotype,
          lines = function(file, ...)
            if file == nil then error("io.lines: reading the standard input is not available", 2) end
            local full, err = confine(tostring(file), false, "io.lines")
            if not full then error(err, 2) end
            return rawlines(full, ...)
          end,
          close = function(file)
            if file == nil then return nil, "io.close: there is no default file" end
            return rawclose(file)
          end,
        }
        for k in pairs(io) do io[k] = nil end
        for k, v in pairs(keepIo) do io[k] = v end

        local allowedEnv = {}
        for n in gmatch(envNames, "[^;]+") do allowedEnv[n] = true end
        local rawgetenv = os.getenv
        local keepOs = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime,
          getenv = function(name) if allowedEnv[name] then return rawgetenv(name) end return nil end }
        for k in pairs(os) do os[k] = nil end
        for k, v in pairs(keepOs) do os[k] = v end

        local traceback = debug.traceback
        for k in pairs(debug) do debug[k] = nil end
        debug.traceback = traceback

        string.dump = nil
        """;

    /// <summary>Creates a state whose <c>require</c> searches <paramref name="roots"/>.</summary>
    public static IntPtr Create(IReadOnlyList<ScriptSearchRoot> roots)
    {
        var lua = new Lua(openLibs: true);
        var L = lua.Handle;
        if (LuaApi.LoadBuffer(L, SetupChunk, "=setup", "t") != LuaApi.StatusOk) Fail(lua);
        var ordered = roots.Where(r => r.Overlay).Concat(roots.Where(r => !r.Overlay)).ToList();
        // The hook's upvalues are the script roots, readable to this state besides the application's folders.
        foreach (var root in ordered) LuaApi.PushString(L, FullRoot(root.Path));
        LuaApi.lua_pushcclosure(L, &Confine, ordered.Count);
        LuaApi.PushString(L, string.Join(';', EnvironmentNames));
        foreach (var root in ordered) LuaApi.PushString(L, Template(root.Path));
        if (LuaApi.PCall(L, 2 + ordered.Count, 0, 0) != LuaApi.StatusOk) Fail(lua);
        Unadopted[L] = lua;
        return L;
    }

    // confine(path, write, operation) → full path, or nil and the refusal. Never raises.
    [UnmanagedCallersOnly]
    private static int Confine(IntPtr L)
    {
        try
        {
            var path = LuaApi.ToStringValue(L, 1);
            var write = LuaApi.lua_toboolean(L, 2) != 0;
            var operation = LuaApi.ToStringRaw(L, 3) ?? "io";
            var roots = new List<string>();
            for (var i = 1; LuaApi.lua_type(L, LuaApi.UpvalueIndex(i)) == LuaApi.TString; i++)
                roots.Add(LuaApi.ToStringRaw(L, LuaApi.UpvalueIndex(i))!);
            if (ScriptPaths.Check(path, write, roots, operation, out var full, out var reason))
            {
                LuaApi.PushString(L, full);
                return 1;
            }
            LuaApi.lua_pushnil(L);
            LuaApi.PushString(L, reason);
            return 2;
        }
        catch
        {
            LuaApi.lua_pushnil(L);
            LuaApi.lua_pushnil(L);
            return 2;
        }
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

    private static string FullRoot(string root) => System.IO.Path.GetFullPath(root);

    private static string Template(string root)
    {
        var full = FullRoot(root).Replace('\\', '/');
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
