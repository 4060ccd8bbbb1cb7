-- ALLSETTING: the configuration tables, each loaded on first use from config/<name>.lua, or from
-- ALLSETTING/<name>.lua where the content builder writes the tables it generates (Res_Cfg, Res_Build_Bundle_Cfg).
local folders = { "config/", "ALLSETTING/" }

ALLSETTING = setmetatable({}, {
  __index = function(t, name)
    if type(name) ~= "string" then return nil end
    local cfg
    for _, folder in ipairs(folders) do
      local ok, result = pcall(require, folder .. name)
      if ok and result ~= nil then
        cfg = result
        break
      end
    end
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
