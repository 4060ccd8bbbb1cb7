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
function M.GetCollisionInfo() return {} end
function M.GetAoeInfo() return {} end
function M.GetModelShaderCfg(id) return cfg("ModelShader_Cfg", id) end
function M.GetGhostCfg(id) return cfg("Ghost_Cfg", id) end
function M.GetVideoName(id)
  local video = cfg("Video_Cfg", id)
  return video and video.Name or nil
end
function M.GetSceneMarkConfig() return {} end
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
function M.GetClientLogData(content, errorTag) return nil, "" end
function M.EnterPreviewScene(stageId, heroId1, heroId2, heroId3) end
function M.EnterReplayScene(...) end
function M.EnterReplayDataScene(...) end
function M.Common(name) print("Common " .. tostring(name)) end

return M
