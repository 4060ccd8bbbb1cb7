-- The functions the framework calls in this module (LuaUtils). Each is small and answers the way the
-- framework expects; the game replaces their bodies as its systems grow.
local M = {}

local sounds = {}
local sceneAudios = {}
local aiMonitors = {}

-- Sounds by id (config/Sound_Cfg), played through the audio manager once it has started.
local function soundRow(soundId)
  local tab = ALLSETTING.Sound_Cfg
  return tab and tab[soundId] or nil
end

local function audio()
  local mgr = CS.GameFramework.AudioManager.Instance
  return mgr.IsInit and mgr or nil
end

function M.PlaySound(soundId)
  local row = soundRow(soundId)
  if row == nil then
    print(("sound %s: no such sound"):format(tostring(soundId)))
    return
  end
  sounds[soundId] = true
  local mgr = audio()
  if mgr then mgr:PostEvent(row.EventName) end
  print(("sound %d plays %s"):format(soundId, row.EventName))
end

function M.StopSound(soundId)
  local row = soundRow(soundId)
  if row == nil or not sounds[soundId] then return end
  sounds[soundId] = nil
  local mgr = audio()
  if mgr and row.StopEvent then mgr:PostEvent(row.StopEvent) end
  print(("sound %d stops"):format(soundId))
end

function M.IsLoopSound(soundId)
  local row = soundRow(soundId)
  return row ~= nil and row.Loop == true
end
function M.RegisterSceneAudio(audioId, gObj)
  sceneAudios[gObj] = audioId
  print(("scene audio %d for %s"):format(audioId, gObj.Name))
end
function M.UnregisterSceneAudio(gObj)
  if sceneAudios[gObj] then print(("scene audio %d off for %s"):format(sceneAudios[gObj], gObj.Name)) end
  sceneAudios[gObj] = nil
end

local function cfg(name, id)
  local tab = ALLSETTING[name]
  return tab and tab[id] or nil
end

function M.GetActorFaceCfg(actorResId) return cfg("ActorFace_Cfg", actorResId) end
-- The sample's combat answers the debug drawing's tables.
function M.GetCollisionInfo()
  local ok, debugdraw = pcall(require, "sample/debugdraw")
  return ok and debugdraw.CollisionInfo() or {}
end
function M.GetAoeInfo()
  local ok, debugdraw = pcall(require, "sample/debugdraw")
  return ok and debugdraw.AoeInfo() or {}
end
function M.GetModelShaderCfg(id) return cfg("ModelShader_Cfg", id) end
function M.GetGhostCfg(id) return cfg("Ghost_Cfg", id) end
function M.GetVideoName(id)
  local tab = ALLSETTING.Video_Cfg
  local video = tab and (tab.TableData or tab)[id]
  return video and (video.VideoName or video.Name) or nil
end
function M.GetSceneMarkConfig()
  local ok, scenemarks = pcall(require, "sample/scenemarks")
  return ok and scenemarks.Config() or nil
end
function M.GetEntityIdByTrans(trans) return 0 end
function M.TryAddAIMonitor(entityId)
  aiMonitors[entityId] = true
  return true
end
function M.TryRemoveAIMonitor(entityId) aiMonitors[entityId] = nil end
function M.AddTriggerMonitor() return false end
function M.RemoveTriggerMonitor() end
function M.HotfixEntitiesAnimData() end
function M.ChangeCurEntityShape(shapeId) end
function M.UpdateAllSetting() ALLSETTING.Reload() end
function M.GetSdkChId() return "0" end
function M.GetCombatDefineConstCfg(constKey)
  local define = ALLSETTING.Combat_Define_Cfg
  return define and define.Const and define.Const[constKey] or nil
end
-- A configuration file by path under config/ ("bounding/hero" is a model's socket file); none when missing.
function M.LoadCfgFile(path)
  if type(path) ~= "string" or path:find("%.%.") then return nil end
  local ok, result = pcall(require, "config/" .. path)
  if ok and type(result) == "table" then return result end
  return nil
end
function M.GetCapsuleColliderData(capsuleColliderId) return cfg("Collision_Cfg", capsuleColliderId) end
function M.OnCallLuaBaseEntityError(entityId, resId, msg)
  print(("entity %d (resource %d): %s"):format(entityId, resId, tostring(msg)))
end
function M.IsDynamicBone() return 0 end
function M.IsForceGuide() return false end
function M.GetAiTreeFrameInfo(entityId) return {} end
function M.GetAllEffectInfo() return {} end
function M.SaveProgramRunTime() end
function M.GetAppVer() return "0.1.0" end
function M.GetResVer() return "0" end
function M.GetScreenFinalWidthHeight(width, height)
  -- Keep a landscape 16:9 picture inside the window.
  local h = math.floor(width * 9 / 16)
  if h > height then return math.floor(height * 16 / 9), height end
  return width, h
end
function M.ChangeScreenWidthHeightCallback(oldWidth, oldHeight) end
-- An error report's JSON body for the team chat (a text message headed by the group it is for). The first result
-- only says that a report goes out: the address is the developer setting GAME_REPORT_ENDPOINT, never content.
local REPORT_GROUPS = { [1] = "程序", [2] = "策划", [3] = "音效", [4] = "数值" }
local function jsonText(s)
  return '"' .. tostring(s):gsub('[%c"\\]', function(c)
    local named = { ['"'] = '\\"', ['\\'] = '\\\\', ['\n'] = '\\n', ['\r'] = '\\r', ['\t'] = '\\t' }
    return named[c] or string.format("\\u%04x", c:byte())
  end) .. '"'
end
function M.GetClientLogData(content, errorTag)
  local group = REPORT_GROUPS[errorTag] or "其他"
  return "report", '{"msgtype":"text","tag":' .. tostring(math.tointeger(errorTag) or 0)
    .. ',"text":{"content":' .. jsonText("[" .. group .. "] " .. tostring(content)) .. '}}'
end
function M.EnterPreviewScene(stageId, heroId1, heroId2, heroId3, robotId1, robotId2)
  print(("preview of stage %s: heroes %s %s %s, robots %s %s"):format(stageId, heroId1, heroId2, heroId3, robotId1, robotId2))
end
function M.EnterMpPreviewScene(combineIdx) print("multiplayer preview " .. tostring(combineIdx)) end

-- Replays of the sample's recorded skirmish (sample/replay), from the replay starters and the replay form.
function M.EnterReplayScene(combat, playerIdx, skipFrame, saveType, interval, endFrame, replayCount, delPreData, compareResult,
                            skipFrameType, randomRateType, rateMin, rateMax, playerIdxAdd)
  require("sample/replay").Start(combat, { playerIdx = playerIdx, skipFrame = skipFrame, saveType = saveType, interval = interval,
    endFrame = endFrame, count = replayCount, delPreData = delPreData, compare = compareResult, skipType = skipFrameType,
    randomRate = randomRateType, rateMin = rateMin, rateMax = rateMax, playerIdxAdd = playerIdxAdd })
end
function M.EnterReplaySceneFromServer(path, isByteFile, playerIdx, skipFrame, saveType, interval, endFrame, replayCount, delPreData,
                                      compareResult, skipFrameType, randomRateType, rateMin, rateMax, playerIdxAdd)
  require("sample/replay").StartFile(path, { playerIdx = playerIdx, skipFrame = skipFrame, saveType = saveType, interval = interval,
    endFrame = endFrame, count = replayCount, delPreData = delPreData, compare = compareResult, skipType = skipFrameType,
    randomRate = randomRateType, rateMin = rateMin, rateMax = rateMax, playerIdxAdd = playerIdxAdd })
end
-- A data replay keeps what the save type says and runs at the recorded rate.
function M.EnterReplayDataScene(combat, playerIdx, replayCount, saveType, interval, endFrame, delPreData, compareResult, playerIdxAdd)
  require("sample/replay").Start(combat, { playerIdx = playerIdx, saveType = saveType, interval = interval, endFrame = endFrame,
    count = replayCount, delPreData = delPreData, compare = compareResult, playerIdxAdd = playerIdxAdd })
end
function M.EnterReplayDataSceneFromServer(path, isByteFile, playerIdx, replayCount, saveType, interval, endFrame, delPreData,
                                          compareResult, playerIdxAdd)
  require("sample/replay").StartFile(path, { playerIdx = playerIdx, saveType = saveType, interval = interval, endFrame = endFrame,
    count = replayCount, delPreData = delPreData, compare = compareResult, playerIdxAdd = playerIdxAdd })
end

-- The sample has no account: it counts as logged in. The automatic fight records a skirmish whose hero dashes
-- on its own every second, until it is closed or the fight ends.
function M.IsLogin() return true end
function M.IsAutoFightTestStart() return require("sample/replay").IsRecording() and require("sample/replay").IsAuto() end
function M.StartAutoFightTest(memberCount, openLog, isCaptain, captainUid, layer, ...)
  print(("automatic fight: %s members, captain %s (%s), layer %s"):format(memberCount, tostring(isCaptain), tostring(captainUid), layer))
  require("sample/replay").StartAuto()
end
function M.CloseAutoFightTest() require("sample/replay").StopLive() print("automatic fight closed") end
function M.Common(name) print("Common " .. tostring(name)) end

return M
