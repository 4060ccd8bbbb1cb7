-- Combat constants read by the framework (through utils/callLuaUtils.GetCombatDefineConstCfg and by path).
return {
  Const = {
    -- The ground node stands this many hundredths of a unit above the navigation mesh.
    PLAYER_INDICATOR = { Y_OFFSET = 2 },
    CACHEGO_COMP = {
      -- Per cache kind, the caches a loaded model gets at once: 1 materials (material effects, outlines),
      -- 2 play animation, 3 piece follow, 5 collider, 7 skeleton.
      INIT_COMP_GROUP = {
        [1] = { 1, 2, 7 }, -- MODEL
        [3] = { 1, 5 },    -- SCENE_OBJ
        [5] = { 1, 2, 3 }, -- PIECE
        [7] = { 1 },       -- SHADOW_CIRCLE
      },
      -- Entity type to cache kind: 1 role, 2 scene object, 3 attachment.
      ENTITY_CACHEGO_TYPE = { [1] = 1, [2] = 3, [3] = 5 },
    },
  },
}
