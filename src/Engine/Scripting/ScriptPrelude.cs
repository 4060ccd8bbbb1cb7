/*
 * Holds Lua source that turns host callbacks into the `CS` tree, class tables and object
 * metatables that scripts index. Indexing `CS` sends the growing dotted path to `nsResolve`:
 * `true` yields a nested namespace table, and any other non-nil answer is stored in the table, so
 * that key is not resolved again. Tables from `makeClass` and metatables from `makeMeta` work
 * alike, asking their resolver by type id and member name on first use, then keeping the wrapped
 * method, getter or setter. The chunk returns its helpers in one table; among them `classIds` has
 * weak keys and `objcache` weak values, so neither keeps those alive.
 */
namespace Engine.Scripting;

/// <summary>
/// The binding's start-up chunk. The host functions it receives are raw C functions that report a failure by
/// returning the marker ERR and a message; the wrappers made here raise those as Lua errors, so an error never
/// unwinds through managed frames. The metatables it makes answer <c>getmetatable</c> with their name only, so
/// scripts cannot reach the binding's own functions (the collection hook among them) through them.
/// </summary>
internal static class ScriptPrelude
{
    /// <summary>
    /// The host must pass the eight arguments in the order of the first line, as they are bound by
    /// position. Resolver kind 1 is a function, wrapped and cached; kind 2 is a getter, cached but
    /// called on each read so the value stays current; for statics, another kind is a plain value
    /// stored with `rawset`, which bypasses `__newindex`. `maker` shares generated factories under
    /// `na * 16 + nr`, unique because `wrap` sends counts above 8 to `many`: two parameters and one
    /// result give key 33. At least two results are captured, even when `nr` is 0, since a failure
    /// returns ERR plus its message.
    /// </summary>
    public const string Chunk = """
        local ERR, logInfo, nsResolve, staticResolve, staticAssign, instResolve, instAssign, gcHook = ...
        local error, select, tostring, type, rawset, setmetatable, concat, pack, unpack, traceback =
          error, select, tostring, type, rawset, setmetatable, table.concat, table.pack, table.unpack, debug.traceback

        _G.print = function(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          logInfo(concat(parts, "\t", 1, n))
        end

        local function check(first, ...)
          if first == ERR then error((...), 2) end
          return first, ...
        end
        local function many(f) return function(...) return check(f(...)) end end
        local load, format, max = load, string.format, math.max
        -- Wrappers with a fixed parameter count avoid the cost of varargs on the hot path.
        local makers = {}
        local function maker(na, nr)
          local key = na * 16 + nr
          local m = makers[key]
          if m then return m end
          local params, results = {}, {}
          for i = 1, na do params[i] = "a" .. i end
          for i = 1, max(nr, 2) do results[i] = "r" .. i end
          local p = concat(params, ", ")
          local ret = nr > 0 and ("return " .. concat(results, ", ", 1, nr)) or ""
          local src = format("local ERR, error = ... return function(f) return function(%s) local %s = f(%s) if r1 == ERR then error(r2, 2) end %s end end",
            p, concat(results, ", "), p, ret)
          m = load(src, "=wrap", "t")(ERR, error)
          makers[key] = m
          return m
        end
        local function wrap(f, nr, na)
          if na == nil or na < 0 or na > 8 or nr > 8 then return many(f) end
          return maker(na, nr)(f)
        end

        local classIds = setmetatable({}, { __mode = "k" })
        local objcache = setmetatable({}, { __mode = "v" })

        local function makeClass(typeId, name, ctor)
          local getters, setters = {}, {}
          local cls = {}
          classIds[cls] = typeId
          local mt = {
            __index = function(t, k)
              local g = getters[k]
              if g ~= nil then
                local v, e = g()
                if v == ERR then error(e, 2) end
                return v
              end
              local kind, v, n, na = staticResolve(typeId, k)
              if kind == ERR then error(v, 2) end
              if kind == 1 then
                v = wrap(v, n, na)
                rawset(t, k, v)
                return v
              elseif kind == 2 then
                getters[k] = v
                local r, e = v()
                if r == ERR then error(e, 2) end
                return r
              end
              rawset(t, k, v)
              return v
            end,
            __newindex = function(t, k, value)
              local s = setters[k]
              if s == nil then
                local e
                s, e = staticAssign(typeId, k)
                if s == ERR then error(e, 2) end
                setters[k] = s
              end
              local r, e = s(value)
              if r == ERR then error(e, 2) end
            end,
            __tostring = function() return name end,
            __name = name,
            __metatable = name,
          }
          if ctor then mt.__call = wrap(ctor, 1) end
          return setmetatable(cls, mt)
        end

        local function makeMeta(typeId, name, collectable)
          local methods, getters, setters = {}, {}, {}
          local mt = { __name = name, __metatable = name }
          mt.__index = function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local v, e = g(o)
              if v == ERR then error(e, 2) end
              return v
            end
            local kind, v, n, na = instResolve(typeId, k)
            if kind == ERR then error(v, 2) end
            if kind == 1 then
              v = wrap(v, n, na)
              methods[k] = v
              return v
            end
            getters[k] = v
            local r, e = v(o)
            if r == ERR then error(e, 2) end
            return r
          end
          mt.__newindex = function(o, k, value)
            local s = setters[k]
            if s == nil then
              local e
              s, e = instAssign(typeId, k)
              if s == ERR then error(e, 2) end
              setters[k] = s
            end
            local r, e = s(o, value)
            if r == ERR then error(e, 2) end
          end
          if collectable then mt.__gc = gcHook end
          return mt
        end

        local function namespace(path)
          return setmetatable({}, {
            __index = function(t, k)
              if type(k) ~= "string" then return nil end
              local full = path and (path .. "." .. k) or k
              local v, e = nsResolve(full)
              if v == ERR then error(e, 2) end
              if v == true then v = namespace(full) end
              rawset(t, k, v)
              return v
            end,
            __newindex = function() error("the namespace tables are read-only", 2) end,
            __name = path or "CS",
            __metatable = path or "CS",
          })
        end
        _G.CS = namespace(nil)

        local function handler(m)
          if type(m) ~= "string" then m = tostring(m) end
          return traceback(m, 2)
        end

        local function index(t, ...)
          for i = 1, select("#", ...) do
            if type(t) ~= "table" then return nil end
            t = t[(select(i, ...))]
          end
          return t
        end
        local function assign(t, k, v) t[k] = v end

        return {
          index = index, assign = assign,
          wrap = wrap, makeClass = makeClass, makeMeta = makeMeta, classIds = classIds,
          objcache = objcache, handler = handler,
        }
        """;
}
