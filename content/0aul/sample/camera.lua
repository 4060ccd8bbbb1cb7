-- The sample's combat camera: binds the scene camera, follows the hero with the follow rig from the camera files of
-- config/camera (near, middle, far; C steps between them with a circle blend), orbits and raises it while the mouse
-- drags, shakes it on a hit (a custom shake and a noise burst) and puts it straight behind the hero (V). The other
-- rigs (lock-on, guide, art and story shots) are sample/camera_shots', which comes back here to follow again.
local shots = require "sample/camera_shots"
local camera = {}

local FOLLOW = 1                       -- CustomCameraType.FightFollow
local BLEND_CIRCLE, CURVE_EASE = 1, 1
local START_FROM_BACK, START_KEEP = 2, 0
local STEP_BLEND_TIME = 0.6
local HERO_ID = 1
local FILES = { "camera/fight_near", "camera/fight_middle", "camera/fight_far" }
local NAMES = { "near", "middle", "far" }
local START_LEVEL = 2
local HIT_NOISE_RES_ID = 1190
local HIT_SHAKE_TIME, HIT_NOISE_TIME = 0.35, 0.45
local MOUSE_LEFT, MOUSE_RIGHT = 323, 324

local mgr
local level = START_LEVEL
local shakeLeft = 0
local dragging = false

function camera.Start()
  mgr = CS.DaruDaduzorevIdovazi.CombatCameraManager.Instance
  local cam = CS.Engine.Rendering.Camera.Main
  mgr:CameraInit(cam)
  -- Shadow and outline levels switch by the distance from this camera.
  CS.DaruDaduzorevIdovazi.CameraDistanceManager.Instance:Init(cam)
  level, shakeLeft, dragging = START_LEVEL, 0, false
  mgr:EngineSetCamFilePath(FOLLOW, FILES[level], false)
  mgr:EngineSetFollowEntityId(HERO_ID)
  mgr:ChangeCamera(FOLLOW, BLEND_CIRCLE, CURVE_EASE, STEP_BLEND_TIME, START_FROM_BACK)
  print("camera follows " .. HERO_ID .. " (" .. NAMES[level] .. ")")
  shots.Start(mgr, camera.Follow, HERO_ID)
end

-- The follow rig again on the current distance's file, blending from the pose the camera shows (it starts there,
-- or straight behind the hero with the back start).
function camera.Follow(blendType, curve, time, fromBack)
  if mgr == nil then return end
  mgr:EngineSetCamFilePath(FOLLOW, FILES[level], false)
  mgr:ChangeCamera(FOLLOW, blendType, curve, time, fromBack and START_FROM_BACK or START_KEEP)
end

-- Near, middle, far, near again: the rig takes the next file and swings there.
function camera.StepDistance()
  if mgr == nil then return nil end
  shots.Leave()
  level = level % #FILES + 1
  mgr:EngineSetCamFilePath(FOLLOW, FILES[level], false)
  mgr:ChangeCamera(FOLLOW, BLEND_CIRCLE, CURVE_EASE, STEP_BLEND_TIME, START_KEEP)
  print("camera " .. NAMES[level])
  return NAMES[level]
end

function camera.BackView()
  if mgr == nil then return end
  shots.Leave()
  mgr:EngineSetBackViewImmediately(FOLLOW)
end

-- A hit: a short custom shake, stopped by the script, and a noise burst that ends by itself.
function camera.Hit()
  if mgr == nil then return end
  mgr:EngineSetCustomShake(0.08, 0.5, 0, 7, 11, 0)
  mgr:EngineStartNoiseShake(HIT_NOISE_RES_ID, HIT_NOISE_TIME)
  shakeLeft = HIT_SHAKE_TIME
end

function camera.Update(deltaTime, utils)
  if mgr == nil then return end
  shots.Update(deltaTime)
  if shakeLeft > 0 then
    shakeLeft = shakeLeft - deltaTime
    if shakeLeft <= 0 then mgr:EngineStopCustomShake() end
  end
  -- A drag with either button orbits (across) and raises (up and down) the camera; letting go ends the swipe.
  if utils.GetKey(MOUSE_LEFT) == 1 or utils.GetKey(MOUSE_RIGHT) == 1 then
    local dx, dy = utils.GetMouseDelta()
    if dx ~= 0 or dy ~= 0 then
      mgr:EngineSetPlayerInput(FOLLOW, dx, dy)
      dragging = true
    end
  elseif dragging then
    mgr:EnginePlayerInputEnd(FOLLOW)
    dragging = false
  end
end

-- The combat world closes the camera with itself; the next start binds it again.
function camera.Stop()
  shots.Stop()
  mgr = nil
end

camera.shots = shots

return camera
