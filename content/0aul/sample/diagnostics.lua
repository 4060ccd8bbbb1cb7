-- The sample's diagnostics (Keypad8): the mip inspector goes onto the texture board through the utility library,
-- with its texture read-out on screen.
local M = {}

function M.InspectBoard(name)
    local board = CS.Engine.SceneObject.Find(name)
    if board == nil then return false end
    CS.GameFramework.LuaCallUtils.AddUseHighMipMapTexture(board, true)
    return true
end

return M
