-- ALLSETTING: the configuration tables, each loaded from config/<name>.lua on first use.
ALLSETTING = setmetatable({}, {
  __index = function(t, name)
    local ok, cfg = pcall(require, "config/" .. name)
    if not ok then
      cfg = nil
    end
    rawset(t, name, cfg or false)
    return cfg or nil
  end,
})

-- Drops every loaded table so that the next read loads it again (after a hot update of the tables).
function ALLSETTING.Reload()
  for name in pairs(ALLSETTING) do
    if name ~= "Reload" then
      package.loaded["config/" .. name] = nil
      rawset(ALLSETTING, name, nil)
    end
  end
end

return ALLSETTING
