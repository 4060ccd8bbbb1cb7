-- The sample combat world: opens it once the bundles are ready and adds the entities of Sample_Entity_Cfg. The
-- roles run between the points of their route along paths of the navigation mesh (the ground's surface, with the
-- pond cut out of it and the pillars and props cut out at start as obstacles); each step goes through the logic
-- twin's MoveToPosition, so the roles push or slide past each other by their collision rules, and the view follows
-- the twin. They attack at each point and idle a moment; they carry a weapon piece or a costume skin, a circle shadow
-- and an outline, both by camera distance. A crate is an air wall (contacts are reported), another one goes
-- away and comes back from the pool. Spawn, remove, material effects, a dash, an obstacle across the hero's path and
-- the navigation overlay are the sample's controls.
local entities = {}
local combatui = require "sample/combatui"
local scenefx = require "sample/scenefx"

local ENTITY_TYPE_ROLE = 1
local MOVE_MOVED = 1
local BLOCKED_REPLAN_TIME = 0.4
local COLLIDER_ROLE, COLLIDER_AIR_WALL = 1, 2
local ATTACK_TIME, IDLE_TIME = 1.1, 0.7
local DASH_TIME, DASH_SPEED = 0.3, 12
local GHOST_ID, GHOST_MAT_RES_ID, GHOST_INTERVAL = 1, 1131, 0.05

local combat, entityMgr, logicMgr, walls, cfg, nav
-- The members every walker's step calls, taken once: the binding hands every object of a type the same functions,
-- so calling them straight away skips one member lookup a call and gives the same results.
local getTwin, getEntity, getX, getY, getZ, moveTo, updatePosition, turnTo
local walkers = {}   -- entity id -> walker state
local roleIds = {}   -- role entity ids in the order they came
local respawns = {}  -- config id -> { row, id, timer }
local touching = {}  -- wall id -> true while a role touches it
local nextPropId = 100
local nextRoleId = 1000
local spawned = 0
local seed = 17
local running = false
local paused = false
local slow = false
local lineOn = false
local barrier = nil  -- { x, z, yaw } while the obstacle across the hero's path stands
local SLOW_RATE = 0.25
local sqrt = math.sqrt

-- A small generator of its own, so that a run spawns the same characters every time.
local function random()
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed / 2147483648
end

-- Table rows come from files anyone may edit: a row that cannot be used is skipped with a line naming the table,
-- the row and the field, instead of failing every frame or stopping the world at that row.
local TABLE = "Sample_Entity_Cfg"
local NUMBER_FIELDS = { "ResId", "ShapeId", "EntityType", "Speed", "Weapon", "Back", "Costume", "Face", "Respawn", "Radius", "Height",
                        "CollisionRule" }

local function skipped(tableName, row, field, what)
  CS.Engine.Log.Error(("%s row %s: %s %s; the row is skipped"):format(tableName, tostring(row), field, what))
end

local function numbers(list, n)
  if type(list) ~= "table" then return false end
  for i = 1, n do
    if type(list[i]) ~= "number" then return false end
  end
  return true
end

-- The field of a row that cannot be used and what is wrong with it; nil for a good row.
local function rowFault(row)
  if type(row) ~= "table" then return "the row", "is a " .. type(row) .. ", not a table" end
  for _, field in ipairs(NUMBER_FIELDS) do
    local v = row[field]
    if v ~= nil and type(v) ~= "number" then return field, "is a " .. type(v) .. " where a number goes" end
  end
  if row.ResId == nil and row.ShapeId == nil then return "ShapeId", "is missing (and there is no ResId)" end
  if row.EntityType == nil then return "EntityType", "is missing" end
  for _, field in ipairs({ "SocketFile", "Node" }) do
    if row[field] ~= nil and type(row[field]) ~= "string" then return field, "is a " .. type(row[field]) .. " where a text goes" end
  end
  if row.Pos ~= nil and not numbers(row.Pos, 3) then return "Pos", "is not three numbers" end
  if row.Obstacle ~= nil and not numbers(row.Obstacle, 2) then return "Obstacle", "is not two numbers" end
  if row.EntityType == 1 or row.Route ~= nil then
    if type(row.Route) ~= "table" or #row.Route == 0 then return "Route", "is missing (a role runs between the points of its route)" end
    for i, p in ipairs(row.Route) do
      if not numbers(p, 2) then return "Route", ("point %d is not two numbers"):format(i) end
    end
  end
  return nil
end

-- A number of an optional table field, or the default when it is absent or not a number.
local function num(v, default)
  return type(v) == "number" and v or default
end

local function resIdOf(row)
  if row.ResId then return row.ResId end
  local shapes = ALLSETTING.Shape_Cfg
  local shape = shapes and ((shapes.SkinData or {})[row.ShapeId] or (shapes.AttachmentShapeData or {})[row.ShapeId])
  local resId = type(shape) == "table" and shape.ModelResId or 0
  if type(resId) ~= "number" then
    skipped("Shape_Cfg", row.ShapeId, "ModelResId", "is a " .. type(resId) .. " where a number goes")
    return 0
  end
  return resId
end

local function place(entity, row, pos)
  if row.Node == "Role" then entity:SetParentToRoleNode() else entity:SetParentToSceneObjNode() end
  entity:UpdatePosition(pos[1], pos[2], pos[3])
  entity:UpdateFace(row.Face or 0)
end

local function play(id, clip, fade)
  local entity = entityMgr:GetEntity(id)
  local shape = entity and entity:GetBaseShape()
  local anim = shape and shape:GetAnimPlay()
  if anim then anim:PlayAnimation(clip, fade or 0.2, 0) end
end

local function add(id, row, pos)
  -- Roles can leave afterimages (their models get the afterimage component on the first dash).
  local hadGhost = row.EntityType == ENTITY_TYPE_ROLE
  local entity = entityMgr:AddEntity(id, resIdOf(row), row.SocketFile or "", row.EntityType, row.ShapeId or 0, hadGhost)
  if entity == nil then return nil end
  pos = pos or row.Pos or { 0, 0, 0 }
  if row.EntityType == ENTITY_TYPE_ROLE then
    local twin = logicMgr:AddEntity(id, true)
    twin:SetCollisionRadius(row.Radius or 0.3)
    twin:SetCollisionHeight(row.Height or 1.8)
    twin:SetCollisionRule(row.CollisionRule or 2)
    twin:AddCollision()
    twin:SetPosition(pos[1], pos[2], pos[3])
    entity:SetEntityColliderType(COLLIDER_ROLE)
    if row.Weapon then entity:AddPiece(row.Weapon, false) end
    if row.Back then entity:AddPiece(row.Back, false) end
    if row.Costume then entity:AddSkin(row.Costume, false, false) end
    local lod = type(cfg.Lod) == "table" and cfg.Lod or {}
    entity:EnableShadow(true, #roleIds == 0 and 2 or num(lod.ShadowType, 1), num(lod.ShadowDis, 16), num(lod.ShadowSize, 1)) -- the hero (first role) casts a real-time shadow
    entity:OpenOutlineLod(true, num(lod.OutlineDis, 9))
  elseif row.Wall then
    entity:SetEntityColliderType(COLLIDER_AIR_WALL)
    entity:ModifyColliderSize(0.8, 0.8, 0.8)
  end
  if row.Obstacle then nav.AddObstacle(id, pos[1], pos[2], pos[3], row.Face or 0, row.Obstacle[1], 1, row.Obstacle[2]) end
  entity:AddAllShapeLoadFinishCb(function() print(("entity %d shown (resource %d)"):format(id, resIdOf(row))) end)
  place(entity, row, pos)
  if row.Node == "Role" then
    local shape = entity:GetBaseShape()
    shape:SetLandObjActive(true)
    shape:GetLandObj()
  end
  return entity
end

local function addRole(id, row, pos)
  if add(id, row, pos) == nil then return nil end
  -- The speed is the row's, kept on the walker so that a step does not read the row's table too.
  walkers[id] = { route = row.Route, speed = row.Speed or 2, index = 1, path = nil, corner = 1, blocked = 0, state = "run",
                  timer = 0, dash = 0 }
  roleIds[#roleIds + 1] = id
  combatui.AddRole(id)
  scenefx.AddRole(id)
  play(id, "run")
  if paused or slow then entityMgr:GetEntity(id):SetSpeedRate(paused and 0 or SLOW_RATE) end
  return id
end

local function remove(id)
  combatui.RemoveRole(id)
  scenefx.RemoveRole(id)
  entityMgr:RemoveEntity(id)
  logicMgr:RemoveEntity(id)
  walkers[id] = nil
  for i = #roleIds, 1, -1 do
    if roleIds[i] == id then table.remove(roleIds, i) end
  end
end

function entities.Start()
  if running then return end
  cfg = ALLSETTING.Sample_Entity_Cfg
  if not cfg then
    print("entities: no Sample_Entity_Cfg")
    return
  end
  combat = CS.DaruDaduzorevIdovazi.CombatManager.Instance
  entityMgr = CS.DaruDaduzorevIdovazi.EntityManager.Instance
  logicMgr = CS.DaruDaduzorevIdovazi.LogicEntityManager.Instance
  walls = CS.DaruDaduzorevIdovazi.WallCollisionManager.Instance
  nav = CS.DaruDaduzorevIdovazi.NavMeshHelper
  getTwin, getEntity = logicMgr.GetEntity, entityMgr.GetEntity
  CS.DaruDaduzorevIdovazi.CacheDataManager.Instance:OnCreate()
  combat:OnCreate()
  logicMgr:OnCreate()
  CS.DaruDaduzorevIdovazi.CollisionManager.Instance:OnCreate()
  combatui.Start()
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
  seed, spawned, nextRoleId, nextPropId = 17, 0, 1000, 100
  -- Rows in id order, so that a run adds them the same way every time; a row that cannot be used is skipped.
  local rows = type(cfg.TabData) == "table" and cfg.TabData or {}
  if type(cfg.TabData) ~= "table" then skipped(TABLE, "TabData", "the table", "is a " .. type(cfg.TabData) .. ", not a table of rows") end
  local ids = {}
  for id, row in pairs(rows) do
    local field, what = rowFault(row)
    if type(id) ~= "number" then skipped(TABLE, id, "the id", "is a " .. type(id) .. " where a number goes")
    elseif field then skipped(TABLE, id, field, what)
    else ids[#ids + 1] = id end
  end
  table.sort(ids)
  -- The navigation mesh is the ground's surface: the props and pillars are cut out of it once they are all placed
  -- (after whatever obstacles a restart of the scripts without Stop left behind are cleared away).
  nav.Clear()
  for i, o in ipairs(type(cfg.Obstacles) == "table" and cfg.Obstacles or {}) do
    if numbers(o, 4) then nav.AddObstacle(200 + i, o[1], 0, o[2], num(o[5], 0), o[3], 1, o[4])
    else skipped(TABLE, "Obstacles", ("obstacle %d"):format(i), "is not four numbers") end
  end
  for _, id in ipairs(ids) do
    local row = rows[id]
    if row.Route == nil then add(id, row) end
    if row.Respawn then respawns[id] = { row = row, id = id, timer = row.Respawn } end
  end
  nav.RefreshNavMesh()
  for _, id in ipairs(ids) do
    local row = rows[id]
    if row.Route then addRole(id, row, row.Pos) end
  end
  print(("sample scene: %d roles"):format(#roleIds))
end

-- One character more, running between three points of the spawn area.
function entities.Spawn()
  if not running then return nil end
  local s = cfg.Spawn
  if type(s) ~= "table" or type(s.ShapeIds) ~= "table" or #s.ShapeIds == 0 or not numbers(s.Area, 4) then
    skipped(TABLE, "Spawn", "ShapeIds or Area", "is not a list of shapes and four numbers")
    return nil
  end
  local a = s.Area
  local function point() return { a[1] + (a[3] - a[1]) * random(), a[2] + (a[4] - a[2]) * random() } end
  local route = { point(), point(), point() }
  spawned = spawned + 1
  local row = { ShapeId = s.ShapeIds[(spawned - 1) % #s.ShapeIds + 1], SocketFile = s.SocketFile, EntityType = ENTITY_TYPE_ROLE,
                Node = "Role", Route = route, Speed = s.Speed, Weapon = s.Weapon, CollisionRule = s.CollisionRule }
  local field, what = rowFault(row)
  if field then
    skipped(TABLE, "Spawn", field, what)
    return nil
  end
  nextRoleId = nextRoleId + 1
  return addRole(nextRoleId, row, { route[1][1], 0, route[1][2] })
end

-- Takes away the character added last.
function entities.RemoveLast()
  local id = roleIds[#roleIds]
  if id == nil then return nil end
  remove(id)
  return id
end

function entities.RoleCount() return #roleIds end

local function applyRate()
  local rate = paused and 0 or (slow and SLOW_RATE or 1)
  for _, id in ipairs(roleIds) do
    local entity = entityMgr:GetEntity(id)
    if entity then entity:SetSpeedRate(rate) end
  end
end

-- Holds every role where it is, its clip frozen (and the crate's respawn clock), or lets them go on.
function entities.SetPaused(pause)
  paused = pause
  applyRate()
end

-- Slow motion: the roles run and play their clips at a quarter of their speed while it is on.
function entities.SetSlow(on)
  slow = on
  if running then applyRate() end
end

function entities.IsPaused() return paused end

-- The lightning line between two roles (Sample_Entity_Cfg.Line): the first press adds the line's entity, an effect
-- model whose line component the entity binds to a socket of each role; the next takes the start point away, so it
-- stops drawing; and so on. Returns whether the line is on.
function entities.ToggleLine()
  local line = running and cfg.Line
  if not line then return false end
  if type(line) ~= "table" or type(line.Id) ~= "number" or type(line.ResId) ~= "number" or type(line.From) ~= "number" or type(line.To) ~= "number" then
    skipped(TABLE, "Line", "Id, ResId, From or To", "is not a number")
    return false
  end
  local entity = entityMgr:GetEntity(line.Id)
  if entity == nil then
    entity = entityMgr:AddEntity(line.Id, line.ResId, "", 2, 0, false)
    if entity == nil then return false end
    entity:SetParentToSceneObjNode()
  end
  lineOn = not lineOn
  if lineOn then entity:AddLineEffect(line.From, line.FromSocket, line.To, line.ToSocket)
  else entity:RemoveLineEffect() end
  return lineOn
end

-- Turns a role to face a heading in degrees at once (its spring piece then swings after it).
function entities.Face(id, degrees)
  local entity = entityMgr:GetEntity(id)
  if entity then entity:UpdateFace(degrees) end
end

-- Puts a role at a point (x, z) facing a heading in degrees; it runs on from there.
function entities.Place(id, x, z, degrees)
  local w = walkers[id]
  local twin = logicMgr and logicMgr:GetEntity(id)
  local entity = entityMgr and entityMgr:GetEntity(id)
  if w == nil or twin == nil or entity == nil then return end
  -- From there it plans its way again.
  w.path = nil
  local _, px, py, pz = twin:SetPosition(x, 0, z)
  entity:UpdatePosition(px, py, pz)
  entity:UpdateFace(degrees)
end

-- The role nearest to another one (on the ground plane), or nil when it is alone.
function entities.NearestRole(id)
  local from = entityMgr and entityMgr:GetEntity(id)
  local fromRoot = from and from:GetShapeTransform()
  if fromRoot == nil then return nil end
  local p = fromRoot.Position
  local best, bestSq = nil, math.huge
  for _, other in ipairs(roleIds) do
    local entity = other ~= id and entityMgr:GetEntity(other)
    local root = entity and entity:GetShapeTransform()
    if root then
      local q = root.Position
      local dx, dz = q.X - p.X, q.Z - p.Z
      local sq = dx * dx + dz * dz
      if sq < bestSq then best, bestSq = other, sq end
    end
  end
  return best
end

-- Where the hero (the first role) stands: x, y, z; nothing without one.
function entities.HeroPosition()
  local twin = roleIds[1] and logicMgr and logicMgr:GetEntity(roleIds[1])
  if twin == nil then return nil end
  return twin:GetPositionX(), twin:GetPositionY(), twin:GetPositionZ()
end

-- Switches a role's outline level on (at the table's distance) or off.
function entities.SetOutline(id, on)
  local entity = entityMgr:GetEntity(id)
  if entity then entity:OpenOutlineLod(on, num(type(cfg.Lod) == "table" and cfg.Lod.OutlineDis, 9)) end
end

-- Every role plays a material effect of ModelMaterialFx_Cfg on all its models (body, skin, pieces).
function entities.Effect(effectId)
  if effectId == 1 then combatui.HitAll(roleIds) end
  for _, id in ipairs(roleIds) do
    local entity = entityMgr:GetEntity(id)
    if entity then entity:AddModelEffect(effectId, nil, nil) end
  end
end

-- The first role dashes along its route for a moment, leaving afterimages (Ghost_Cfg) in the ghost material.
function entities.Dash()
  local id = roleIds[1]
  local w = id and walkers[id]
  if w == nil then return end
  w.dash = DASH_TIME
  if w.state ~= "run" then play(id, "run", 0.05) end
  local entity = entityMgr:GetEntity(id)
  if entity then entity:SetNewGhostTrailData(GHOST_ID, GHOST_MAT_RES_ID, DASH_TIME, GHOST_INTERVAL, 0, 0, 0) end
  print(("dash of %d"):format(id))
end

-- Holds a role where it stands, idling (a cutscene plays on it), or lets it run its route again.
function entities.Hold(id, on)
  local w = walkers[id]
  if w == nil or (w.held == true) == on then return w ~= nil end
  w.held = on
  w.state, w.timer, w.dash = on and "held" or "run", 0, 0
  w.path = nil
  play(id, on and "idle" or "run")
  return true
end

-- A path from where the twin stands to the walker's route point: a flat list x, y, z of its corners after the start.
local function plan(id, w)
  local twin = logicMgr:GetEntity(id)
  if twin == nil then return end
  local target = w.route[w.index]
  local ok, points = nav.GetPointsByCalculatePath(twin:GetPositionX(), twin:GetPositionY(), twin:GetPositionZ(), target[1], 0, target[2])
  if not ok then
    -- Off the mesh (an obstacle came down on it): back onto the nearest mesh point, then along a path from there.
    twin:SetPosition(twin:GetPositionX(), twin:GetPositionY(), twin:GetPositionZ())
    ok, points = nav.GetPointsByCalculatePath(twin:GetPositionX(), twin:GetPositionY(), twin:GetPositionZ(), target[1], 0, target[2])
  end
  w.path = ok and points or { target[1], 0, target[2] }
  w.corner = 1
  w.blocked = 0
end

-- Every walker plans its way again (the obstacles changed).
local function replanAll()
  for id, w in pairs(walkers) do plan(id, w) end
end

local function step(id, w, dt)
  if w.held then return end
  local twin = getTwin(logicMgr, id)
  local entity = getEntity(entityMgr, id)
  if twin == nil or entity == nil then return end
  if moveTo == nil then
    getX, getY, getZ, moveTo = twin.GetPositionX, twin.GetPositionY, twin.GetPositionZ, twin.MoveToPosition
    updatePosition, turnTo = entity.UpdatePosition, entity.UpdateRotationByDir
  end
  if w.state ~= "run" and w.dash <= 0 then
    w.timer = w.timer - dt
    if w.timer > 0 then return end
    if w.state == "attack" then
      w.state, w.timer = "idle", IDLE_TIME
      play(id, "idle")
    else
      w.state = "run"
      play(id, "run")
    end
    return
  end
  -- The walker's fields are read once into locals: each read of a field is a search of its table.
  local path = w.path
  if path == nil then
    plan(id, w)
    path = w.path
  end
  local x, y, z = getX(twin), getY(twin), getZ(twin)
  local corner = w.corner
  local cx, cz = path[corner * 3 - 2], path[corner * 3]
  local dx, dz = cx - x, cz - z
  local dist = sqrt(dx * dx + dz * dz)
  local dash = w.dash
  local speed = dash > 0 and DASH_SPEED or w.speed
  if dash > 0 then w.dash = dash - dt end
  local move = speed * dt
  local arrived = dist <= move
  local tx, tz = cx, cz
  if not arrived then tx, tz = x + dx / dist * move, z + dz / dist * move end
  -- The twin's move: clipped by the mesh, tested against the other roles; the view goes where it ended.
  local bits, nx, ny, nz = moveTo(twin, tx, y, tz, 0)
  updatePosition(entity, nx, ny, nz)
  if dist > 0.001 then
    turnTo(entity, dx, 0, dz)
    w.fx, w.fz = dx / dist, dz / dist
  end
  if bits & MOVE_MOVED == 0 then
    w.blocked = w.blocked + dt
    if w.blocked > BLOCKED_REPLAN_TIME then plan(id, w) end
    return
  end
  w.blocked = 0
  if not arrived then return end
  -- The path's length only matters at a corner (it reads the far end of the list).
  if corner < #path // 3 then
    w.corner = corner + 1
    return
  end
  -- The route point (or the nearest reachable point to it): attack, idle, then on to the next one.
  w.index = w.index % #w.route + 1
  w.path = nil
  if w.dash <= 0 then
    w.state, w.timer = "attack", ATTACK_TIME
    play(id, "attack", 0.1)
    combatui.Attack(id, roleIds)
  end
end

-- The obstacle across the hero's path (Sample_Entity_Cfg.Barrier): the first call stands it Ahead units in front of
-- the hero, across the way it is walking, and cuts it out of the mesh; the next takes it away. The walkers plan again.
-- Returns whether it stands.
function entities.ToggleBarrier()
  local b = running and cfg.Barrier
  if not b then return false end
  if type(b) ~= "table" or not numbers({ b.Id, b.ResId, b.Uid, b.Length, b.Width, b.Ahead, b.Grow }, 7) then
    skipped(TABLE, "Barrier", "Id, ResId, Uid, Length, Width, Ahead or Grow", "is not a number")
    return false
  end
  if barrier then
    entityMgr:RemoveEntity(b.Id)
    nav.RemoveObstacle(b.Uid)
    barrier = nil
  else
    local id = roleIds[1]
    local w = id and walkers[id]
    local twin = id and logicMgr:GetEntity(id)
    if w == nil or twin == nil then return false end
    if w.path == nil then plan(id, w) end
    local x, z = twin:GetPositionX(), twin:GetPositionZ()
    local dx, dz = w.path[w.corner * 3 - 2] - x, w.path[w.corner * 3] - z
    local dist = math.sqrt(dx * dx + dz * dz)
    if dist < 0.001 then dx, dz, dist = 0, 1, 1 end
    local bx, bz = x + dx / dist * b.Ahead, z + dz / dist * b.Ahead
    -- Turned to face the way the hero walks, the beam's length (its x) runs across that way.
    local yaw = math.deg(math.atan(dx, dz))
    local entity = entityMgr:AddEntity(b.Id, b.ResId, "", 2, 0, false)
    if entity == nil then return false end
    entity:SetParentToSceneObjNode()
    entity:UpdatePosition(bx, 0, bz)
    entity:UpdateFace(yaw)
    nav.AddObstacle(b.Uid, bx, 0, bz, yaw, b.Length + b.Grow, 1, b.Width + b.Grow)
    barrier = { x = bx, z = bz, yaw = yaw }
  end
  nav.RefreshNavMesh()
  replanAll()
  return barrier ~= nil
end

-- Where the obstacle across the hero's path stands (x, z, yaw), or nil.
function entities.Barrier()
  if barrier == nil then return nil end
  return barrier.x, barrier.z, barrier.yaw
end

-- How far the hero still has to walk to its route point, and whether it is walking.
function entities.HeroWay()
  local id = roleIds[1]
  local w = id and walkers[id]
  local twin = id and logicMgr:GetEntity(id)
  if w == nil or twin == nil then return 0, false end
  local target = w.route[w.index]
  local dx, dz = target[1] - twin:GetPositionX(), target[2] - twin:GetPositionZ()
  return math.sqrt(dx * dx + dz * dz), w.state == "run"
end

-- The navigation overlay (collision circles, mesh edges, the latest paths) on or off; returns whether it is on.
function entities.ToggleOverlay()
  local draw = CS.GameFramework.DebugDrawMgr
  draw.ShowOverlay = not draw.ShowOverlay
  return draw.ShowOverlay
end

-- The walkers as the debug drawing sees them: { id, x, y, z, fx, fz, attacking, hero } each.
function entities.DebugBodies()
  local list = {}
  if not running then return list end
  for id, w in pairs(walkers) do
    local twin = logicMgr:GetEntity(id)
    if twin then
      list[#list + 1] = { id = id, x = twin:GetPositionX(), y = twin:GetPositionY(), z = twin:GetPositionZ(),
        fx = w.fx or 0, fz = w.fz or 1, attacking = w.state == "attack", hero = id == roleIds[1] }
    end
  end
  table.sort(list, function(a, b) return a.id < b.id end)
  return list
end

function entities.Update(deltaTime)
  if not running then return end
  if paused then
    combat:OnUpdate(deltaTime)
    return
  end
  local roleDt = slow and deltaTime * SLOW_RATE or deltaTime
  for id, w in pairs(walkers) do step(id, w, roleDt) end
  -- A respawning entity is away for a second of its period: its model waits idle in the pool meanwhile.
  for _, r in pairs(respawns) do
    r.timer = r.timer - deltaTime
    if r.id and r.timer <= 1 then
      remove(r.id)
      r.id = nil
    elseif r.id == nil and r.timer <= 0 then
      r.timer = r.row.Respawn
      nextPropId = nextPropId + 1
      r.id = nextPropId
      add(r.id, r.row)
    end
  end
  combatui.Update(deltaTime)
  combat:OnUpdate(deltaTime)
end

-- Removes every entity and closes the world (before a restart of the script layer, and at quit).
function entities.Stop()
  if not running then return end
  running = false
  paused = false
  slow = false
  lineOn = false
  barrier = nil
  for id in pairs(walkers) do logicMgr:RemoveEntity(id) end
  walkers, roleIds, respawns, touching = {}, {}, {}, {}
  walls:SetStayCallback(nil)
  walls:SetExitCallback(nil)
  combatui.Stop()
  -- The obstacles go and the ground's surface is rebuilt without them before the world closes.
  nav.Clear()
  combat:OnDestroy()
  logicMgr:OnDestroy()
  CS.DaruDaduzorevIdovazi.CollisionManager.Instance:OnDestroy()
end

return entities
