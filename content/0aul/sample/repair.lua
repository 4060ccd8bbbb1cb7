-- The repair (End) on the launcher screen: the player is asked, the installed files are checked on pool threads
-- against the installed version's resource list (the bar follows the check), and what is missing or damaged is
-- downloaded again from the content server the developer settings name; then the game asks for a restart.
-- States of the repair screen: 1 ask, 2 checking, 3 damaged, 4 intact, 5 repairing, 6 restart.
local repair = {}

local launcher = require "sample/launcher"
local hotfix = require "hotfix/hotfixMgr"

local r = { state = 0 }

local function utils() return CS.GameFramework.LuaCallUtils end
local function mgr() return CS.GameFramework.HotfixMgr.Instance end

function repair.State()
  return string.format("%d %s %s", r.state, tostring(r.percents or ""), tostring(r.found or 0))
end

function repair.Running() return r.state ~= 0 end

local show

local function close()
  r.state = 0
  utils().RemoveHotfixCheckRes()
  local ui = launcher.Ui()
  if ui then ui:CloseRepair() end
  launcher.Close()
end

-- Bytes per second over the last second of ticks.
local function speed(done)
  local now = CS.Engine.Time.RealtimeSinceStartup
  if now - (r.lastTime or 0) >= 1 then
    if (r.lastTime or 0) > 0 then r.speed = math.max(0, (done - r.lastDone) / (now - r.lastTime)) end
    r.lastTime, r.lastDone = now, done
  end
  return r.speed or 0
end

local function check()
  local m = mgr()
  m:OnCreate()
  m:SetBaseResVersion(hotfix.baseVersion)
  m:AddDownloadFinishSub(hotfix.FetchedPacks())
  r.percents = ""
  show(2)
  utils().StartAllCheckRes(function()
    utils().RemoveHotfixCheckRes()
    print("repair: nothing to mend")
    show(4)
  end, function()
    utils().RemoveHotfixCheckRes()
    print("repair: files to mend")
    show(3)
  end, function(percent)
    r.percents = r.percents == "" and tostring(percent) or (r.percents .. "," .. tostring(percent))
    local ui = launcher.Ui()
    if ui then ui:ShowRepairCheckProgress(percent) end
  end)
end

local function mend()
  local server = utils().GetUpdateServer()
  local m = mgr()
  local version = m:GetInstalledResVersion()
  if version == "" then version = hotfix.baseVersion end
  show(5)
  r.lastTime, r.lastDone, r.speed = 0, 0, 0
  local function failed(kind)
    print("repair: failed " .. tostring(kind))
    utils().RemoveHotfixDrive()
    local ui = launcher.Ui()
    if ui == nil then return end
    ui:ShowMultipleAlert(function() mend() end, function() close() end,
      "资源修复失败，请检查网络后重试。(" .. tostring(kind) .. ")", "修复失败", "重试", "取消")
  end
  m:SetDownloadProcess(function(total, done)
    local ui = launcher.Ui()
    if ui and total > 0 then ui:ShowRepairProgress(1, done, total, speed(done)) end
  end)
  m:SetCopyProcess(function(count, index)
    local ui = launcher.Ui()
    if ui then ui:ShowRepairProgress(2, index, count, 0) end
    if index ~= count then return end
    utils().RemoveHotfixDrive()
    print("repair: mended " .. tostring(count))
    show(6)
  end)
  m:SetDownloadException(failed)
  utils().AddHotfixDrive(function() end, function() end, 1, false)
  m:HttpRequestHotfixInfo(server, '{"channel":"sample"}', function(urls)
    m:SetCdnUrl(urls)
    -- The check's findings become the download list (and the check's list is emptied).
    m:UpdateDownloadResByError()
    r.found = m:GetDownloadResCount()
    print("repair: mending " .. tostring(r.found))
    m:StartDownload(0, version, 5)
  end, failed)
end

local answers = {
  [1] = { confirm = check, cancel = close },
  [2] = { cancel = function()
    utils().StopAllCheckRes(function()
      utils().RemoveHotfixCheckRes()
      print("repair: check stopped")
      show(1)
    end)
  end },
  [3] = { confirm = mend },
  [4] = { confirm = close },
  [6] = { confirm = function()
    print("repair: restart")
    close()
    game.pendingRestart = true
  end },
}

show = function(state)
  r.state = state
  local ui = launcher.Ui()
  if ui == nil then return end
  ui:ShowRepair(state, function(s)
    local a = answers[s]
    if a and a.confirm then a.confirm() end
  end, function(s)
    local a = answers[s]
    if a and a.cancel then a.cancel() end
  end)
end

-- End: opens the launcher screen on the repair question; a press while a repair runs does nothing.
function repair.Start()
  if r.state ~= 0 or launcher.Running() then return end
  if utils().GetUpdateServer() == "" then
    print("repair: no update server (the developer setting updateServer)")
    return
  end
  r.found = 0
  -- The question comes once the screen's cover is gone.
  launcher.Open(false, function() show(1) end)
end

return repair
