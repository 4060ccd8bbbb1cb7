-- Entry module of the script layer: the host runs "require 'main'" and then "main.Start()" (again after a
-- restart of the script layer, in a new Lua environment).
require "game"
require "config/ALLSETTING"
require "utils/callLuaUtils"
require "hotfix/hotfixMgr"
require "utils/webViewUtils"
require "utils/sysNoticeUtils"
local entities = require "sample/entities"
local post = require "sample/post"
local camera = require "sample/camera"
local replay = require "sample/replay"
local scenefx = require "sample/scenefx"

main = {}

-- Start-up progress for the host's loading screen: 0.1 tables, 0.3 bundles ready, up to 0.6 shaders warmed,
-- then the scene (the host counts the entities' loads for the rest).
game.loadProgress = 0

function main.Start()
  print("main.Start")
  game.Start()
  -- Resources: the tables first, then the bundle name mapping and the manifest.
  local bundles = CS.GameFramework.AssetBundleManager.Instance
  bundles:LoadResCfg(false)
  game.loadProgress = 0.1
  bundles:Start(false, function()
    print("bundle manager ready")
    game.loadProgress = 0.3
    local started = false
    -- The shader bundle holds the variant lists; it stays loaded once loaded.
    bundles:LoadBundleSync("all_shader", nil)
    bundles:WarmUpShader(function(done)
      game.loadProgress = 0.3 + 0.3 * done
      if done >= 1 and not started then
        started = true
        print("shaders warmed")
        entities.Start()
        post.Start()
        camera.Start()
        replay.StartLive()
        scenefx.Start()
      end
    end)
  end)
end

return main
