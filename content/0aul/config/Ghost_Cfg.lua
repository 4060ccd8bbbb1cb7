-- Afterimages by id: how long each lives and the material values it fades over its life (1 = fully gone).
return {
  GhostData = {
    [1] = { Id = 1, LiveTime = 0.4, Params = {
      { Name = "_Transparency", ValueType = "Float", StartValue = 0.3, OverValue = 1 },
    } },
  },
}
