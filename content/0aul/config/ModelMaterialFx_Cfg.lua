-- Material effects an entity's models can play (ModelShader_Cfg holds their curves). A higher priority wins.
return {
  TabData = {
    [1] = { Id = 1, Prority = 10 }, -- hit flash
    [2] = { Id = 2, Prority = 5 },  -- dissolve out and back
    [3] = { Id = 3, Prority = 5 },  -- freeze
  },
}
