-- Entry module of the script layer: the host runs "require 'main'" and then "main.Start()".
require "game"
require "config/ALLSETTING"
require "utils/callLuaUtils"
require "hotfix/hotfixMgr"
require "utils/webViewUtils"
require "utils/sysNoticeUtils"
local entities = require "sample/entities"

main = {}

function main.Start()
  print("main.Start")
  game.Start()
  -- Resources: the tables first, then the bundle name mapping and the manifest.
  local bundles = CS.GameFramework.AssetBundleManager.Instance
  bundles:LoadResCfg(false)
  bundles:Start(false, function()
    print("bundle manager ready")
    entities.Start()
  end)
end

return main
