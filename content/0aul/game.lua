-- The global game table: the host binds game.Update, game.AppFocus, game.AppPause and game.AppQuit once
-- the scripts ask it to (LuaCallUtils.RegisterGameUpdateFunc).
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
end

function game.Update(deltaTime, unscaledDeltaTime)
  game.frame = game.frame + 1
  game.time = game.time + deltaTime
end

function game.AppFocus(focus)
  game.focused = focus
end

function game.AppPause(pause)
  game.paused = pause
end

function game.AppQuit()
  print("game.AppQuit after " .. game.frame .. " frames")
end

return game
