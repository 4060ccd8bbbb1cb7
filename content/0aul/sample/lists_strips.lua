-- The second panel of the lists screen: a banner strip that recycles five items along an endless row and advances
-- every two seconds, a paged strip whose centred page grows, a page display of weighted slots, a grid of four per
-- row whose cells play an entrance animation row by row, and a pooled list of 300 items (icons loaded by id) with
-- fading bars and scroll-to buttons. The line under it shows the live grid rows and the pooled list's live and made items.
local strips = {}

local POOLED = 300
-- The pooled rows' icons, loaded by resource id: the story screen's picture and its half wing.
local ICONS = { 2704, 2705 }
local COLOURS = { { 0.85, 0.45, 0.3 }, { 0.3, 0.6, 0.85 }, { 0.55, 0.75, 0.35 }, { 0.8, 0.7, 0.3 }, { 0.65, 0.45, 0.85 } }

local nodes, pooled, grid, gridAnim, strip, pages, display
local shown
local pooledAt150 = false

local function comp(name, i) return nodes[name].comp[i or 1] end

local function setLabel(go, text)
  go.Transform:Find("Label").SceneObject:GetComponent("ExText").text = text
end

function strips.Open(found, root)
  nodes = found
  local panel = root.Transform:Find("Panel2")
  strip = panel:Find("Banner/Strip").SceneObject:GetComponent("WrapContent")
  strip.OnValueChange = function(item, index, real)
    local c = COLOURS[real % #COLOURS + 1]
    item.SceneObject:GetComponent("Image"):SetColor(c[1], c[2], c[3], 1)
    setLabel(item.SceneObject, string.format("横幅 %d", real % #COLOURS + 1))
  end

  pages = comp("pages")
  pages.itemUpdateDel = function(cell, i) setLabel(cell.SceneObject, string.format("第 %d 页", i + 1)) end
  pages.itemSelectDel = function(cell) print("lists: page " .. cell.cellIndex .. " centred") end
  pages:SetItemCount(8)

  display = comp("display")
  display.itemUpdateDel = function(cell, i) setLabel(cell.SceneObject, string.format("卡 %d", i + 1)) end
  display.itemSelectDel = function(cell) print("lists: card " .. cell.cellIndex .. " current") end
  display:SetItemCount(6)

  grid = comp("grid")
  gridAnim = panel:Find("Grid").SceneObject:GetComponent("ScrollerAnimationController")
  grid:SetItemUpdate(function(go, i)
    setLabel(go, string.format("格 %d", i + 1))
    local c = COLOURS[i % #COLOURS + 1]
    go.Transform:Find("Icon").SceneObject:GetComponent("Image"):SetColor(c[1], c[2], c[3], 1)
  end)
  grid:SetItemCount(60, 1)

  pooled = comp("pooled")
  pooled:SetUpdateItemCallback(function(go, i)
    setLabel(go, string.format("池 第 %d 项", i))
    go.Transform:Find("Icon").SceneObject:GetComponent("ExImage"):SetRawImage(ICONS[i % #ICONS + 1], nil, true, true)
    if i == 150 then
      go:GetComponent("Image"):SetColor(0.2, 0.75, 0.3, 1)
    else
      go:GetComponent("Image"):SetColor(0.18, 0.22, 0.36, 1)
    end
  end)
  pooled:SetItemCount(POOLED)
  comp("to150"):AddClickEvent(function()
    pooled:SrollToCell(150, 6000, function()
      pooledAt150 = true
      print("lists: pooled list at item 150")
    end)
  end)
  comp("toTop"):AddClickEvent(function()
    pooled:SrollToCell(0, 6000, function() print("lists: pooled list at the top") end)
  end)
  shown = nil
  pooledAt150 = false
end

function strips.Close()
  nodes, pooled, grid, gridAnim, strip, pages, display = nil, nil, nil, nil, nil, nil, nil
end

function strips.Update()
  if pooled == nil then return end
  local key = string.format("网格 %d 行 · 池 %d / %d", grid:GetActiveCellCount(), pooled.LiveCount, pooled.Pool.CreatedCount)
  if key == shown then return end
  shown = key
  comp("count2").text = key
end

-- Banner index, centred page, display position, live grid rows, grid plays, pooled first, live and made items.
function strips.Counts()
  if pooled == nil then return "closed" end
  local centre = pages.CurrentCell and pages.CurrentCell.cellIndex or -1
  return string.format("%d %d %.2f %d %d %d %d %d", strip.SceneObject:GetWrapIndex(), centre, display.CurPos,
    grid:GetActiveCellCount(), gridAnim.PlayCount, pooled.itemTypeStart, pooled.LiveCount, pooled.Pool.CreatedCount)
end

return strips
