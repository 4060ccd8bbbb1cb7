-- The sample's other camera rigs, beside the follow rig of sample/camera: a lock-on on the role nearest the hero (;
-- further presses step through adjust-angle, keep-angle, lock-axis and look-at, then back to following), a guide
-- swing to the hero's side and its revert ([), the art shots (]: a world shot over the scene, then an authored
-- timeline shot) and a story shot handed to the camera brain (\). A label over the locked role is placed on the
-- interface canvas with CameraManager.WorldToCanvasPoint and hides while the role is out of view.
local shots = {}

local FOLLOW, LOCK_AXIS, LOOK_AT, ADJUST, KEEP = 1, 2, 3, 10, 11
local ART_TIMELINE, ART_WORLD, STORY, GUIDE = 20, 22, 100, 101
local BLEND_LERP, BLEND_CIRCLE = 0, 1
local CURVE_CUT, CURVE_EASE = 0, 1
local START_NONE, START_ART = 0, 3
local LOCK_BLEND_TIME = 0.6
local LOCK_STEPS = {
  { type = ADJUST, file = "camera/lock_adjust", name = "adjust-angle" },
  { type = KEEP, file = "camera/lock_keep", name = "keep-angle" },
  { type = LOCK_AXIS, file = "camera/lock_axis", name = "lock-axis" },
  { type = LOOK_AT, file = "camera/look_at", name = "look-at" },
}
local LOOK_TURN_SPEED = 120
local GUIDE_DIST, GUIDE_YAW, GUIDE_HEIGHT, GUIDE_TIME, GUIDE_REVERT_TIME = 5.5, 90, 2.2, 1.2, 1.0
local WORLD_FILE, WORLD_POS, WORLD_ROT = "camera/art_world", { 3, 5, -20 }, { 16, 0, 0 }
local TIMELINE_FILE, TIMELINE_TIME = "camera/art_shot", 3.2
local STORY_RES_ID = 1191
local LABEL_HEIGHT, LABEL_RAISE = 2.3, 18

local mgr, queries, follow, heroId
local lockId, lockStep = nil, 0
local mode = nil          -- nil (following or locked), "guide", "revert", "world", "timeline" or "story"
local modeTime = 0
local story = nil         -- { obj, key, director } while the story shot is out
local label = nil

local function ns() return CS.DaruDaduzorevIdovazi end

-- The label: a yellow bar and text on the interface canvas, shown over the locked role.
local function makeLabel()
  local ui = CS.GameFramework.UiManager.Instance
  local canvas = ui and ui:GetUiCanvasTF()
  if canvas == nil then return nil end
  local root = CS.Engine.SceneObject("LockLabel", CS.Engine.UI.RectTransform(), canvas)
  root.Layer = 5
  root.Transform.SizeDelta = CS.System.Numerics.Vector2(96, 30)
  local bar = CS.Engine.SceneObject("Bar", CS.Engine.UI.RectTransform(), root.Transform)
  bar.Layer = 5
  bar.Transform.SizeDelta = CS.System.Numerics.Vector2(96, 8)
  bar.Transform.AnchoredPosition = CS.System.Numerics.Vector2(0, -15)
  local image = bar:AddComponent(CS.Engine.UI.Image)
  image.RaycastTarget = false
  image.Color = CS.Engine.Color(1, 0.85, 0.05, 1)
  local text = root:AddComponent(CS.Engine.UI.Text)
  text.RaycastTarget = false
  text.FontSize = 22
  text.Alignment = CS.Engine.UI.TextAnchor.MiddleCenter
  text.Color = CS.Engine.Color(1, 0.85, 0.05, 1)
  text.text = "LOCK"
  root:SetActive(false)
  return root
end

function shots.Start(manager, followBack, hero)
  mgr, follow, heroId = manager, followBack, hero
  queries = ns().CameraManager.Instance
  queries.Camera = CS.Engine.Rendering.Camera.Main
  lockId, lockStep, mode, modeTime, story = nil, 0, nil, 0, nil
  label = makeLabel()
end

local function releaseStory()
  local s = story
  story = nil
  if s == nil then return end
  if s.director.HasGraph then s.director:Stop() end
  CS.GameFramework.GameObjectPool.Instance:Recycle(s.key, STORY_RES_ID, s.obj, false, nil, nil)
end

-- Back to the follow rig (the lock and the look-at let go), blending from wherever the camera is.
local function backToFollow(blendType, curve, time, fromBack)
  if lockId then
    mgr:EngineSetLockEntityId(0)
    mgr:EngineCancelLookAt()
  end
  lockId, lockStep, mode, modeTime = nil, 0, nil, 0
  follow(blendType, curve, time, fromBack)
  releaseStory()
end

-- ;: lock on the nearest role with the adjust-angle rig; each further press steps to the next rig, then back.
function shots.StepLock(entities)
  if mgr == nil then return nil end
  if mode ~= nil then backToFollow(BLEND_LERP, CURVE_EASE, LOCK_BLEND_TIME) end
  if lockStep >= #LOCK_STEPS then
    backToFollow(BLEND_CIRCLE, CURVE_EASE, LOCK_BLEND_TIME)
    print("camera follows again")
    return "follow"
  end
  if lockStep == 0 then
    lockId = entities.NearestRole(heroId)
    if lockId == nil then return nil end
    mgr:EngineSetLockEntityId(lockId)
  end
  lockStep = lockStep + 1
  local step = LOCK_STEPS[lockStep]
  mgr:EngineSetCamFilePath(step.type, step.file, true)
  if step.type == LOOK_AT then mgr:EngineLookAtEntity(lockId, "", LOOK_TURN_SPEED) end
  mgr:ChangeCamera(step.type, BLEND_CIRCLE, CURVE_EASE, LOCK_BLEND_TIME, START_NONE)
  print(("camera locks on %d (%s)"):format(lockId, step.name))
  return step.name
end

-- [: the guide swings the camera to the hero's side; the next press reverts it, and the follow rig takes over.
function shots.Guide()
  if mgr == nil then return end
  if mode == "guide" then
    mgr:EngineSetGuideRevert(GUIDE, GUIDE_REVERT_TIME)
    mode, modeTime = "revert", 0
    print("camera guide reverts")
    return
  end
  if mode == "revert" then return end
  if mode ~= nil or lockId then backToFollow(BLEND_LERP, CURVE_CUT, 0) end
  mgr:ChangeCamera(GUIDE, BLEND_LERP, CURVE_CUT, 0, START_NONE)
  mgr:EngineSetGuideArgs(GUIDE, GUIDE_DIST, 0, GUIDE_YAW, GUIDE_HEIGHT, GUIDE_TIME)
  mode, modeTime = "guide", 0
  print("camera guide")
end

-- An art shot from a world pose over the scene, turning to keep the hero in its window.
local function world()
  if mode ~= nil or lockId then backToFollow(BLEND_LERP, CURVE_CUT, 0) end
  mgr:EngineSetCamFilePath(ART_WORLD, WORLD_FILE, false)
  mgr:EngineSetArtWorldTrans(ART_WORLD, WORLD_POS[1], WORLD_POS[2], WORLD_POS[3], WORLD_ROT[1], WORLD_ROT[2], WORLD_ROT[3])
  mgr:ChangeCamera(ART_WORLD, BLEND_LERP, CURVE_EASE, 0.8, START_ART)
  mode, modeTime = "world", 0
  print("camera art world shot")
end

-- A short authored shot, played by the shot object's own timeline round the hero; it ends by itself. It comes after
-- the world shot and blends on from it.
local function timeline()
  mgr:EngineSetCamFilePath(ART_TIMELINE, TIMELINE_FILE, false)
  mgr:EngineSetArtCamEntityId(ART_TIMELINE, heroId, "")
  mgr:ChangeCamera(ART_TIMELINE, BLEND_LERP, CURVE_EASE, 0.4, START_ART)
  mode, modeTime = "timeline", 0
  print("camera timeline shot")
end

-- \: a story shot: a shot object whose camera-shot track is bound to the camera brain (as the story player will bind
-- it) and played from the start, shown through the scene-story rig until its cameras end. It stands where the hero
-- stands, facing its way.
function shots.Story()
  if mgr == nil or mode == "story" then return end
  if mode ~= nil or lockId then backToFollow(BLEND_LERP, CURVE_CUT, 0) end
  local hero = ns().EntityManager.Instance:GetEntity(heroId)
  local root = hero and hero:GetShapeTransform()
  local camera = CS.Engine.Rendering.Camera.Main
  local brain = camera and camera.SceneObject:GetComponent("CameraBrain")
  if root == nil or brain == nil then return end
  local pool = CS.GameFramework.GameObjectPool.Instance
  local shown
  local key = pool:CreateObj(STORY_RES_ID, function(obj) shown = obj end, true, true)
  local director = shown and shown:GetComponent("Director")
  if director == nil then
    print("camera story shot: no shot object")
    -- Without an object too: a load still under way keeps its key otherwise.
    pool:Recycle(key, STORY_RES_ID, shown, false, nil, nil)
    return
  end
  story = { obj = shown, key = key, director = director }
  shown.Transform.Position = root.Position
  shown.Transform.Rotation = root.Rotation
  director:SetBindingByName("Shots", brain)
  mgr:ChangeCamera(STORY, BLEND_LERP, CURVE_CUT, 0, START_NONE)
  director.Time = 0
  director:Play()
  mode, modeTime = "story", 0
  print("camera story shot")
end

-- The scene story's shots (Home, see sample/storyplots): the scene-story rig shows the cameras of the story object
-- the story manager holds, until they end; then the camera follows again.
function shots.SceneStory()
  if mgr == nil then return end
  if mode ~= nil or lockId then backToFollow(BLEND_LERP, CURVE_CUT, 0) end
  mgr:ChangeCamera(STORY, BLEND_LERP, CURVE_CUT, 0, START_NONE)
  mode, modeTime = "story", 0
  print("camera scene story")
end

-- ]: the art shots in turn: the world shot, then the timeline shot; during the timeline shot, back to following.
function shots.Art()
  if mgr == nil then return end
  if mode == "world" then
    timeline()
  elseif mode == "timeline" then
    backToFollow(BLEND_LERP, CURVE_EASE, 0.8)
    print("camera follows again")
  else
    world()
  end
end

function shots.Update(deltaTime)
  if mgr == nil then return end
  modeTime = modeTime + deltaTime
  if mode == "revert" and modeTime >= GUIDE_REVERT_TIME then
    backToFollow(BLEND_LERP, CURVE_CUT, 0)
    print("camera follows again")
  elseif mode == "timeline" and modeTime >= TIMELINE_TIME then
    backToFollow(BLEND_CIRCLE, CURVE_EASE, 0.6, true)
    print("camera follows again")
  elseif mode == "story" and mgr:IsSceneStoryAndNoActive() then
    backToFollow(BLEND_CIRCLE, CURVE_EASE, 0.8, true)
    print("camera story ended; follows again")
  end
  shots.PlaceLabel()
end

-- The label over the locked role's head, where the interface canvas shows it; hidden out of view.
function shots.PlaceLabel()
  if label == nil then return end
  local entity = lockId and ns().EntityManager.Instance:GetEntity(lockId)
  local root = entity and entity:GetShapeTransform()
  if root == nil then
    if label.ActiveSelf then label:SetActive(false) end
    return
  end
  local p = root.Position
  local inView, x, y = queries:WorldToCanvasPoint(p.X, p.Y + LABEL_HEIGHT, p.Z)
  if inView then
    label.Transform.AnchoredPosition = CS.System.Numerics.Vector2(x, y + LABEL_RAISE)
  end
  if label.ActiveSelf ~= inView then label:SetActive(inView) end
end

-- Which role is locked (nil for none) and the label's canvas point when it shows: for the scripted run.
function shots.Locked()
  if label == nil or not label.ActiveSelf then return lockId end
  local a = label.Transform.AnchoredPosition
  return lockId, a.X, a.Y
end

-- C and V act on the follow rig: a lock or a shot lets go first.
function shots.Leave()
  if mode ~= nil or lockId then backToFollow(BLEND_LERP, CURVE_CUT, 0) end
end

function shots.Stop()
  releaseStory()
  if label then CS.Engine.EngineObject.Destroy(label) end
  mgr, queries, label, lockId, lockStep, mode, story = nil, nil, nil, nil, 0, nil, nil
end

return shots
