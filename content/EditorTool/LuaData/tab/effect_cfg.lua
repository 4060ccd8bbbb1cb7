-- Authoring copy of the effect table: the effects the sample hero's skills place, and the ground warnings.
return {
  Define = {
    ATTACH_TYPE = { TO_ACTOR = 1, TO_WORLD = 2 },
    SPEED_SCALE_TYPE = { TIMELINE = 1, FIXED_END_TIMING = 2 },
  },
  EffectData = {
    [501] = { Id = 501, AttachType = 1, SpeedScaleType = 1, EffectResId = 1801 },
    [502] = { Id = 502, AttachType = 2, EffectResId = 1801, Scale = 1 },
  },
  EditorEffectData = {
    { WarningType = 1, WarningStyle = 1, EffectId = 502 },
    { WarningType = 2, WarningStyle = 1, EffectId = 502 },
  },
}
