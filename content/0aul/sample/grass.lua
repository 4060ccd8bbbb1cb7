-- The grass, the pond and the crowd of the level. Keypad 4 makes the grass bend around the hero and the pond ripple
-- where he wades (the combat world's follower, by entity id), or stops following; keypad 5 hides and shows the grass;
-- keypad 6 makes the crowd on the stand cheer together.
local grass = {}

local HERO = 1
local KEY_KP4, KEY_KP5, KEY_KP6 = 260, 261, 262

local following = false
local grassShown = true

local function follower() return CS.DaruDaduzorevIdovazi.InterActiveManager.Instance end

function grass.Follow(on)
  following = on
  follower():SetEntityId(on and HERO or 0)
  return following
end

function grass.ShowGrass(on)
  grassShown = on
  follower():SetGrassEnable(on)
  return grassShown
end

function grass.Cheer()
  local stand = CS.Engine.SceneObject.Find("CrowdStand")
  if stand == nil then return false end
  local crowd = stand:GetComponent(CS.GameFramework.CrowdPlayController)
  if crowd == nil then return false end
  crowd:FadeToAnimation("cheer", 0.2, false, true)
  return true
end

function grass.Controls(down, utils)
  if down(utils, KEY_KP4) then print(grass.Follow(not following) and "grass and water follow the hero" or "grass and water follow nobody") end
  if down(utils, KEY_KP5) then print(grass.ShowGrass(not grassShown) and "grass shown" or "grass hidden") end
  if down(utils, KEY_KP6) then print(grass.Cheer() and "the crowd cheers" or "no crowd to cheer") end
end

return grass
