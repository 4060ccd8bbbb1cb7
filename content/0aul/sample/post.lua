-- The sample's post effects, fog and level-prop effects, all through the scripts' shader facade
-- (CS.GameFramework.LuaCallShaderUtils) and the scene-object effects: keys 4-9 and 0 switch effects by layer and
-- type, T fades to a trigger profile and back, Y steps the height fog (change, blend, reset).
local post = {}

local SCENE, SKILL = 0, 2
local RADIAL, SCAN, COLOR, BLOOD, BLINK, VIGNETTE = 0, 2, 4, 5, 6, 9
local TRIGGER_RES, THICK_FOG_RES, DUSK_FOG_RES = 1272, 1274, 1275
local HERO = 1
local PROPS = "Props"
local BLEND_TIME = 2

local on = {}
local fading = false
local fogStep = 0
local blend = nil -- seconds into the fog blend while it runs
local propStep = 0

local function shader() return CS.GameFramework.LuaCallShaderUtils end

-- Switches an effect of a layer on (after its values are pushed) or off.
local function switch(layer, volumeType, enable, push)
  local s = shader()
  if enable and push then push(s) end
  s.UpdatePostProcessState(layer, volumeType, enable and 1 or 0)
end

local function heroPosition()
  local entity = CS.DaruDaduzorevIdovazi.EntityManager.Instance:GetEntity(HERO)
  local node = entity and entity:GetShapeTransform()
  if node == nil then return 0, 0, 0 end
  local p = node.Position
  return p.X, p.Y, p.Z
end

local looks = {
  grey = { SCENE, COLOR, function(s)
    s.UpdateCustomPostProcessInt(SCENE, COLOR, 1, 0)
    s.UpdateCustomPostProcessFloat(SCENE, COLOR, -100, 0)
  end },
  vignette = { SCENE, VIGNETTE, function(s)
    s.UpdateCustomPostProcessVector3(SCENE, VIGNETTE, 0, 0, 0, 0)
    s.UpdateCustomPostProcessVector4(SCENE, VIGNETTE, 0.5, 0.5, 0.9, 0.45, 0)
  end },
  radial = { SCENE, RADIAL, function(s) s.UpdateCustomPostProcessVector4(SCENE, RADIAL, 0.5, 0.5, 0.8, 0, 0) end },
  blink = { SCENE, BLINK, function(s)
    s.UpdateCustomPostProcessInt(SCENE, BLINK, 1, 0)
    s.UpdateCustomPostProcessVector3(SCENE, BLINK, 0.6, 0.05, 0.6, 0)
  end },
  scan = { SCENE, SCAN, function(s)
    local x, y, z = heroPosition()
    s.UpdateCustomPostProcessInt(SCENE, SCAN, 1, 0)
    s.UpdateCustomPostProcessVector6(SCENE, SCAN, 6, x, y, z, 2.5, 4, 0)
    s.UpdateCustomPostProcessVector12(SCENE, SCAN, 1, 1, 1, 1, 0.1, 0.9, 1, 1, 0, 0.6, 1, 1, 0)
  end },
  blood = { SCENE, BLOOD, function(s)
    s.UpdateCustomPostProcessInt(SCENE, BLOOD, 1, 0)
    s.UpdateCustomPostProcessVector6(SCENE, BLOOD, 0.75, 0, 0, 1, 0, 1, 0)
    s.UpdateCustomPostProcessFloat(SCENE, BLOOD, 0.95, 0)
  end },
  -- The skill layer's vignette lies over the scene's (its volume has the higher priority): red, wider.
  skill = { SKILL, VIGNETTE, function(s)
    s.UpdateCustomPostProcessVector3(SKILL, VIGNETTE, 0.85, 0.05, 0.05, 0)
    s.UpdateCustomPostProcessVector4(SKILL, VIGNETTE, 0.5, 0.5, 1.0, 0.3, 0)
  end },
}

-- Switches a look on or off; answers whether it is on now.
function post.Toggle(name)
  local look = looks[name]
  if look == nil then return false end
  on[name] = not on[name]
  switch(look[1], look[2], on[name], look[3])
  print(("post %s %s"):format(name, on[name] and "on" or "off"))
  return on[name]
end

-- The scene volume fades to the trigger profile over two seconds, or goes back at once.
function post.Fade()
  local volumes = CS.DaruDaduzorevIdovazi.PostVolumeManager.Instance
  fading = not fading
  if fading then volumes:ChangeTriggerVolume(TRIGGER_RES, 2) else volumes:ResetTriggerVolume() end
  print(fading and "post fade to the trigger profile" or "post fade reset")
end

-- Height fog: a thick setting, then a blend to a dusk setting over two seconds, then the scene's own again.
function post.FogStep()
  local s = shader()
  fogStep = fogStep % 3 + 1
  if fogStep == 1 then
    s.ChangeHeightFogRes(THICK_FOG_RES)
    print("fog changed")
  elseif fogStep == 2 then
    s.HeightFogLoadTargetResById(DUSK_FOG_RES)
    blend = 0
    print("fog blending")
  else
    blend = nil
    s.HeightFogReset()
    print("fog reset")
  end
end

-- The tagged props: a flash on all of them, then a dissolve on the cube and the column only.
function post.PropStep()
  local effects = CS.GameFramework.SceneObjEffectManager.Instance
  propStep = propStep % 2 + 1
  if propStep == 1 then
    effects:AddEffectToAll(PROPS, 1, nil, nil)
    print("props flash")
  else
    effects:AddEffectToAll(PROPS, 2, { Cube = true, Column = true, Ball = false }, nil)
    print("props dissolve")
  end
end

-- Everything back to the plain picture.
function post.AllOff()
  for name, isOn in pairs(on) do
    if isOn then post.Toggle(name) end
  end
  if fading then post.Fade() end
  if fogStep ~= 0 and fogStep ~= 3 then
    blend = nil
    shader().HeightFogReset()
    fogStep = 0
  end
end

local POST_OBJECT = "ScenePostProcess"

-- The level's post-process object registers while active; switched off it hands back what it loaded (trigger
-- profiles, fog settings), so a closed world leaves nothing loaded.
local function setPostObject(active)
  local level = CS.Engine.SceneObject.Find("Level")
  local node = level and level.Transform:Find(POST_OBJECT)
  if node ~= nil then node.SceneObject:SetActive(active) end
end

function post.Start()
  setPostObject(true)
  -- The sample level is already loaded: the combat world takes its tag map now.
  CS.DaruDaduzorevIdovazi.CombatManager.Instance:OnSceneChangedEnd()
  on, fading, fogStep, blend, propStep = {}, false, 0, nil, 0
end

function post.Stop()
  post.AllOff()
  setPostObject(false)
end

local KEYS = { [52] = "grey", [53] = "vignette", [54] = "radial", [55] = "blink", [56] = "scan", [57] = "skill" }
local KEY_0, KEY_T, KEY_Y = 48, 116, 121

-- Keys 4-9: grey grade, vignette, radial blur, blink, a depth scan from the hero, blood and the skill layer's
-- vignette (9 switches both); 0 the props; T the fade; Y the fog.
function post.Controls(down, utils)
  for key, name in pairs(KEYS) do
    if down(utils, key) then
      local state = post.Toggle(name)
      if name == "skill" and on.blood ~= state then post.Toggle("blood") end
    end
  end
  if down(utils, KEY_0) then post.PropStep() end
  if down(utils, KEY_T) then post.Fade() end
  if down(utils, KEY_Y) then post.FogStep() end
end

function post.Update(deltaTime)
  if blend == nil then return end
  blend = math.min(blend + deltaTime, BLEND_TIME)
  shader().HeightFogSetLerpValue(blend / BLEND_TIME)
  if blend >= BLEND_TIME then blend = nil end
end

return post
