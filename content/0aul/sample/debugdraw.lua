-- The combat's debug drawing (Keypad0 cycles what it shows): the tables the draw manager's drawers read each frame.
-- Every role has a hurt cylinder; a striking role an attack box and a ring sector in front and an area disc where
-- the strike lands; the hero a guide box ahead of it. The collider cylinders come from the collision entities.
local entities = require "sample/entities"

local debugdraw = {}

local NAMES = { [0] = "None", "DrawAll", "OnlyCollision", "OnlySceneMark", "OnlyCameraTarget" }
local current = 0

local function yaw(fx, fz) return math.deg(math.atan(fx, fz)) end

function debugdraw.CollisionInfo()
  local info = {}
  for _, b in ipairs(entities.DebugBodies()) do
    info[#info + 1] = { Shape = 2, BoxType = 5, Position = { b.x, b.y + 1, b.z }, Angle = 0, Size = { 0.45, 2 } }
    local angle = yaw(b.fx, b.fz)
    if b.attacking then
      info[#info + 1] = { Shape = 1, BoxType = 1, Position = { b.x + b.fx * 1.1, b.y + 1, b.z + b.fz * 1.1 }, Angle = angle, Size = { 1.2, 1, 1.2 } }
      info[#info + 1] = { Shape = 3, BoxType = 2, Position = { b.x, b.y + 0.3, b.z }, Angle = angle, Size = { 2.2, 0.3, 120 }, SizeArgs = { 1.4 } }
    end
    if b.hero then
      info[#info + 1] = { Shape = 1, BoxType = 10, Position = { b.x + b.fx * 2.6, b.y + 0.6, b.z + b.fz * 2.6 }, Angle = angle, Size = { 0.8, 1.2, 0.8 } }
    end
  end
  return info
end

function debugdraw.AoeInfo()
  local info = {}
  for _, b in ipairs(entities.DebugBodies()) do
    if b.attacking then
      info[#info + 1] = { Shape = 2, Position = { b.x + b.fx * 1.8, b.y + 0.05, b.z + b.fz * 1.8 }, Angle = 0, Scale = { 1, 1, 1 }, Radius = 1.1 }
    end
  end
  return info
end

-- The next draw type (None after the last); returns its name.
function debugdraw.Cycle()
  current = (current + 1) % 5
  local combat = CS.DaruDaduzorevIdovazi.CombatManager.Instance
  local mgr = combat and combat:GetDebugDrawMgr()
  if mgr == nil then return "none (no combat world)" end
  mgr:SetDrawType(CS.GameFramework.DrawType[NAMES[current]])
  mgr:BeginDraw()
  return NAMES[current]
end

function debugdraw.Current() return NAMES[current] end

-- The scene's spawn points and route pieces (Keypad3) shown alone, or every drawing ended; returns whether they show.
function debugdraw.ToggleMarks()
  local combat = CS.DaruDaduzorevIdovazi.CombatManager.Instance
  local mgr = combat and combat:GetDebugDrawMgr()
  if mgr == nil then return false end
  current = (current == 3) and 0 or 3
  mgr:SetDrawType(CS.GameFramework.DrawType[NAMES[current]])
  mgr:BeginDraw()
  return current == 3
end

-- The camera target panel (Keypad1) shown over the current rig, or taken away; returns whether it shows.
function debugdraw.TogglePanel()
  local combat = CS.DaruDaduzorevIdovazi.CombatManager.Instance
  local mgr = combat and combat:GetDebugDrawMgr()
  if mgr == nil then return false end
  local drawer = mgr:GetCameraTargetDrawer()
  if drawer and drawer:IsActive() then
    drawer:EndDraw()
    return false
  end
  current = 4
  mgr:SetDrawType(CS.GameFramework.DrawType.OnlyCameraTarget)
  mgr:BeginDraw()
  return true
end

return debugdraw
