-- The sample's cutscene (Z): a prefab with a director (content/res/Art/Cutscene) played on the live hero. Its
-- timeline shows three virtual-camera shots (the first two blended, eased; bound to the camera's brain), a chime at
-- its start, the hero turning its head to the second character, its attack, sparks at the sword, a slowed moment at
-- the impact, labels of its parts and a fade to dark at the end; its frame events shake the shot at the impact and
-- slide a line of text in on the banner, and it lifts the chest beside the hero (a scene object tagged "SceneObj"
-- that the cutscene's binding finds by name; it stays in the level afterwards). The hero is held where it stands meanwhile, and the cutscene is put at
-- its feet, facing its way; the game's camera shows again when it is over, and the chest is back in its place.
local banner = require "sample/banner"

local cutscene = {}

local CUTSCENE_RES_ID = 3101
local PROP_RES_ID = 3201
local HERO_ID, TARGET_ID = 1, 5
local SOCKET_FILE, SWORD_SOCKET, HEAD_BONE = "hero", "Hand", "Head"
-- The chest's place beside the hero, in the cutscene's frame (x right, z ahead), where the high shot sees it.
local PROP_RIGHT, PROP_AHEAD = 1.5, 2.5
local SHAKE_EVENT, LINE_EVENT = 202, 1201
local SHAKE_TIME, SHAKE_SIZE = 0.3, 0.06

local current -- the playing cutscene: { obj, director, loadKey, shake }
local prop, propKey -- the chest, placed by the first play and kept in the level until the scripts stop
local entitiesModule

local function pool() return CS.GameFramework.GameObjectPool.Instance end

-- The shot on the brain jitters a moment and is put back.
local function shake(c)
  local brain = CS.Engine.Rendering.Camera.Main.SceneObject:GetComponent("CameraBrain")
  local vcam = brain and brain.ActiveVirtualCamera
  if vcam == nil or c.shake then return end
  c.shake = { node = vcam.Transform, home = vcam.Transform.LocalPosition, left = SHAKE_TIME, n = 0 }
end

local function updateShake(c, deltaTime)
  local s = c.shake
  if s == nil then return end
  s.left = s.left - deltaTime
  s.n = s.n + 1
  if s.left <= 0 then
    s.node.LocalPosition = s.home
    c.shake = nil
    return
  end
  local d = (s.n % 2 == 0) and SHAKE_SIZE or -SHAKE_SIZE
  s.node:SetLocalPosition(s.home.X + d, s.home.Y - d * 0.5, s.home.Z)
end

local function onFrameEvent(c, id, params)
  print(("cutscene frame event %d (%d parameters)"):format(id, #params))
  if id == SHAKE_EVENT then
    shake(c)
  elseif id == LINE_EVENT then
    banner.Show(params[1])
  end
end

local function finish()
  local c = current
  current = nil
  if c == nil then return end
  if c.shake then c.shake.node.LocalPosition = c.shake.home end
  local receiver = c.obj:GetComponent("SignalReceiver")
  if receiver then receiver:RemoveReactions("impact") end
  local events = c.obj:GetComponent("FrameEventReceiver")
  if events then events:SetHandler(nil) end
  if c.director.HasGraph then c.director:Stop() end
  local binding = c.obj:GetComponent("BindingResumer")
  if binding then binding:Revert() end
  pool():Recycle(c.loadKey, CUTSCENE_RES_ID, c.obj, false, nil, nil)
  if entitiesModule then entitiesModule.Hold(HERO_ID, false) end
  print("cutscene done")
end

-- The chest the cutscene lifts, in the level beside the hero before the cutscene binds it by name.
local function placeProp(root)
  if prop == nil then
    propKey = pool():CreateObj(PROP_RES_ID, function(obj) prop = obj end, true, true)
    if prop == nil then return end
  end
  local p, f, r = root.Position, root.Forward, root.Right
  prop:SetPosition(p.X + r.X * PROP_RIGHT + f.X * PROP_AHEAD, p.Y, p.Z + r.Z * PROP_RIGHT + f.Z * PROP_AHEAD)
  prop.Transform.Rotation = root.Rotation
end

-- Plays the cutscene on the hero; false when it plays already or there is no hero to play it on.
function cutscene.Play(entities)
  if current then return false end
  entitiesModule = entities
  local entityMgr = CS.DaruDaduzorevIdovazi.EntityManager.Instance
  local hero = entityMgr:GetEntity(HERO_ID)
  local root = hero and hero:GetShapeTransform()
  local anim = hero and hero:GetBaseShape() and hero:GetBaseShape():GetAnimPlay()
  local animator = anim and anim:GetAnimator()
  local camera = CS.Engine.Rendering.Camera.Main
  local brain = camera and camera.SceneObject:GetComponent("CameraBrain")
  if root == nil or animator == nil or brain == nil then
    print("cutscene: no hero or camera to play on")
    return false
  end
  local sword = hero:GetBoneNode(SOCKET_FILE, SWORD_SOCKET)
  local head = hero:GetBoneNode(SOCKET_FILE, HEAD_BONE)
  local other = entityMgr:GetEntity(TARGET_ID)
  local target = other and other:GetBoneNode(SOCKET_FILE, HEAD_BONE)
  placeProp(root)
  local shown
  local loadKey = pool():CreateObj(CUTSCENE_RES_ID, function(obj) shown = obj end, true, true)
  if shown == nil then
    print("cutscene: the cutscene prefab did not load")
    return false
  end
  entities.Hold(HERO_ID, true)
  shown.Transform.Position = root.Position
  shown.Transform.Rotation = root.Rotation
  local director = shown:GetComponent("Director")
  director:SetBindingByName("Hero", animator)
  -- The shots show on whatever camera the game uses: the brain of the camera manager's camera.
  CS.GameFramework.CameraBindingUtil.BindingCameraBrain(director)
  director:SetReferenceValue("Sword", sword)
  director:SetReferenceValue("HeroAnimator", animator)
  director:SetReferenceValue("HeroHead", head)
  director:SetReferenceValue("LookTarget", target)
  local c = { obj = shown, director = director, loadKey = loadKey }
  shown:GetComponent("SignalReceiver"):AddReaction("impact", function() print("cutscene impact") end)
  shown:GetComponent("FrameEventReceiver"):SetHandler(function(id, params) onFrameEvent(c, id, params) end)
  current = c
  director.Time = 0
  director:Play()
  print("cutscene plays")
  return true
end

-- The director's time (-1 when no cutscene plays).
function cutscene.Time()
  return current and current.director.Time or -1
end

function cutscene.IsPlaying() return current ~= nil end

-- The label of the part of the cutscene playing now (its group track's clip), or "".
function cutscene.Group()
  if current == nil then return "" end
  local track = current.director.Asset:FindTrack("Groups")
  local t = current.director.Time
  for i = 0, track.ClipCount - 1 do
    local clip = track:GetClip(i)
    if t >= clip.Start and t < clip.End then return clip.DisplayName end
  end
  return ""
end

-- Once the director has stopped at its end, the cutscene goes back to the pool and the hero runs on.
function cutscene.Update(deltaTime)
  if current == nil then return end
  updateShake(current, deltaTime or 0)
  if not current.director.HasGraph then finish() end
end

-- The chest the cutscene lifts (nil before the first play).
function cutscene.Prop() return prop end

function cutscene.Stop()
  finish()
  banner.Close()
  if prop then pool():Recycle(propKey, PROP_RES_ID, prop, false, nil, nil) end
  prop, propKey = nil, nil
end

return cutscene
