-- The hero's bone chains and IK (Sample_Bone_Cfg): an orb, a node of the hero's model, circles at its left side;
-- the left arm reaches it (two-bone IK), the tail curls to it (CCD), the antenna trails (damping) and the sword
-- aims at it, the scripts giving the aim its target through the entity. The ponytail and the cape are bone chains.
-- While the characters are paused the orb holds still (and with it the aim), unless a scripted run asks otherwise.
local bones = {}

local angle = 0
local chainsOn, ikOn = true, true
local keepCircling = false
local pinned = false

local function cfg() return ALLSETTING.Sample_Bone_Cfg end

local function role(c)
  local mgr = CS.DaruDaduzorevIdovazi.EntityManager
  if not mgr.HasInstance() then return nil end
  return mgr.Instance:GetEntity(c.RoleId)
end

-- The orb of the role's model, once the model is there.
local function orbOf(entity, c)
  local node = entity:GetBoneNode(c.SocketFile, c.Orb)
  return node
end

function bones.Update(deltaTime, paused)
  local c = cfg()
  local entity = c and role(c)
  local orb = entity and orbOf(entity, c)
  if orb == nil then
    pinned = false
    return
  end
  if paused and not keepCircling then return end
  angle = (angle + deltaTime * 2 * math.pi / c.Period) % (2 * math.pi)
  local centre = c.Centre
  orb.LocalPosition = CS.System.Numerics.Vector3(centre[1], centre[2] + c.Radius * math.sin(angle), centre[3] + c.Radius * math.cos(angle))
  if not ikOn then return end
  local has, x, y, z = entity:GetCenterWorldPos(c.Orb, 0, 0, 0)
  if not has then return end
  if not pinned then
    entity:SetAimIKData(x, y, z)
    pinned = true
  end
  entity:SetAimIKTargetPosition(x, y, z)
end

-- Switches the role's bone chains on or off through the entity (off: their bones go back to rest).
function bones.SetChains(on)
  chainsOn = on
  local c = cfg()
  local entity = c and role(c)
  if entity then entity:EnableDynamicBone(on) end
  return chainsOn
end

function bones.ToggleChains() return bones.SetChains(not chainsOn) end

-- Switches the role's IK on or off: the aim's weight, and the solvers that run inside the animation.
function bones.SetIK(on)
  ikOn = on
  local c = cfg()
  local entity = c and role(c)
  if entity == nil or orbOf(entity, c) == nil then return ikOn end
  local aim = entity:GetAimIKComp()
  if aim == nil then return ikOn end
  aim.IKPositionWeight = on and 1 or 0
  local root = aim.SceneObject
  for _, name in ipairs(c.RootSolvers) do
    local solver = root:GetComponent(name)
    if solver then solver.Enabled = on end
  end
  for _, s in ipairs(c.NodeSolvers) do
    local node = entity:GetBoneNode(c.SocketFile, s.Node)
    local solver = node and node.SceneObject:GetComponent(s.Type)
    if solver then solver.Enabled = on end
  end
  return ikOn
end

function bones.ToggleIK() return bones.SetIK(not ikOn) end

-- A scripted run keeps the orb circling while the characters are paused (so the hero holds still for its pictures).
function bones.KeepCircling(on) keepCircling = on end

return bones
