-- The sample combat world: opens it once the bundles are ready, adds the entities of Sample_Entity_Cfg, walks
-- the hero round a circle on the navigation mesh (its logic twin is placed first, the view follows), takes a
-- crate away and brings it back from the pool now and then, and reports the hero's contacts with the crate wall.
-- Respawn in a row is its period in seconds (more than 1): the entity is away for the last second of it.
local entities = {}

local GROUND_NAVMESH_RES_ID = 1107
local ENTITY_TYPE_ROLE, ENTITY_TYPE_SCENE_OBJ = 1, 2
local COLLIDER_ROLE, COLLIDER_AIR_WALL = 1, 2

local combat, entityMgr, logicMgr, walls
local rows = {}      -- config rows by entity id
local walkers = {}   -- entity id -> { row, angle }
local respawns = {}  -- config id -> { row, id, timer }
local touching = {}  -- wall id -> true while the hero touches it
local nextId = 100
local running = false

local function resIdOf(row)
  if row.ResId then return row.ResId end
  local shapes = ALLSETTING.Shape_Cfg
  local shape = shapes and (shapes.SkinData[row.ShapeId] or shapes.AttachmentShapeData[row.ShapeId])
  return shape and shape.ModelResId or 0
end

local function place(entity, row)
  if row.Parent then
    -- Attaching keeps the world pose; the local pose (kept while the parent still loads) puts it on the socket.
    entity:SetParent(row.Parent, row.Bone or "")
    entity:SetLocalPosition(0, 0, 0)
    entity:SetLocalRotation(0, 0, 0)
    return
  end
  if row.Node == "Role" then entity:SetParentToRoleNode() else entity:SetParentToSceneObjNode() end
  local pos = row.Pos or { 0, 0, 0 }
  entity:UpdatePosition(pos[1], pos[2], pos[3])
  entity:UpdateFace(row.Face or 0)
end

local function add(id, row)
  local entity = entityMgr:AddEntity(id, resIdOf(row), row.SocketFile or "", row.EntityType, row.ShapeId or 0, false)
  if entity == nil then return nil end
  if row.EntityType == ENTITY_TYPE_ROLE then
    local twin = logicMgr:AddEntity(id, true)
    twin:SetCollisionRadius(row.Radius or 0.3)
    twin:SetCollisionHeight(row.Height or 1.8)
    local pos = row.Pos or { 0, 0, 0 }
    twin:SetPosition(pos[1], pos[2], pos[3])
    entity:SetEntityColliderType(COLLIDER_ROLE)
  elseif row.Wall then
    entity:SetEntityColliderType(COLLIDER_AIR_WALL)
    entity:ModifyColliderSize(0.8, 0.8, 0.8)
  end
  entity:AddAllShapeLoadFinishCb(function() print(("entity %d shown (resource %d)"):format(id, resIdOf(row))) end)
  place(entity, row)
  if row.Node == "Role" then
    local shape = entity:GetBaseShape()
    shape:SetLandObjActive(true)
    shape:GetLandObj()
  end
  return entity
end

local function remove(id)
  entityMgr:RemoveEntity(id)
  logicMgr:RemoveEntity(id)
end

function entities.Start()
  if running then return end
  local cfg = ALLSETTING.Sample_Entity_Cfg
  if not cfg then
    print("entities: no Sample_Entity_Cfg")
    return
  end
  combat = CS.DaruDaduzorevIdovazi.CombatManager.Instance
  entityMgr = CS.DaruDaduzorevIdovazi.EntityManager.Instance
  logicMgr = CS.DaruDaduzorevIdovazi.LogicEntityManager.Instance
  walls = CS.DaruDaduzorevIdovazi.WallCollisionManager.Instance
  CS.DaruDaduzorevIdovazi.CacheDataManager.Instance:OnCreate()
  combat:OnCreate()
  logicMgr:OnCreate()
  CS.DaruDaduzorevIdovazi.NavMeshHelper.AddData(GROUND_NAVMESH_RES_ID)
  walls:SetStayCallback(function(wallId, roleId, x, y, z, offsetX, offsetZ)
    if touching[wallId] then return end
    touching[wallId] = true
    print(("wall %d touched by %d at %.2f %.2f"):format(wallId, roleId, x, z))
  end)
  walls:SetExitCallback(function(wallId, roleId)
    touching[wallId] = nil
    print(("wall %d left by %d"):format(wallId, roleId))
  end)
  running = true
  -- Rows in id order, so that a parent exists before what hangs on it.
  local ids = {}
  for id in pairs(cfg.TabData) do ids[#ids + 1] = id end
  table.sort(ids)
  for _, id in ipairs(ids) do
    local row = cfg.TabData[id]
    rows[id] = row
    local entity = add(id, row)
    if entity and row.Walk then
      walkers[id] = { row = row, angle = 0 }
      entity:GetBaseShape():GetAnimPlay():PlayAnimation("run", 0.2, 0)
    end
    if row.Respawn then respawns[id] = { row = row, id = id, timer = row.Respawn } end
  end
end

local function walk(id, w, dt)
  w.angle = w.angle + dt * 60
  local a = math.rad(w.angle)
  local centre = w.row.Pos
  local twin = logicMgr:GetEntity(id)
  local entity = entityMgr:GetEntity(id)
  if twin == nil or entity == nil then return end
  -- The logic twin stands on the mesh; the view entity goes where it ended.
  local _, x, y, z = twin:SetPosition(centre[1] + math.cos(a) * w.row.Walk, 0, centre[3] + math.sin(a) * w.row.Walk)
  entity:UpdatePosition(x, y, z)
  -- Facing along the circle: the tangent direction.
  entity:UpdateRotationByDir(-math.sin(a), 0, math.cos(a))
end

function entities.Update(deltaTime)
  if not running then return end
  for id, w in pairs(walkers) do walk(id, w, deltaTime) end
  -- A respawning entity is away for a second of its period: its model waits idle in the pool meanwhile.
  for _, r in pairs(respawns) do
    r.timer = r.timer - deltaTime
    if r.id and r.timer <= 1 then
      remove(r.id)
      r.id = nil
    elseif r.id == nil and r.timer <= 0 then
      r.timer = r.row.Respawn
      nextId = nextId + 1
      r.id = nextId
      add(r.id, r.row)
    end
  end
  combat:OnUpdate(deltaTime)
end

function entities.Stop()
  if not running then return end
  running = false
  walls:SetStayCallback(nil)
  walls:SetExitCallback(nil)
  combat:OnDestroy()
  logicMgr:OnDestroy()
  CS.DaruDaduzorevIdovazi.NavMeshHelper.Clear()
  CS.GameFramework.AssetBundleManager.Instance:UnLoadBundleByLoadKey(CS.DaruDaduzorevIdovazi.NavMeshHelper.m_LoadId)
end

return entities
