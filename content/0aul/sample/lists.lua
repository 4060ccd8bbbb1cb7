-- The lists screen (opened by the driven run): ten thousand rows of three heights in a recycling list, filled here
-- for whichever data index a row shows. Only the rows near the viewport exist; rows leaving it are parked and
-- reused, and the line under the list shows how many are live and how many were ever made. The button jumps to
-- row 9000 (drawn green) with an eased tween.
local lists = {}

local LISTS_RES_ID = 2102
local ROWS = 10000
local TARGET = 9000
local NAMES = { "晨雾", "松林", "溪水", "雪线", "木屋", "石阶", "山口" }
local ICONS = { { 1, 0.6, 0.2 }, { 0.35, 0.7, 1 }, { 0.95, 0.4, 0.6 }, { 0.7, 0.5, 1 } }

local root, loadKey, nodes, rows, shownCount
local targetSeen = false

local strips = require("sample/lists_strips")

local function pool() return CS.GameFramework.GameObjectPool.Instance end
local function comp(name, i) return nodes[name].comp[i or 1] end

local function height(i) return 60 + (i % 3) * 20 end

local function fill(go, i)
  local t = go.Transform
  t:Find("Label").SceneObject:GetComponent("ExText").text = string.format("第 %d 行 · %s", i, NAMES[i % #NAMES + 1])
  local back = go:GetComponent("Image")
  if i == TARGET then
    back:SetColor(0.2, 0.75, 0.3, 1)
    if not targetSeen then print("lists: row 9000 shown") end
    targetSeen = true
  elseif i % 2 == 0 then
    back:SetColor(0.2, 0.25, 0.4, 1)
  else
    back:SetColor(0.15, 0.19, 0.32, 1)
  end
  local c = ICONS[i % #ICONS + 1]
  t:Find("Icon").SceneObject:GetComponent("Image"):SetColor(c[1], c[2], c[3], 1)
end

function lists.IsOpen() return root ~= nil end

function lists.Open()
  if root then return end
  local made
  loadKey = pool():CreateObj(LISTS_RES_ID, function(obj) made = obj end, true, true)
  if made == nil then
    print("lists: the screen did not load")
    return
  end
  root = made
  root.Transform:SetParent(CS.GameFramework.UiManager.Instance:GetUiCanvasTF(), false)
  root.Transform:SetStretch()
  nodes = {}
  for _, data in ipairs(root:GetComponent("UIConfig"):GetData()) do nodes[data.name] = data end
  rows = comp("rows")
  rows:SetCellFun(function(i, go, layout) return height(i) end)
  rows:SetItemUpdate(fill)
  rows:SetItemCount(ROWS, 1)
  comp("jump"):AddClickEvent(function()
    rows:JumpToDataIndex(TARGET, 0, 0, false, CS.GameFramework.TweenType.easeInOutQuad, 0.6, function()
      print("lists: jumped to row " .. rows:GetFirstActiveItem())
    end)
  end)
  strips.Open(nodes, root)
  shownCount = nil
  targetSeen = false
  print("lists open")
end

function lists.Close()
  if root == nil then return end
  local closing = root
  strips.Close()
  root, nodes, rows = nil, nil, nil
  CS.GameFramework.LuaCallUtils.ClearGameObject(closing)
  pool():RecycleObj(loadKey, LISTS_RES_ID, closing, false, nil, nil)
  pool():Clear(LISTS_RES_ID)
  loadKey = nil
  print("lists closed")
end

-- The debug line: live rows and rows ever made, written only when they change.
function lists.Update(deltaTime)
  if rows == nil then return end
  strips.Update()
  local live, made = rows:GetActiveCellCount(), rows:GetCreatedCellCount()
  local key = live * 100000 + made
  if key == shownCount then return end
  shownCount = key
  comp("count").text = string.format("显示 %d 行 · 共造 %d 行", live, made)
end

function lists.Counts()
  if rows == nil then return "closed" end
  return string.format("%d %d %d", rows:GetActiveCellCount(), rows:GetCreatedCellCount(), rows:GetFirstActiveItem())
end

function lists.StripCounts() return strips.Counts() end

return lists
