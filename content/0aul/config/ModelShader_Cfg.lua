-- Curves of the material effects by effect id: each names a property or keyword of the character shader, its
-- value type (3 float, 5 colour, 8 dissolve switch, 9 special-effect keyword) and its keys in seconds.
local function keys(...)
  local list, args = {}, { ... }
  for i = 1, #args, 2 do list[#list + 1] = { Time = args[i], Value = args[i + 1] } end
  return list
end

return {
  [1] = { CurveData = {
    flash = { Name = "_ColorAddOn", ValType = 3, FrameList = keys(0, 0, 0.05, 0.85, 0.35, 0) },
  } },
  [2] = { CurveData = {
    on = { Name = "_DISSOLVE_ON", ValType = 8, FrameList = keys(0, true, 1.8, false) },
    threshold = { Name = "_DissolveThreshold", ValType = 3, FrameList = keys(0, 0, 0.8, 0.95, 1.0, 0.95, 1.8, 0) },
  } },
  [3] = { CurveData = {
    on = { Name = "_FX_ON", ValType = 9, FrameList = keys(0, true, 2.5, false) },
    amount = { Name = "_FreezeOn", ValType = 3, FrameList = keys(0, 1, 2.5, 1) },
    grow = { Name = "_StartFreeze", ValType = 3, FrameList = keys(0, 0, 0.3, 1, 2.0, 1, 2.5, 0) },
  } },
}
