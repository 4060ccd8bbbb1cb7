-- Combat constants read by the framework (through utils/callLuaUtils.GetCombatDefineConstCfg and by path).
return {
  Const = {
    -- The ground node stands this many hundredths of a unit above the navigation mesh.
    PLAYER_INDICATOR = { Y_OFFSET = 2 },
    -- The combat camera: swipes (x factor, height per pixel of a vertical swipe, max angle), walls on "CameraWall"
    -- (lowest and highest height over the hero with the wall at the hero, extra pitch in degrees) and the look-at
    -- turn (acceleration and deceleration, degrees per second squared).
    CAMERA = {
      FREE_FOLLOW_FACTOR = 0.7,
      LOCK_SMOOTH_TIME = 0.2,
      PLAYER_INPUT = { 1, 0.02, 10 },
      WALL_COLLIDER = { 0.6, 2.2, 20 },
      TURN_DATA = { 180, 240 },
    },
    -- Whatever stands between the camera and the hero fades see-through and back: the level's objects tagged
    -- "SeeThrough" (tested every 0.1 s) and the roles the scripts add; 0.25 s fades up to 0.9, roles drawn at
    -- 0.9 × 0.4 of their opacity meanwhile.
    OBSTRUST_TRANSPAREN_CONST = {
      OPACITY = 0.9, FADE_IN_TIME = 0.25, DURATION = 1, FADE_OUT_TIME = 0.25,
      LOW_FREQUENCY_INTERVAL = 0.5, HIGH_FREQUENCY_INTERVAL = 0.1,
      SCENE_OBJ_TRANSLUCENCE_TAG = "SeeThrough", SCENE_OBJ_HIGH_FREQUENCY = true, ALPHA_MULTIPLY = 0.4,
    },
    CACHEGO_COMP = {
      -- Per cache kind, the caches a loaded model gets at once: 1 materials (material effects, outlines),
      -- 2 play animation, 3 piece follow, 5 collider, 7 skeleton.
      INIT_COMP_GROUP = {
        [1] = { 1, 2, 7 }, -- MODEL
        [3] = { 1, 5 },    -- SCENE_OBJ
        [5] = { 1, 2, 3 }, -- PIECE
        [6] = { 1 },       -- TRANSLUCENCE (a tagged level object that fades see-through)
        [7] = { 1 },       -- SHADOW_CIRCLE
      },
      -- Entity type to cache kind: 1 role, 2 scene object, 3 attachment.
      ENTITY_CACHEGO_TYPE = { [1] = 1, [2] = 3, [3] = 5 },
    },
  },
}
