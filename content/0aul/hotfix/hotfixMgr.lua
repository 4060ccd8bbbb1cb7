-- The hot update: the launcher screens' calls (LuaUtils: notices, host switch, intro video, progress sounds)
-- and the update road.
local M = {}

-- The notice server's addresses ("http://host:port"); ChangeHttpHost steps to the next one after a failure.
M.hosts = {}
M.hostIndex = 1

function M.SetHttpHosts(hosts)
  M.hosts = hosts or {}
  M.hostIndex = 1
end

-- The address and JSON body of a notice or banner request; key is the request's path ("announce/login",
-- "announce/hot"), so the address is the host followed by it.
function M.GetLoginNoticeRequestData(key)
  local host = M.hosts[M.hostIndex]
  if type(host) ~= "string" or host == "" or type(key) ~= "string" or key == "" then return "", "" end
  return (host:gsub("/+$", "")) .. "/" .. key, string.format('{"channel":"%s","platform":"desktop"}', M.channel)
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

-- The hot-update road: ask the content server for the version, fetch its resource list, choose the files newer
-- than the installed version, download and install them. onDone(ok, detail) ends it: ok with the number of
-- files installed (0 when already up to date), or false with the failure type. The caller restarts the
-- script layer when files were installed. onTick(update), when given, is called on every driver tick (progress).
M.baseVersion = "1.0.0"
M.channel = "sample"
M.update = { stage = "idle" }

function M.StartUpdate(queryUrl, onDone, onTick)
  local mgr = CS.GameFramework.HotfixMgr.Instance
  local utils = CS.GameFramework.LuaCallUtils
  local u = { stage = "query", total = 0, done = 0 }
  M.update = u
  local function finish(ok, detail)
    if u.stage == "done" or u.stage == "failed" then return end
    u.stage = ok and "done" or "failed"
    u.detail = detail
    utils.RemoveHotfixDrive()
    if onDone then onDone(ok, detail) end
  end
  local function fail(kind) finish(false, kind) end

  mgr:OnCreate()
  mgr:SetBaseResVersion(M.baseVersion)
  local installed = mgr:GetInstalledResVersion()
  u.from = installed ~= "" and installed or M.baseVersion
  mgr:SetCurResVersion(u.from)
  mgr:SetDownloadProcess(function(total, done) u.total, u.done = total, done end)
  mgr:SetCopyProcess(function(count, index)
    u.copyCount, u.copyIndex = count, index
    if index == count then finish(true, count) end
  end)
  mgr:SetDownloadException(fail)
  utils.AddHotfixDrive(function() if onTick then onTick(u) end end, function(netType) u.netType = netType end, 1, false)
  mgr:HttpRequestHotfixInfo(queryUrl, '{"channel":"sample"}', function(urls, _, resVer)
    u.to = resVer
    if resVer == u.from then finish(true, 0) return end
    mgr:SetCdnUrl(urls)
    u.stage = "list"
    mgr:LoadMd5File(resVer, function()
      mgr:UpdateResItemData(false)
      mgr:UpdateDownloadResByVersion(false, true, function()
        u.stage = "download"
        u.count = mgr:GetDownloadResCount()
        mgr:StartDownload(0, resVer, 5)
      end)
    end, fail, 10000)
  end, fail)
end

return M
