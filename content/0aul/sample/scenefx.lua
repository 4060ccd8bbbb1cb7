-- The sample's scene effects and mini-games. Whatever stands between the camera and the hero fades see-through
-- and back (the level's pillar tagged "SeeThrough", found when the world takes the level, and the other roles, added
-- here as they come); R slows the scene's own props to 0.3 and back (a corner brought in by the first press: a
-- spinner, a running figure whose animator is on the props' play list, a banner whose scroll reads the shaders'
-- "_SpeedRate", and an ambient sound announced to the script utilities); F builds a short motorbike road of three segments, each hanging on the tail of the one before,
-- with coins on their sockets, then moves its head, then takes it away; E opens the board game (cells picked by a
-- tap, the camera dragged within its circle, three zoom levels on the mouse wheel) and closes it again.
local scenefx = {}

local HERO = 1
local CHARACTER_FADE = 1
local KEY_E, KEY_F, KEY_R = 101, 102, 114
local SLOW_RATE = 0.3
local PROPS_ID, PROPS_RES = 80, 3110
local PROPS_POS = { -9.6, 0, -10.6 }
local ROAD_RES, COIN_RES, ROAD_SOCKETS = 3114, 3115, "road"
local ROAD_SEGMENTS, COIN_SOCKETS = 3, { "Coin1", "Coin2" }
local ROAD_START = { 5.5, 0, -7 }
local ROAD_MOVED = { 6.5, 0, -8, -15 }
local BOARD_ID, BOARD_RES = 81, 3118
local BOARD_POS = { 200, 0, 0 }
local CELL_Y, CELL_SIZE, TOKEN_Y = 0.06, 1.8, 0.12
local CELLS = { { -3, -3 }, { -1, -3 }, { 1, -3 }, { 3, -3 }, { 3, -1 }, { 3, 1 },
                { 3, 3 }, { 1, 3 }, { -1, 3 }, { -3, 3 }, { -3, 1 }, { -3, -1 } }
local DRAG, ZOOM_FAR, ZOOM_FOLLOW, ZOOM_NEAR = 1, 1, 2, 3
local ZOOM_NAMES = { [ZOOM_FAR] = "far", [ZOOM_FOLLOW] = "follow", [ZOOM_NEAR] = "near" }

local running = false
local slow = false
local propsShown = false
local road = nil     -- "loading", "built" or "moved" while a road exists
local coinCount = 0
local board = nil    -- the open board: its picker, camera, mover and the level camera it stands in for

local function ns() return CS.DaruDaduzorevIdovazi end

-- ---------- see-through occluders ----------

-- Every role but the hero (the camera follows it) may stand in the way.
function scenefx.AddRole(id)
  if id ~= HERO then ns().TranslucenceManager.Instance:OnAddRole(id, true, CHARACTER_FADE) end
end

function scenefx.RemoveRole(id)
  ns().TranslucenceManager.Instance:OnRemoveRole(id)
end

-- ---------- scene play rate ----------

-- The slow-motion corner behind the start view comes with the first change (a scene-object entity of its own).
local function showProps()
  if propsShown then return end
  propsShown = true
  local props = ns().EntityManager.Instance:AddEntity(PROPS_ID, PROPS_RES, "", 2, 0, false)
  if props then
    props:SetParentToSceneObjNode()
    props:UpdatePosition(PROPS_POS[1], PROPS_POS[2], PROPS_POS[3])
  end
end

function scenefx.ToggleSlow()
  showProps()
  slow = not slow
  ns().ScenePlayRateMgr.Instance:SetPlayRate(slow and SLOW_RATE or 1)
  print(("scene rate %s"):format(slow and tostring(SLOW_RATE) or "1"))
  return slow
end

-- ---------- motorbike road ----------

local function motor() return ns().MotorShowMgr.Instance end

local function buildRoad()
  for i = 1, ROAD_SEGMENTS do
    local segment = motor():AddRoad(i, ROAD_RES, ROAD_SOCKETS)
    if segment and i > 1 then segment:FollowObjMove(i - 1, "Tail") end
  end
  local head = motor():GetMotorRoadObj(1)
  if head then
    head:SetPosition(ROAD_START[1], ROAD_START[2], ROAD_START[3])
    head:SetEulerAnglesY(0)
  end
  road, coinCount = "loading", 0
end

-- Once every segment's model is there, a coin goes on each of its coin sockets.
local function placeCoins()
  for i = 1, ROAD_SEGMENTS do
    local segment = motor():GetMotorRoadObj(i)
    if segment == nil or segment:TryGetBoneNode(COIN_SOCKETS[1]) == nil then return end
  end
  for i = 1, ROAD_SEGMENTS do
    local segment = motor():GetMotorRoadObj(i)
    for _, socket in ipairs(COIN_SOCKETS) do
      coinCount = coinCount + 1
      local coin = motor():AddCoin(100 + coinCount, COIN_RES)
      if coin then
        coin:SetParentToTrans(segment:TryGetBoneNode(socket))
        coin:SetLocalPosition(0, 0, 0)
      end
    end
  end
  road = "built"
  print(("motorbike road built: %d segments, %d coins"):format(ROAD_SEGMENTS, coinCount))
end

local function removeRoad()
  for i = 1, coinCount do motor():RemoveCoin(100 + i) end
  for i = 1, ROAD_SEGMENTS do motor():RemoveRoad(i) end
  road, coinCount = nil, 0
  print("motorbike road removed")
end

-- Builds the road, then moves and turns its head (the rest follows on its sockets), then takes it away.
function scenefx.StepRoad()
  if road == nil then
    buildRoad()
  elseif road == "built" then
    local head = motor():GetMotorRoadObj(1)
    if head then
      head:SetPosition(ROAD_MOVED[1], ROAD_MOVED[2], ROAD_MOVED[3])
      head:SetEulerAnglesY(ROAD_MOVED[4])
    end
    road = "moved"
    print("motorbike road head moved")
  elseif road == "moved" then
    removeRoad()
  end
  return road
end

-- ---------- board game ----------

local function zoom(level)
  if board == nil then return end
  board.zoom = level
  board.camera:SwitchFieldOfViewState(level, function() print("board zoom " .. ZOOM_NAMES[level]) end)
end

local function setUpBoard(entity)
  local model = entity:GetModelTransform()
  if model == nil or board == nil then return end
  local picker = model.SceneObject:GetComponent("MonopolyCollide")
  local cameraNode = model:Find("BoardCamera")
  local tokenNode = model:Find("Token")
  if picker == nil or cameraNode == nil or tokenNode == nil then
    print("board: the board model lacks its picker, camera or token")
    return
  end
  board.picker = picker
  board.camera = cameraNode.SceneObject:GetComponent("MonopolyCamera")
  board.token = tokenNode.SceneObject:GetComponent("MonopolyMoveTo")
  board.origin = model.Position
  picker:SetCallback(board.tab, function(tab, value)
    print(("board tap cell %d"):format(value))
    local cell = CELLS[value]
    local o = board and board.origin
    if cell and o and board.token then
      board.token:Play(true, CS.System.Numerics.Vector3(o.X + cell[1], o.Y + TOKEN_Y, o.Z + cell[2]))
    end
  end, function(tab)
    print("board tap cancel")
  end)
  for i, cell in ipairs(CELLS) do picker:AddTrigger(cell[1], CELL_Y, cell[2], CELL_SIZE, i) end
  board.camera:SwitchCameraMoveState(DRAG, nil)
  zoom(ZOOM_FAR)
  board.ready = true
  print(("board opened: %d cells"):format(#CELLS))
end

local function openBoard()
  local entity = ns().EntityManager.Instance:AddEntity(BOARD_ID, BOARD_RES, "", 2, 0, false)
  if entity == nil then return end
  board = { tab = { name = "board" }, zoom = ZOOM_FAR, ready = false }
  entity:SetParentToSceneObjNode()
  entity:UpdatePosition(BOARD_POS[1], BOARD_POS[2], BOARD_POS[3])
  board.entity = entity
  -- The board's camera takes the place of the level's as the main camera while the board is open: switched over as
  -- the model arrives, before the board's components first run; the rest is set up once the model is in place.
  entity:AddAllShapeLoadFinishCb(function()
    if board == nil then return end
    board.arrived = true
    board.levelCamera = CS.Engine.Rendering.Camera.Main
    if board.levelCamera then board.levelCamera.Enabled = false end
  end)
end

-- The board's model goes with its pool, so its picker lets the scripts' functions go and a later opening starts afresh.
local function closeBoard()
  if board == nil then return end
  local levelCamera = board.levelCamera
  board = nil
  ns().EntityManager.Instance:RemoveEntity(BOARD_ID)
  ns().CombatManager.Instance:ClearObjectPool(BOARD_RES)
  if levelCamera then levelCamera.Enabled = true end
  print("board closed")
end

function scenefx.ToggleBoard()
  if board then closeBoard() else openBoard() end
  return board ~= nil
end

-- The wheel steps the zoom: in towards the near level, out towards the far one.
function scenefx.Zoom(level)
  if board and board.ready and ZOOM_NAMES[level] then zoom(level) end
end

-- ---------- the world ----------

function scenefx.Start()
  if running then return end
  running, slow, propsShown, road, coinCount, board = true, false, false, nil, 0, nil
end

function scenefx.Controls(down, utils)
  if not running then return end
  if down(utils, KEY_R) then scenefx.ToggleSlow() end
  if down(utils, KEY_F) then scenefx.StepRoad() end
  if down(utils, KEY_E) then scenefx.ToggleBoard() end
end

function scenefx.Update(deltaTime)
  if not running then return end
  if road == "loading" then placeCoins() end
  if board and not board.ready and board.arrived then setUpBoard(board.entity) end
  if board and board.ready then
    local wheel = CS.Engine.Input.Input.MouseScrollDelta.Y
    if wheel > 0 and board.zoom < ZOOM_NEAR then zoom(board.zoom + 1)
    elseif wheel < 0 and board.zoom > ZOOM_FAR then zoom(board.zoom - 1) end
  end
end

-- Before the world closes: the board gives the level its camera back; the rest goes with the world.
function scenefx.Stop()
  if not running then return end
  closeBoard()
  running, slow, propsShown, road, coinCount = false, false, false, nil, 0
end

return scenefx
