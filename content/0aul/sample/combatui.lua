-- The sample's combat interface: damage numbers over the roles that are hit (FloatText_Cfg: normal, signed
-- critical and following healing numbers), a bar over each role's head that hides beyond a distance, the monster
-- bar and the combo counter of the start scene's combat screen answering the hero's hits, the click effect, and the
-- level's tag map (a prop looked up by tag and name). Role attacks and the hit key call Hit; a click calls Click.
local combatui = {}

local FONT_NORMAL, FONT_CRIT, FONT_HEAL = 1, 2, 3
local CLICK_FX_RES, CLICK_ANIM = 2606, "click"
local BAR_TYPE, BAR_BONE, BAR_DISTANCE, BAR_OFFSET_Y = 1, "Head", 14, 26
local BAR_WIDTH, BAR_HEIGHT = 80, 10
local HUD_WIDTH = 354
local MAX_HP = 100
local COMBO_TIME = 3

local ui, bind, fx, cameras
local hero
local bars = {}   -- role id -> { node = container, fill = fill rect }
local hp = {}     -- role id -> hit points
local screen, hud, comboFx
local combo, comboTimer = 0, 0
local seed = 29
local running = false

local function random()
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed / 2147483648
end

local function ns() return CS.DaruDaduzorevIdovazi end

-- A plain coloured rectangle under a parent (a bar's back or fill).
local function block(parent, name, w, h, r, g, b, a)
  local obj = CS.Engine.SceneObject(name, CS.Engine.UI.RectTransform(), parent)
  obj.Layer = 5
  obj.Transform:SetSizeDelta(w, h)
  local image = obj:AddComponent(CS.Engine.UI.Image)
  image.RaycastTarget = false
  image:SetColor(r, g, b, a)
  return obj
end

function combatui.Start()
  if running then return end
  running = true
  seed, hero, bars, hp, combo, comboTimer = 29, nil, {}, {}, 0, 0
  local camera = CS.Engine.Rendering.Camera.Main
  cameras = ns().CameraManager.Instance
  cameras.Camera = camera
  ui = CS.GameFramework.UiManager.Instance
  bind = ns().BindBoneUiManager.Instance
  bind:Init(camera, ui:GetUiCanvas())
  bind:InitUiTypeData(BAR_TYPE, 0, 1, BAR_DISTANCE, BAR_BONE, 0, BAR_OFFSET_Y)
  fx = ns().ClickScreenFxManager.Instance
  fx:OnCreate(CLICK_FX_RES, CLICK_ANIM)
  -- The combat screen starts hidden, so it is found through the interface canvas.
  local canvas = ui:GetUiCanvasTF()
  local node = canvas and canvas:Find("CombatHud")
  screen = node and node.SceneObject
  local panel = screen and screen.Transform:Find("MonsterHp")
  local count = screen and screen.Transform:Find("Combo")
  if panel and count then
    screen:SetActive(true)
    hud = panel.SceneObject:GetComponent(ns().CombatMonsterHPAction)
    comboFx = count.SceneObject:GetComponent(ns().ComboRgbEffect)
  end
  -- The level's tag map: its lantern (a blue light, off until now) lights up where the hero starts.
  local triggers = CS.Engine.SceneObject.Find("SceneTriggers")
  local map = triggers and triggers:GetComponent(ns().TriggerControlObj)
  local lantern = map and map:GetGameObject("Prop", "Lantern")
  if lantern then
    lantern:SetActive(true)
    print("scene prop " .. lantern.Name .. " lit from the tag map")
  end
end

-- A role's bar: a container over its head bone with a back and a fill.
function combatui.AddRole(id)
  if not running or bars[id] then return end
  hero = hero or id
  hp[id] = MAX_HP
  local node = bind:BarNodeBind(BAR_TYPE, id)
  if node == nil then return end
  local bar = block(node.Transform, "Bar", BAR_WIDTH, BAR_HEIGHT, 0.05, 0.05, 0.08, 0.85)
  local fill = block(bar.Transform, "Fill", BAR_WIDTH - 2, BAR_HEIGHT - 2, 0.3, 0.95, 0.3, 1)
  local rect = fill.Transform
  rect:SetAnchorMin(0, 0.5)
  rect:SetAnchorMax(0, 0.5)
  rect:SetPivot(0, 0.5)
  rect:SetAnchoredPosition(1, 0)
  bars[id] = { node = node, fill = rect }
end

function combatui.RemoveRole(id)
  local bar = bars[id]
  if bar == nil then return end
  bars[id], hp[id] = nil, nil
  if hero == id then hero = nil end
  local bar0 = bar.node.Transform:Find("Bar")
  if bar0 then CS.Engine.EngineObject.Destroy(bar0.SceneObject) end
  bind:BarNodeUnBind(BAR_TYPE, id, bar.node)
end

local function headOf(id)
  local entity = ns().EntityManager.Instance:GetEntity(id)
  local shape = entity and entity:GetBaseShape()
  local bone = shape and shape:GetBoneNode(entity.m_SocketFileName, BAR_BONE)
  return bone and bone.Position
end

local function showNumber(id, value, fontType)
  local p = headOf(id)
  if p == nil then return false end
  local inView, x, y = cameras:WorldToScreenPointAdvance(p.X, p.Y, p.Z)
  if not inView then return false end
  ns().FloatTextManager.Instance:CreateFloatText(x, y, id, p.X, p.Y, p.Z, value, fontType)
  return true
end

-- One hit: a number over the target, its bar shortens; at nothing left it heals back (a following "+" number).
-- The hero's hits drive the monster bar and the combo counter.
function combatui.Hit(attacker, target, crit)
  if not running or hp[target] == nil then return end
  if crit == nil then crit = random() < 0.25 end
  local damage = math.floor((crit and 30 or 10) + random() * 10)
  showNumber(target, damage, crit and FONT_CRIT or FONT_NORMAL)
  hp[target] = hp[target] - damage
  if hp[target] <= 0 then
    hp[target] = MAX_HP
    showNumber(target, MAX_HP, FONT_HEAL)
  end
  local ratio = hp[target] / MAX_HP
  local bar = bars[target]
  if bar then bar.fill:SetSizeDelta((BAR_WIDTH - 2) * ratio, BAR_HEIGHT - 2) end
  if attacker == hero then
    if hud then hud:PlayAction(ratio, crit, HUD_WIDTH * ratio + 3, 0) end
    combo = combo + 1
    comboTimer = COMBO_TIME
    if comboFx then comboFx:PlayAnimation(combo) end
  end
end

-- The role nearest to an attacker (its target), or nil.
function combatui.Nearest(id, ids)
  local entities = ns().EntityManager.Instance
  local me = entities:GetEntity(id)
  local root = me and me:GetShapeTransform()
  if root == nil then return nil end
  local p = root.Position
  local best, bestD
  for _, other in ipairs(ids) do
    local e = other ~= id and entities:GetEntity(other)
    local t = e and e:GetShapeTransform()
    if t then
      local q = t.Position
      local d = (q.X - p.X) ^ 2 + (q.Z - p.Z) ^ 2
      if bestD == nil or d < bestD then best, bestD = other, d end
    end
  end
  return best
end

function combatui.Attack(id, ids)
  local target = combatui.Nearest(id, ids)
  if target then combatui.Hit(id, target) end
end

-- The hit key: the hero lands a critical hit on every other role.
function combatui.HitAll(ids)
  if hero == nil then return end
  for _, id in ipairs(ids) do
    if id ~= hero then combatui.Hit(hero, id, true) end
  end
end

function combatui.Click()
  if fx then fx:SetClickScreenFxActive() end
end

function combatui.Update(deltaTime)
  if not running or combo == 0 then return end
  comboTimer = comboTimer - deltaTime
  if comboTimer <= 0 then combo = 0 end
end

-- Before the world closes: bars back, the combat screen hidden, the click effect's template released.
function combatui.Stop()
  if not running then return end
  for id in pairs(bars) do combatui.RemoveRole(id) end
  running = false
  if screen then screen:SetActive(false) end
  screen, hud, comboFx = nil, nil, nil
  if fx then fx:OnDestroy() end
end

return combatui
