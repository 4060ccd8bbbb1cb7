-- The global game table: the host binds game.Update, game.AppFocus, game.AppPause and game.AppQuit once
-- the scripts ask it to (LuaCallUtils.RegisterGameUpdateFunc).
local entities = require "sample/entities"
local post = require "sample/post"
local camera = require "sample/camera"
local effects = require "sample/effects"
local combatui = require "sample/combatui"
local cutscene = require "sample/cutscene"
local gallery = require "sample/gallery"
local story = require "sample/story"
local lists = require "sample/lists"
local launcher = require "sample/launcher"
local repair = require "sample/repair"
local bones = require "sample/bones"
local show = require "sample/show"
local replay = require "sample/replay"
local devforms = require "sample/devforms"
local scenefx = require "sample/scenefx"
local storyplots = require "sample/storyplots"
local comic = require "sample/comic"
local grass = require "sample/grass"
local debugdraw = require "sample/debugdraw"

game = {
  frame = 0,
  time = 0,
  focused = true,
  paused = false,
}

local START_TIER = 2

-- Engine key codes of the sample's controls (letters are their lower-case codes).
local KEY_BACKSPACE, KEY_SPACE, KEY_1, KEY_C, KEY_L, KEY_N, KEY_P, KEY_V = 8, 32, 49, 99, 108, 110, 112, 118
local KEY_LEFT_SHIFT = 304
local KEY_Z = 122
local KEY_U = 117
local KEY_DELETE = 127
local KEY_END = 279
local KEY_G, KEY_O = 103, 111
local KEY_I = 105
local KEY_F10, KEY_F11 = 291, 292
local KEY_J, KEY_K = 106, 107
local KEY_COMMA, KEY_PERIOD = 44, 46
-- The camera rigs beside following: the lock-on steps, the guide, the art shots and the story shot.
local KEY_SEMICOLON, KEY_LEFT_BRACKET, KEY_RIGHT_BRACKET, KEY_BACKSLASH = 59, 91, 93, 92
local KEY_MINUS, KEY_EQUALS = 45, 61
local KEY_HOME, KEY_PAGE_UP, KEY_PAGE_DOWN = 278, 280, 281
local KEY_INSERT = 277
-- The debug drawing's draw types.
local KEY_KEYPAD0, KEY_KEYPAD1, KEY_KEYPAD3 = 256, 257, 259

function game.Start()
  game.frame = 0
  game.time = 0
  -- The utility library binds the game.* functions; until it exists the host's Lua manager is asked directly.
  local ok, utils = pcall(function() return CS.GameFramework.LuaCallUtils end)
  if ok then utils.RegisterGameUpdateFunc() end
  game.audio = CS.GameFramework.AudioManager.Instance
  game.audio:OnCreate()
  game.audio:LoadSoundBankSync("CMD", 1)
  -- The host starts on the stock pipeline, which has no tier's switches (outlines among them): the sample starts
  -- on the High tier, as a saved setting would (F1-F4 pick another).
  local host = CS.GameFramework.GameManager.Instance
  local s = host and host:GetAppSettings()
  if s then
    s:SetQualityLevel(START_TIER)
    -- The haze bends what lies behind it only while distortion is on (the comma key): off at start, so the other
    -- pictures keep their look.
    s:SetDistortion(false)
    print("quality tier " .. START_TIER)
  end
  -- Holding the left Shift key slows the characters down: a key listener on the host object, which also lets the key go when
  -- the window loses focus while it is held.
  if host then
    host.SceneObject:AddKeyboardListenerComp(KEY_LEFT_SHIFT,
      function() entities.SetSlow(true) print("slow motion") end,
      function() entities.SetSlow(false) print("normal speed") end)
  end
end

-- The host object outlives this Lua environment: its key listener gives the functions back before a restart.
local function releaseKeys()
  local host = CS.GameFramework.GameManager.Instance
  if host then host.SceneObject:AddKeyboardListenerComp(KEY_LEFT_SHIFT, nil, nil) end
end

local KEY_F1, KEY_F5, KEY_F6, KEY_F9, KEY_F12, MOUSE_LEFT = 282, 286, 287, 290, 293, 323
local KEY_F7, KEY_F8 = 288, 289
local EFFECTS = { "hit flash", "dissolve", "freeze" }
local RENDER_STEPS = { [KEY_F5] = -0.1, [KEY_F6] = 0.1 }

-- Keys pressed by the host on the scripts' behalf (a scripted run of the scene); each counts for one frame.
local pressed = {}
local anyPressed = false

function game.Press(key)
  pressed[key] = true
  anyPressed = true
end

-- Adds characters at once (the host's --spawn switch); answers how many roles there are now.
function game.Spawn(count)
  for _ = 1, count do entities.Spawn() end
  print(("spawned %d characters (%d roles)"):format(count, entities.RoleCount()))
  return entities.RoleCount()
end

local function settings()
  local host = CS.GameFramework.GameManager.Instance
  return host and host:GetAppSettings() or nil
end

local function down(utils, key)
  return utils.GetKeyDown(key) == 1 or (anyPressed and pressed[key] == true)
end

-- Restarting the script layer: the world is closed first (its entities hand their models and load keys back),
-- then the host clears the bundle manager's data and runs a new Lua environment from main.Start.
function game.Restart()
  print("restarting the script layer")
  cutscene.Stop()
  show.Stop()
  gallery.Close()
  storyplots.ClosePlot()
  comic.Close()
  lists.Close()
  launcher.Close()
  effects.Stop()
  post.Stop()
  devforms.CloseAll()
  camera.Stop()
  scenefx.Stop()
  entities.Stop()
  replay.Stop()
  releaseKeys()
  CS.GameFramework.GameManager.Instance:LuaRestart()
end

-- N spawns a character, Backspace removes the last one, 1-3 play the material effects (1, a hit, also shakes the
-- camera), Space dashes, L shows and hides the lightning line, P pauses (holding the left Shift, see game.Start, slows the
-- characters down), C steps the camera's distance, V puts the camera behind the hero, ; locks on the nearest role and
-- steps the lock rigs, [ swings the guide and reverts it, ] shows the art world and timeline shots in turn, \ the
-- story shot, O puts an obstacle across the hero's path and takes it away, G shows and hides the navigation overlay, K switches
-- the hero's bone chains and J its IK on and off, X dissolves the totem, Q shows the effects panel, the comma key
-- switches distortion (the brazier's haze) and the period key dynamic resolution (with a load that slows the frames
-- down) on and off,
-- F1-F4 pick the quality tier, F5/F6 lower and raise the render scale, F9 restarts the script layer,
-- F12 saves a screenshot, a click plays the interface sound and shows the click effect, Z plays the cutscene on the hero,
-- - plays the stage-result show and = skips it; F7 and F8 show the replay and automatic-fight forms; Space also makes
-- the recorded skirmish's first fighter dash; R, F and E are the scene effects and mini-games of sample/scenefx
-- (scene rate, motorbike road, board game); U runs the update road on the launcher screen (sample/launcher), End
-- the repair of the installed files (sample/repair).
local function controls()
  local utils = CS.GameFramework.LuaCallUtils
  -- I opens and closes the widget gallery; while it is open it takes the keys and the pointer (see sample/gallery).
  if down(utils, KEY_I) and not gallery.IsTyping() then gallery.Toggle() end
  -- F10 and F11 open and close the story screens' widgets (see sample/story); they too take the keys while open.
  if not gallery.IsOpen() and not devforms.IsShown() then
    if down(utils, KEY_F10) then story.ToggleText() end
    if down(utils, KEY_F11) then story.ToggleMotion() end
  end
  -- F7 and F8 show and take away the replay form and the automatic-fight form (see sample/devforms); while one
  -- shows it takes the keys and the pointer.
  if not gallery.IsOpen() and not story.IsOpen() then
    if down(utils, KEY_F7) then devforms.Toggle("replay") end
    if down(utils, KEY_F8) then devforms.Toggle("auto") end
  end
  -- PageUp opens and closes the dialog plot (see sample/storyplots); while it is open it takes the keys.
  if not gallery.IsOpen() and not story.IsOpen() and not devforms.IsShown() and not comic.IsOpen() and down(utils, KEY_PAGE_UP) then storyplots.TogglePlot() end
  -- PageDown opens and closes the comic-book reader (see sample/comic); while it is open it takes the keys.
  if not gallery.IsOpen() and not story.IsOpen() and not devforms.IsShown() and not storyplots.IsOpen() and down(utils, KEY_PAGE_DOWN) then comic.Toggle() end
  if gallery.IsOpen() or story.IsOpen() or devforms.IsShown() or storyplots.IsOpen() or comic.IsOpen() then
    for key in pairs(pressed) do pressed[key] = nil end
    anyPressed = false
    return
  end
  if down(utils, KEY_N) then
    local id = entities.Spawn()
    if id then print(("spawned %d (%d roles)"):format(id, entities.RoleCount())) end
  end
  if down(utils, KEY_BACKSPACE) then
    local id = entities.RemoveLast()
    if id then print(("removed %d (%d roles)"):format(id, entities.RoleCount())) end
  end
  for i, name in ipairs(EFFECTS) do
    if down(utils, KEY_1 + i - 1) then
      entities.Effect(i)
      print("effect " .. name)
      if i == 1 then
        camera.Hit()
        effects.Hit(entities.HeroPosition())
      end
    end
  end
  if down(utils, KEY_C) then camera.StepDistance() end
  if down(utils, KEY_V) then camera.BackView() end
  if down(utils, KEY_SEMICOLON) then camera.shots.StepLock(entities) end
  if down(utils, KEY_LEFT_BRACKET) then camera.shots.Guide() end
  if down(utils, KEY_RIGHT_BRACKET) then camera.shots.Art() end
  if down(utils, KEY_BACKSLASH) then camera.shots.Story() end
  if down(utils, KEY_HOME) then storyplots.PlayStory(entities, camera.shots) end
  if down(utils, KEY_SPACE) then
    entities.Dash()
    post.DashBlur()
    replay.Command("dash", 1)
  end
  if down(utils, KEY_COMMA) then
    local s = settings()
    if s then
      s:SetDistortion(not s:GetDistortionEnable())
      print(s:GetDistortionEnable() and "distortion on" or "distortion off")
    end
  end
  if down(utils, KEY_PERIOD) then print(post.ToggleDynamicResolution() and "dynamic resolution on" or "dynamic resolution off") end
  post.Controls(down, utils)
  effects.Controls(down, utils)
  scenefx.Controls(down, utils)
  grass.Controls(down, utils)
  if down(utils, KEY_L) then print(entities.ToggleLine() and "lightning line on" or "lightning line off") end
  if down(utils, KEY_O) then print(entities.ToggleBarrier() and "obstacle across the hero's path" or "obstacle taken away") end
  if down(utils, KEY_G) then print(entities.ToggleOverlay() and "navigation overlay on" or "navigation overlay off") end
  if down(utils, KEY_KEYPAD0) then print("debug draw " .. debugdraw.Cycle()) end
  if down(utils, KEY_KEYPAD1) then print(debugdraw.TogglePanel() and "camera target panel on" or "camera target panel off") end
  if down(utils, KEY_KEYPAD3) then print(debugdraw.ToggleMarks() and "scene marks on" or "scene marks off") end
  if down(utils, KEY_P) then
    entities.SetPaused(not entities.IsPaused())
    print(entities.IsPaused() and "characters paused" or "characters go on")
  end
  if down(utils, KEY_K) then print(bones.ToggleChains() and "bone chains on" or "bone chains off") end
  if down(utils, KEY_J) then print(bones.ToggleIK() and "IK on" or "IK off") end
  for tier = 0, 3 do
    if down(utils, KEY_F1 + tier) then
      local s = settings()
      if s then s:SetQualityLevel(tier); print("quality tier " .. tier) end
    end
  end
  for key, step in pairs(RENDER_STEPS) do
    if down(utils, key) then
      local s = settings()
      if s then
        -- The scene is never drawn below the settings' smallest scale, so the scale set (and told) stays above it.
        local lowest = type(s.minScale) == "number" and s.minScale or 0.5
        s:SetRenderScale(math.max(lowest, math.min(1, s:GetRenderScale() + step)))
        print(string.format("render scale %.1f", s:GetRenderScale()))
      end
    end
  end
  if down(utils, MOUSE_LEFT) then
    if game.audio then game.audio:PostEvent("Play_UI_Click") end
    combatui.Click()
  end
  if down(utils, KEY_Z) then cutscene.Play(entities) end
  -- U runs the update road on the launcher screen; installed files restart the scripts on them, and a press once
  -- it has ended takes the screen away.
  if down(utils, KEY_U) and not repair.Running() then
    if launcher.IsOpen() and not launcher.Running() then
      launcher.Close()
    else
      launcher.Start(function(installed)
        if installed and installed > 0 then game.pendingRestart = true end
      end)
    end
  end
  -- Delete plays the launcher's intro video (sample/launcher); again, the screen goes.
  if down(utils, KEY_DELETE) then launcher.Intro() end
  -- End checks the installed files on the launcher screen and downloads again what is missing or damaged.
  if down(utils, KEY_END) then repair.Start() end
  -- Insert shows the launcher's notices, then its banner strip, then takes them away (sample/launcher).
  if down(utils, KEY_INSERT) then launcher.Notices() end
  if down(utils, KEY_MINUS) then show.Play() end
  if down(utils, KEY_EQUALS) then show.Skip() end
  if down(utils, KEY_F12) then
    local _, path = CS.GameFramework.TextureUtil.Screenshot("ScreenshotPic", CS.Engine.Screen.Width, CS.Engine.Screen.Height)
    print("screenshot " .. tostring(path))
  end
  local restart = down(utils, KEY_F9)
  if anyPressed then
    for key in pairs(pressed) do pressed[key] = nil end
    anyPressed = false
  end
  if game.pendingRestart then
    game.pendingRestart = false
    restart = true
  end
  if restart then game.Restart() end
end

function game.Update(deltaTime, unscaledDeltaTime)
  game.frame = game.frame + 1
  game.time = game.time + deltaTime
  controls()
  if not gallery.IsOpen() and not story.IsOpen() and not devforms.IsShown() then camera.Update(deltaTime, CS.GameFramework.LuaCallUtils) end
  gallery.Update(deltaTime)
  story.Update(deltaTime)
  storyplots.Update(deltaTime)
  comic.Update()
  lists.Update(deltaTime)
  entities.Update(deltaTime)
  scenefx.Update(deltaTime)
  post.Update(deltaTime)
  bones.Update(deltaTime, entities.IsPaused())
  cutscene.Update(deltaTime)
  effects.Update(deltaTime)
  show.Update(deltaTime)
  replay.Update(deltaTime)
end

function game.AppFocus(focus)
  game.focused = focus
end

function game.AppPause(pause)
  game.paused = pause
end

function game.AppQuit()
  cutscene.Stop()
  show.Stop()
  gallery.Close()
  storyplots.ClosePlot()
  comic.Close()
  lists.Close()
  launcher.Close()
  effects.Stop()
  post.Stop()
  devforms.CloseAll()
  camera.Stop()
  scenefx.Stop()
  entities.Stop()
  replay.Stop()
  print("game.AppQuit after " .. game.frame .. " frames")
end

return game
