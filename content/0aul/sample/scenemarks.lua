-- The level's spawn points and a piece of the motorbike route, as the scene-mark drawing reads them
-- (LuaUtils.GetSceneMarkConfig; Keypad3 shows them). Spawn points: a position, a turn and a spawn area, a circle
-- (TriggerAreaType 0, AreaRadius) or a rectangle (AreaWidth x AreaHeight). Route pieces: the centre, the path's
-- width and length, and for a curve its radius, the angle it starts at and its direction.
local scenemarks = {}

local CONFIG = {
  PointMarkInfo = {
    [1] = { Pos = { 5, 0, 4 }, Rotate = { 0, 30, 0 }, TriggerAreaType = 0, AreaRadius = 1.2 },
    [2] = { Pos = { 8.2, 0, 6.4 }, Rotate = { 0, -60, 0 }, TriggerAreaType = 1, AreaWidth = 2.4, AreaHeight = 1.6 },
    [3] = { Pos = { 4.4, 0, 7.2 }, Rotate = { 0, 180, 0 }, TriggerAreaType = 0, AreaRadius = 0.8 },
  },
  MotoPointMarkInfo = {
    [1] = { CenterPointPos = { 6.5, 0, 1.6 }, IsCurve = false, CurPointAngle = 90, PathWidth = 1.2, ArcLength = 4 },
    [2] = { CenterPointPos = { 8.5, 0, 3.6 }, IsCurve = true, IsClockwise = true, CurPointAngle = 0,
            Radius = 1.4, ArcLength = 2.2, PathWidth = 1.2 },
  },
}

function scenemarks.Config() return CONFIG end

return scenemarks
