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
-- ask, when given, puts the player's questions: ask.choose(sizes, answer) before a download whose content packs
-- are still missing (sizes: base, important, all; answer(selectType)), and ask.failed(kind, retry, giveUp) when a
-- download fails; without it the base content is fetched and a failure ends the road.
M.baseVersion = "1.0.0"
M.channel = "sample"
M.update = { stage = "idle" }

-- The content packs: the important one, and those fetched so far (kept across restarts in the preferences).
M.IMPORTANT_PACKS = { 1 }
local PACKS_KEY = "HotfixFetchedPacks"

function M.FetchedPacks()
  local ids = {}
  for id in string.gmatch(CS.Engine.Storage.Preferences.GetString(PACKS_KEY, ""), "%d+") do ids[#ids + 1] = tonumber(id) end
  return ids
end

local function rememberPack(id)
  local ids = M.FetchedPacks()
  for _, known in ipairs(ids) do if known == id then return end end
  ids[#ids + 1] = id
  local prefs = CS.Engine.Storage.Preferences
  prefs.SetString(PACKS_KEY, table.concat(ids, ","))
  prefs.Save()
end

-- The packs a choice fetches (1 base: none, 2 important, 3 all), of those still missing.
local function packsOf(mgr, selectType)
  local missing = {}
  for _, id in ipairs(mgr:GetAllSubList()) do missing[id] = true end
  local chosen = {}
  if selectType == 2 then
    for _, id in ipairs(M.IMPORTANT_PACKS) do if missing[id] then chosen[#chosen + 1] = id end end
  elseif selectType == 3 then
    for _, id in ipairs(mgr:GetAllSubList()) do chosen[#chosen + 1] = id end
  end
  return chosen
end

-- Downloads the stages in turn (0: the selection made already, then each pack); done(files) after the last
-- install, failed(kind) when a stage fails and the player does not retry.
local function downloadStages(u, mgr, ask, stages, done, failed)
  local index, installed = 0, 0
  local function start()
    local id = stages[index]
    if id ~= 0 then mgr:UpdateDownloadResBySub(id) end
    u.pack = id
    u.count = mgr:GetDownloadResCount()
    u.total, u.done, u.copyCount, u.copyIndex = 0, 0, nil, nil
    mgr:StartDownload(id, u.to, 5)
  end
  local function nextStage()
    index = index + 1
    if index > #stages then done(installed) return end
    start()
  end
  mgr:SetCopyProcess(function(count, index2)
    u.copyCount, u.copyIndex = count, index2
    if index2 ~= count then return end
    installed = installed + count
    local id = stages[index]
    if id ~= 0 then
      rememberPack(id)
      mgr:AddDownloadFinishSub({ id })
    end
    nextStage()
  end)
  mgr:SetDownloadException(function(kind)
    if ask and ask.failed then
      ask.failed(kind, start, function() failed(kind) end)
    else
      failed(kind)
    end
  end)
  nextStage()
end

function M.StartUpdate(queryUrl, onDone, onTick, ask)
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
  mgr:SetDownloadException(fail)
  utils.AddHotfixDrive(function() if onTick then onTick(u) end end, function(netType) u.netType = netType end, 1, false)
  mgr:HttpRequestHotfixInfo(queryUrl, '{"channel":"sample"}', function(urls, _, resVer)
    u.to = resVer
    if resVer == u.from then finish(true, 0) return end
    mgr:SetCdnUrl(urls)
    u.stage = "list"
    mgr:LoadMd5File(resVer, function()
      mgr:UpdateResItemData(false)
      mgr:AddImportantSubList(M.IMPORTANT_PACKS)
      mgr:AddDownloadFinishSub(M.FetchedPacks())
      mgr:UpdateDownloadResByVersion(false, true, function()
        local base = mgr:GetDownloadResTotalSize()
        local important = base + (mgr:GetImportantSubTotalSize())
        local all = base + (mgr:GetAllSubTotalSize())
        u.sizes = { base, important, all }
        local function go(selectType)
          u.stage = "download"
          u.choice = selectType
          local stages = { 0 }
          for _, id in ipairs(packsOf(mgr, selectType)) do stages[#stages + 1] = id end
          downloadStages(u, mgr, ask, stages, function(files) finish(true, files) end, fail)
        end
        if ask and ask.choose and all > base then
          u.stage = "choose"
          ask.choose(u.sizes, go)
        else
          go(1)
        end
      end)
    end, fail, 10000)
  end, fail)
end

return M
