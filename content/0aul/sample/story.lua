-- The story screens' widgets, two screens over their templates (Art/UI/Story): F10 the texts and images (a title
-- with an outline and a gradient, a Chinese paragraph wrapped so that no line starts with a closing mark, links
-- that report their names, an underlined text, vertical text, a rolling score, pictures loaded by resource id in a
-- plain, a mirrored and a shimmering image, and a button that switches the language of texts, layout and a
-- sprite); F11 the motion and the web (a 2D skeleton that idles and waves once, a radar chart, a fade of the screen
-- and the web overlay on the packaged notice). The key of the screen that is open closes it; while one is open
-- the scene's keys rest.
local story = {}

local TEXT_RES, MOTION_RES = 2701, 2702
local PICTURE, WING, BACKDROP, GIRL = 2704, 2705, 2706, 2707
local SCHINESE, ENGLISH = 1, 3
local NOTICE = "package://notice.html"
local TRANSLATED = { "title", "article", "links", "details", "langLabel", "flag" }

local page
local language = SCHINESE
local timers = {}

local function pool() return CS.GameFramework.GameObjectPool.Instance end
local function utils() return CS.GameFramework.LuaCallUtils end
local function comp(name, i) return page.nodes[name].comp[i or 1] end

local function status(text) comp("status").text = text end

local function after(seconds, fn) timers[#timers + 1] = { left = seconds, fn = fn } end

function story.IsOpen() return page ~= nil end

local function open(res, which)
  local made
  local key = pool():CreateObj(res, function(obj) made = obj end, true, true)
  if made == nil then
    print("story: the screen did not load")
    return false
  end
  local canvas = CS.GameFramework.UiManager.Instance:GetUiCanvasTF()
  made.Transform:SetParent(canvas, false)
  made.Transform:SetStretch()
  local nodes = {}
  for _, data in ipairs(made:GetComponent("UIConfig"):GetData()) do nodes[data.name] = data end
  page = { root = made, key = key, res = res, nodes = nodes, which = which }
  timers = {}
  return true
end

function story.Close()
  if page == nil then return end
  local closing = page
  if closing.onClose then closing.onClose() end
  page = nil
  timers = {}
  utils().ClearGameObject(closing.root)
  pool():RecycleObj(closing.key, closing.res, closing.root, false, nil, nil)
  pool():Clear(closing.res)
  print("story closed")
end

-- ---------- texts and images ----------

local function applyLanguage()
  for _, name in ipairs(TRANSLATED) do comp(name):SetLanguage(language) end
  print("story: language " .. language)
end

local function openText()
  if not open(TEXT_RES, "text") then return end
  applyLanguage()
  comp("links"):AddHrefListener(function(name)
    status("链接：" .. name)
    print("story: link " .. name)
  end)
  local score = comp("score")
  score:DoNumberUp(0, 12345, 1.5, function() print("story: score " .. score.text) end)
  comp("picture"):SetRawImage(PICTURE, function() print("story: picture shown") end, true, true)
  comp("wing"):SetRawImage(WING, nil, true, true)
  comp("shimmer"):SetRawImage(PICTURE, nil, true, true)
  comp("backdrop"):SetRawImage(BACKDROP, nil, true, true)
  comp("langButton"):AddClickEvent(function()
    language = language == SCHINESE and ENGLISH or SCHINESE
    applyLanguage()
  end)
  print("story text open")
end

-- ---------- motion and web ----------

local web, view

local function closeWeb()
  if view == nil then return end
  local manager = CS.GameFramework.WebSceneManager.Instance
  manager:OnHide(view, "")
  manager:DelectEvent(view)
  CS.Engine.EngineObject.Destroy(view.Transform.Parent.SceneObject)
  manager:Clear()
  view = nil
  print("story: web closed")
end

local function readMessages()
  local box = require("utils/webViewUtils").messages
  while #box > 0 do
    local message = table.remove(box, 1)
    if message:find("webmsg://pageFinish", 1, true) == 1 then
      print("story: notice shown")
    elseif message:find("webmsg://close", 1, true) == 1 then
      closeWeb()
    elseif message:find("webmsg://claim", 1, true) == 1 then
      local gift = message:match("gift=(.+)$") or "?"
      status("领取：" .. gift)
      print("story: claim " .. gift)
    else
      print("story: web message " .. message)
    end
  end
end

local function openMotion()
  if not open(MOTION_RES, "motion") then return end
  local girl = comp("girl")
  local waved = false
  girl:SetSkeletonByUI(GIRL, function()
    girl.AnimationState:SetAnimation(0, "idle", true)
    girl:OnComplete(function()
      local wave = girl.AnimationState:GetCurrent(1)
      if wave ~= nil and wave.Animation == "wave" and not waved then
        waved = true
        girl.AnimationState:SetEmptyAnimation(1, 0.3)
        print("story: waved once")
      end
    end)
    after(1.0, function()
      girl.AnimationState:SetAnimation(1, "wave", false)
      print("story: wave")
    end)
    print("story: skeleton ready")
  end, function() print("story: the skeleton did not load") end, false)
  page.nodes.radar.go:SetRadarMapNum({ 0.9, 0.55, 0.75, 0.4, 0.85, 0.6 })
  comp("fadeButton"):AddClickEvent(function()
    print("story: fade out")
    CS.GameFramework.ScreenFader.StartFadeSceneOut()
    after(1.0, function()
      print("story: fade in")
      CS.GameFramework.ScreenFader.StartFadeSceneIn()
    end)
  end)
  comp("webButton"):AddClickEvent(function()
    if view ~= nil then return end
    local manager = CS.GameFramework.WebSceneManager.Instance
    view = manager:CreateWeb(700, 440, 290, 140)
    if view == nil then
      print("story: no web view")
      return
    end
    manager:LoadWeb(view, NOTICE)
    print("story: web open")
  end)
  page.onClose = closeWeb
  print("story motion open")
end

local function toggle(which, opener)
  local was = page and page.which
  story.Close()
  if was ~= which then opener() end
end

function story.ToggleText() toggle("text", openText) end

function story.ToggleMotion() toggle("motion", openMotion) end

function story.Update(deltaTime)
  if page == nil then return end
  for i = #timers, 1, -1 do
    local t = timers[i]
    t.left = t.left - deltaTime
    if t.left <= 0 then
      table.remove(timers, i)
      t.fn()
    end
  end
  if page and page.which == "motion" then readMessages() end
end

return story
