-- The sample's cutscene (Z): a prefab with a director (content/res/Art/Cutscene) played on the live hero. Its
-- timeline shows three virtual-camera shots (the first two blended, eased), the hero's attack, sparks at the sword,
-- a slowed moment at the impact, labels of its parts and a fade to dark at the end. The hero is held where it stands
-- meanwhile, and the cutscene is put at its feet, facing its way; the game's camera shows again when it is over.
local cutscene = {}

local CUTSCENE_RES_ID = 3101
local HERO_ID = 1
local SOCKET_FILE, SWORD_SOCKET = "hero", "Hand"

local current -- the playing cutscene: { obj, director, loadKey }
local entitiesModule

local function pool() return CS.GameFramework.GameObjectPool.Instance end

local function finish()
  local c = current
  current = nil
  if c == nil then return end
  local receiver = c.obj:GetComponent("SignalReceiver")
  if receiver then receiver:RemoveReactions("impact") end
  if c.director.HasGraph then c.director:Stop() end
  pool():Recycle(c.loadKey, CUTSCENE_RES_ID, c.obj, false, nil, nil)
  if entitiesModule then entitiesModule.Hold(HERO_ID, false) end
  print("cutscene done")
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
  director:SetBindingByName("Shots", brain)
  director:SetReferenceValue("Sword", sword)
  shown:GetComponent("SignalReceiver"):AddReaction("impact", function() print("cutscene impact") end)
  current = { obj = shown, director = director, loadKey = loadKey }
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
function cutscene.Update()
  if current and not current.director.HasGraph then finish() end
end

function cutscene.Stop()
  finish()
end

return cutscene
