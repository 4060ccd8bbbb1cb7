-- The widget gallery (I opens and closes it): a screen template (Art/UI/Gallery/gallery.prefab) bound through its
-- binding table. Its script finds every widget by the name the table gives it, hooks them and shows what they
-- report: a toggle group, a dropdown with sprites, a slider, an input field echoed by a label, a scroll view of
-- paragraphs whose bar shows while dragging, a guide image with a hole, a joystick moving a marker, the J and K keys,
-- and a tap beside the panel that closes it. Closing clears the screen (every script function it held goes back)
-- before the instance goes.
local gallery = {}

local GALLERY_RES_ID = 2101
local KEY_J, KEY_K = 106, 107
local MODES = { modeEasy = "简单", modeNormal = "普通", modeHard = "困难" }
local GEMS = { [0] = "白宝石", [1] = "蓝宝石", [2] = "不要宝石" }
local KEY_NAMES = { [KEY_J] = "J", [KEY_K] = "K" }
local MARKER_SCALE = 1.1

local root, loadKey, nodes
local stickX, stickY = 0, 0
local closeAsked = false

local function utils() return CS.GameFramework.LuaCallUtils end
local function pool() return CS.GameFramework.GameObjectPool.Instance end
local function comp(name, i) return nodes[name].comp[i or 1] end

local function status(text)
  comp("status").text = text
end

function gallery.IsOpen() return root ~= nil end

-- Typing goes to the input field while it edits: I then types an "i" and does not close the screen.
function gallery.IsTyping()
  return root ~= nil and comp("name").IsFocused
end

local function bind()
  local config = root:GetComponent("UIConfig")
  nodes = {}
  for _, data in ipairs(config:GetData()) do nodes[data.name] = data end

  for name, caption in pairs(MODES) do
    comp(name):AddListener(function(on)
      if on then
        status("难度：" .. caption)
        print("gallery: mode " .. name)
      end
    end)
  end

  local gem = comp("gem")
  gem:AddListener(function(index)
    status("宝石：" .. GEMS[index])
    print("gallery: gem " .. index)
  end)
  gem:AddClickEvent(function() print("gallery: gem list " .. (gem.IsExpanded and "open" or "closed")) end)
  gem:AddCloseEvent(function() print("gallery: gem list closed") end)

  local volumeLabel = comp("volumeLabel")
  comp("volume").OnValueChanged:AddListener(function(v)
    volumeLabel.text = string.format("音量 %d", math.floor(v + 0.5))
  end)

  local greeting = comp("greeting")
  local name = comp("name")
  name.OnValueChanged:AddListener(function(text)
    greeting.text = "你好，" .. (text ~= "" and text or "陌生人")
  end)
  name.OnEndEdit:AddListener(function(text) print("gallery: name " .. text) end)

  local article = comp("article")
  article.BeginDragCallBack = function() print("gallery: article drag") end
  article.EndDragCallBack = function() print("gallery: article let go") end

  -- The guide blocks the whole strip except a hole over the button under it.
  nodes.guide.go:GetComponent("ExGuideImage"):SetRect(0, 0, 150, 60)
  comp("guideButton"):AddClickEvent(function()
    status("点中了洞里的按钮")
    print("gallery: guide button")
  end)

  local stick = nodes.stick.go:GetComponent("UIJoystick")
  stick:AddDragUpdateListener(function(x, y, angle)
    stickX, stickY = x, y
    status(string.format("摇杆 %.0f°", angle))
  end)
  stick:AddDragEndListener(function(x, y, angle)
    stickX, stickY = 0, 0
    print(string.format("gallery: stick let go at %.0f %.0f (%.0f°)", x, y, angle))
  end)

  local panel = nodes.panel.go
  local pad = panel:GetComponent("Keypad")
  pad:SetKeyCodeList({ KEY_J, KEY_K })
  pad:AddKeyDownListener(function(key)
    status("键盘：" .. KEY_NAMES[key] .. " 按下")
    print("gallery: key down " .. key)
  end)
  pad:AddKeyUpListener(function(key) print("gallery: key up " .. key) end)

  -- Closed by the next update, not from inside the widget that reports the tap.
  comp("panel"):AddClickEvent(function()
    print("gallery: tapped outside")
    closeAsked = true
  end, CS.GameFramework.UiManager.Instance:GetUiCamera())

  local title = comp("title", 2)
  title:OnComplete("open", function() print("gallery: opened") end)
  title:RestartById("open")
end

function gallery.Open()
  if root then return end
  local made
  loadKey = pool():CreateObj(GALLERY_RES_ID, function(obj) made = obj end, true, true)
  if made == nil then
    print("gallery: the screen did not load")
    return
  end
  root = made
  local canvas = CS.GameFramework.UiManager.Instance:GetUiCanvasTF()
  root.Transform:SetParent(canvas, false)
  root.Transform:SetStretch()
  stickX, stickY, closeAsked = 0, 0, false
  bind()
  print("gallery open")
end

-- The teardown first (the widgets give their script functions back), then the instance and its load key go.
function gallery.Close()
  if root == nil then return end
  local closing = root
  root, nodes = nil, nil
  utils().ClearGameObject(closing)
  pool():RecycleObj(loadKey, GALLERY_RES_ID, closing, false, nil, nil)
  pool():Clear(GALLERY_RES_ID)
  loadKey = nil
  print("gallery closed")
end

function gallery.Toggle()
  if root then gallery.Close() else gallery.Open() end
end

function gallery.Update(deltaTime)
  if root == nil then return end
  if closeAsked then
    gallery.Close()
    return
  end
  nodes.marker.comp[1]:SetAnchoredPosition(stickX * MARKER_SCALE, stickY * MARKER_SCALE)
end

return gallery
