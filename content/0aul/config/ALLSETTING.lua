-- ALLSETTING: the configuration tables, each loaded on first use from config/<name>.lua, or from
-- ALLSETTING/<name>.lua where the content builder writes the tables it generates (Res_Cfg, Res_Build_Bundle_Cfg).
local folders = { "config/", "ALLSETTING/" }

-- A table file that is simply not in a folder is looked for in the next one; any other failure (a syntax error,
-- an error while the file runs) is reported with the file and the message, once, and the table reads as missing.
local function absent(message, module)
  return type(message) == "string" and message:find("module '" .. module .. "' not found", 1, true) == 1
end

local function load(name)
  for _, folder in ipairs(folders) do
    local module = folder .. name
    local ok, result = pcall(require, module)
    if ok then
      if result ~= nil then return result end
    elseif not absent(result, module) then
      CS.Engine.Log.Error(("ALLSETTING: the table %s did not load: %s"):format(module, tostring(result)))
      return nil
    end
  end
  return nil
end

ALLSETTING = setmetatable({}, {
  __index = function(t, name)
    if type(name) ~= "string" then return nil end
    local cfg = load(name)
    rawset(t, name, cfg or false)
    return cfg or nil
  end,
})

-- Drops every loaded table so that the next read loads it again (after a hot update of the tables).
function ALLSETTING.Reload()
  for name in pairs(ALLSETTING) do
    if name ~= "Reload" then
      for _, folder in ipairs(folders) do
        package.loaded[folder .. name] = nil
      end
      rawset(ALLSETTING, name, nil)
    end
  end
end

return ALLSETTING
