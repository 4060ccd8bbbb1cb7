-- The sample's recordable skirmish: two teams fight in logic frames of FrameMs milliseconds, in whole millimetres
-- and whole hit points, from a seed and a list of commands, so every run of one recording comes out the same.
return {
  FrameMs = 33,
  -- The live fight records under this combat id (its command file "Lockstep/1.txt"), replacing the last one.
  LiveCombatId = 1,
  -- A replay input file given by path (a ".log" file) is replayed as this combat id.
  FileCombatId = 99,
  -- A fight that has not ended by then ends with the team that has more hit points left.
  MaxFrames = 450,
  DashFrames = 10,
  DashFactor = 3,
  CritPercent = 20,
  CritFactor = 2,
  Fighters = {
    { Id = 1, Team = 1, Hp = 420, Atk = 34, Speed = 90, Range = 1200, Cooldown = 9, X = -3000, Z = 0 },
    { Id = 2, Team = 1, Hp = 360, Atk = 40, Speed = 80, Range = 1400, Cooldown = 11, X = -3200, Z = 1500 },
    { Id = 5, Team = 2, Hp = 400, Atk = 36, Speed = 85, Range = 1200, Cooldown = 10, X = 3000, Z = 200 },
    { Id = 6, Team = 2, Hp = 380, Atk = 38, Speed = 95, Range = 1300, Cooldown = 10, X = 3300, Z = -1400 },
  },
}
