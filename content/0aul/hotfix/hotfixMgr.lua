-- The launcher screens' calls (LuaUtils): notices, host switch, intro video and the progress sounds.
local M = {}

M.hosts = {}
M.hostIndex = 1

function M.GetLoginNoticeRequestData(key)
  local host = M.hosts[M.hostIndex]
  if not host then return "", "" end
  return host .. "/announce/" .. tostring(key), ""
end

function M.ChangeHttpHost()
  if #M.hosts > 0 then M.hostIndex = M.hostIndex % #M.hosts + 1 end
end

function M.RecordVideoPlayFinish() M.videoSkipped = true end
function M.GetSdkChId() return "0" end
function M.PlaySound(soundId) end
function M.StopSound(soundId) end
function M.PauseSound(soundId) end
function M.ResumeSound(soundId) end

return M
