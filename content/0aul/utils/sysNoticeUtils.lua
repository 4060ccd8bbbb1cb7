-- Turns a notice reply into entries whose "content" the notice screen shows (LuaUtils.GetNoticeContent).
local M = {}

-- The reply is a list of notices separated by lines of "---".
function M.ConvertCode(str)
  local list = {}
  if type(str) ~= "string" then return list end
  for part in (str .. "\n---\n"):gmatch("(.-)\n%-%-%-\n") do
    if part ~= "" then list[#list + 1] = { content = part } end
  end
  return list
end

return M
