-- The launcher (U): the progress screen over the scene while the update road runs against the content server the
-- developer settings name (updateServer). The bar, its texts, the time left and the speed follow the download;
-- once the new files are installed the screen closes and the script layer restarts on them. Before a download
-- whose content packs are missing the player chooses how much to fetch; a failed download asks whether to retry.
-- Insert shows the operators' notices, then the banner strip, from the same server (its "/announce/" requests).
local launcher = {}

local LAUNCHER_RES_ID = 2121
local BG_ROW = 100

local root, loadKey, ui
-- What Insert shows now (nil, "notices" or "banners"), and whether it opened the screen for them.
local board, ownScreen
local last = { time = 0, done = 0, speed = 0 }

local function utils() return CS.GameFramework.LuaCallUtils end
local function pool() return CS.GameFramework.GameObjectPool.Instance end

function launcher.IsOpen() return root ~= nil end

function launcher.Ui() return ui end

function launcher.Running()
  local stage = require("hotfix/hotfixMgr").update.stage
  return stage == "query" or stage == "list" or stage == "choose" or stage == "download"
end

-- The player's answers for the update road: the download dialog (the important pack chosen unless the player
-- picks another row; the last choice marked) and the message box of a failed download.
local CHOICE_KEY = "HotfixLastChoice"

local ask = {}

function ask.choose(sizes, answer)
  if ui == nil then return answer(1) end
  local prefs = CS.Engine.Storage.Preferences
  ui:ShowDownLoadDialog(function(selectType)
    prefs.SetInt(CHOICE_KEY, selectType)
    prefs.Save()
    print("launcher: chose " .. tostring(selectType))
    ui:CloseDownLoadDialog()
    answer(selectType)
  end, sizes[1], sizes[2], sizes[3], 0, 2, prefs.GetInt(CHOICE_KEY, 0))
end

function ask.failed(kind, retry, giveUp)
  if ui == nil then return giveUp() end
  print("launcher: download failed " .. tostring(kind))
  ui:ShowProgressStr("下载失败")
  ui:ShowMultipleAlert(function()
    print("launcher: retry")
    ui:ShowProgressStr("正在下载资源")
    retry()
  end, function() giveUp() end, "资源下载失败，请检查网络后重试。(" .. tostring(kind) .. ")", "下载失败", "重试", "取消")
end

launcher.ask = ask

-- The notice server is the update server's host: "http://127.0.0.1:8080/query" → "http://127.0.0.1:8080".
local function noticeHosts()
  local host = (utils().GetUpdateServer() or ""):match("^(https?://[^/]+)")
  return host and { host } or {}
end

-- firstOpen (the default) fetches the notices and banners silently as the screen first shows. onReady, if
-- given, runs once the first background is in and the cover is gone (what opens over the screen waits for it).
function launcher.Open(firstOpen, onReady)
  if root then
    if onReady then onReady() end
    return true
  end
  local hosts = noticeHosts()
  require("hotfix/hotfixMgr").SetHttpHosts(hosts)
  -- Without a content server there is nothing to fetch notices from: no silent fetch.
  if #hosts == 0 then firstOpen = false end
  local made
  loadKey = pool():CreateObj(LAUNCHER_RES_ID, function(obj) made = obj end, true, true)
  if made == nil then
    print("launcher: the screen did not load")
    return false
  end
  root = made
  root.Name = "UIHotFix"
  root.Transform:SetParent(CS.GameFramework.UiManager.Instance:GetUiCanvasTF(), false)
  root.Transform:SetStretch()
  ui = utils().GetUIHotfix()
  ui:SetHotfixData(BG_ROW, false, "1.0.0")
  ui:SetNewBgData(0, true, function()
    print("launcher: first screen ready")
    if onReady and ui then onReady() end
  end)
  ui:ShowNewBg(firstOpen ~= false)
  ui:PlayEffect()
  print("launcher open")
  return true
end

function launcher.Close()
  if root == nil then return end
  local closing = root
  -- The progress screen hands its pictures and skeletons back before the template goes back to the pool.
  ui:CloseAllUIByEnterLogin()
  ui.m_UIHotfixProgress:OnDestroy()
  root, ui = nil, nil
  board, ownScreen = nil, false
  CS.GameFramework.LuaCallUtils.ClearGameObject(closing)
  pool():RecycleObj(loadKey, LAUNCHER_RES_ID, closing, false, nil, nil)
  pool():Clear(LAUNCHER_RES_ID)
  loadKey = nil
  print("launcher closed")
end

-- Delete: the launcher screen with its intro video, played as on the video button (skippable after a second,
-- back to the screen at a skip); a press while the screen is up (and no update runs) takes it away.
function launcher.Intro()
  if root then
    if not launcher.Running() then launcher.Close() end
    return
  end
  launcher.Open(false, function()
    ui:OpenVideo("intro", "", false, false)
    ui:SetFunBtnsGoActive(true)
    ui:OpenVideo()
    print("launcher: intro video")
  end)
end

-- Bytes per second over the last second of ticks.
local function speed(done)
  local now = CS.Engine.Time.RealtimeSinceStartup
  if now - last.time >= 1 then
    if last.time > 0 then last.speed = math.max(0, (done - last.done) / (now - last.time)) end
    last.time, last.done = now, done
  end
  return last.speed
end

local function tick(u)
  if ui == nil then return end
  if u.stage == "download" and (u.total or 0) > 0 then
    ui:ShowProgress(1, u.done, u.total, speed(u.done), 0, 0)
  elseif u.stage == "download" and u.copyCount then
    ui:ShowProgress(2, u.copyIndex or 0, u.copyCount, 0, 0, 0)
  end
end

-- Runs the road; onDone(installed) once it ends: installed files, 0 when up to date, nil on a failure.
function launcher.Start(onDone)
  local hotfix = require "hotfix/hotfixMgr"
  local server = utils().GetUpdateServer()
  if server == "" then
    print("launcher: no update server (the developer setting updateServer)")
    return
  end
  if launcher.Running() then return end
  if not launcher.Open() then return end
  last = { time = 0, done = 0, speed = 0 }
  ui:ShowProgressStr("正在检查更新")
  hotfix.StartUpdate(server, function(ok, detail)
    print(("launcher: update %s %s"):format(ok and "done" or "failed", tostring(detail)))
    if ui and ok then
      ui:ShowProgressStr(detail > 0 and "更新完成" or "已是最新版本")
      ui:ShowFinalProgress(1)
    elseif ui then
      ui:ShowProgressStr("更新失败")
    end
    if onDone then onDone(ok and detail or nil) end
  end, function(u)
    if u.stage == "download" and not u.shownStage then
      u.shownStage = true
      ui:ShowProgressStr("正在下载资源")
      ui:ShowVersion(tostring(u.to))
      -- The buttons show from the first download on; the panels behind them come later.
      ui:SetFunBtnsGoActive(true)
      ui:SetBtnCanClick(false)
    end
    tick(u)
  end, ask)
end

-- Insert: the notices, then the banner strip, then both away (and the screen, when it was opened for them).
function launcher.Notices()
  if utils().GetUpdateServer() == "" then
    print("launcher: no update server (the developer setting updateServer)")
    return
  end
  if board == nil then
    local had = root ~= nil
    board = "notices"
    -- The board opens once the screen's cover is gone (it is drawn over every panel until then).
    local opened = launcher.Open(false, function()
      if board ~= "notices" or ui == nil then return end
      ui:OpenNotice()
      print("launcher: notices")
    end)
    if not opened then
      board = nil
      return
    end
    ownScreen = not had
  elseif board == "notices" then
    ui:CloseNotice()
    board = "banners"
    ui:OpenHot()
    print("launcher: banners")
  else
    ui:CloseHot()
    board = nil
    print("launcher: notices closed")
    if ownScreen and not launcher.Running() then launcher.Close() end
  end
end

function launcher.Board() return board or "" end

function launcher.State()
  local hotfix = require "hotfix/hotfixMgr"
  local u = hotfix.update
  return string.format("%s %d %d", tostring(u.stage), u.done or 0, u.total or 0)
end

return launcher
