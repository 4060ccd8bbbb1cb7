-- The global game table: the host binds game.Update, game.AppFocus, game.AppPause and game.AppQuit once
-- the scripts ask it to (LuaCallUtils.RegisterGameUpdateFunc).
local entities = require "sample/entities"

game = {
  frame = 0,
  time = 0,
  focused = true,
  paused = false,
}

function game.Start()
  game.frame = 0
  game.time = 0
  -- The utility library binds the game.* functions; until it exists the host's Lua manager is asked directly.
  local ok, utils = pcall(function() return CS.GameFramework.LuaCallUtils end)
  if ok then utils.RegisterGameUpdateFunc() end
  game.audio = CS.GameFramework.AudioManager.Instance
  game.audio:OnCreate()
  game.audio:LoadSoundBankSync("CMD", 1)
end

-- Engine key codes of the sample's controls.
local KEY_F1, KEY_F5, KEY_F6, KEY_F12, MOUSE_LEFT = 282, 286, 287, 293, 323

local function settings()
  local host = CS.GameFramework.GameManager.Instance
  return host and host:GetAppSettings() or nil
end

-- F1-F4 pick the quality tier, F5/F6 lower and raise the render scale, a click plays the interface sound,
-- F12 saves a screenshot of the interface.
local function controls()
  local utils = CS.GameFramework.LuaCallUtils
  for tier = 0, 3 do
    if utils.GetKeyDown(KEY_F1 + tier) == 1 then
      local s = settings()
      if s then s:SetQualityLevel(tier); print("quality tier " .. tier) end
    end
  end
  for key, step in pairs({ [KEY_F5] = -0.1, [KEY_F6] = 0.1 }) do
    if utils.GetKeyDown(key) == 1 then
      local s = settings()
      if s then
        s:SetRenderScale(s:GetRenderScale() + step)
        print(string.format("render scale %.1f", s:GetRenderScale()))
      end
    end
  end
  if utils.GetKeyDown(MOUSE_LEFT) == 1 and game.audio then game.audio:PostEvent("Play_UI_Click") end
  if utils.GetKeyDown(KEY_F12) == 1 then
    local _, path = CS.GameFramework.TextureUtil.Screenshot("ScreenshotPic", CS.Engine.Screen.Width, CS.Engine.Screen.Height)
    print("screenshot " .. tostring(path))
  end
end

function game.Update(deltaTime, unscaledDeltaTime)
  game.frame = game.frame + 1
  game.time = game.time + deltaTime
  controls()
  entities.Update(deltaTime)
end

function game.AppFocus(focus)
  game.focused = focus
end

function game.AppPause(pause)
  game.paused = pause
end

function game.AppQuit()
  entities.Stop()
  print("game.AppQuit after " .. game.frame .. " frames")
end

return game
