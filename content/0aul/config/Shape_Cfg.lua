-- Shapes by shape id: skins (whole bodies, or a costume bound onto a body's bones) and attachments hung on a socket.
return {
  SkinData = {
    [101] = { Id = 101, ModelResId = 1120, PieceScale = 1 }, -- the sample hero, sand
    [102] = { Id = 102, ModelResId = 1121, PieceScale = 1 }, -- blue
    [103] = { Id = 103, ModelResId = 1122, PieceScale = 1 }, -- red
    [104] = { Id = 104, ModelResId = 1123, PieceScale = 1 }, -- green
    [150] = { Id = 150, ModelResId = 1124, PieceScale = 1 }, -- a costume on the hero's rig
  },
  AttachmentShapeData = {
    -- A sword in the right hand, fixed to it.
    [201] = { Id = 201, AttachPoint = "Hand", ModelResId = 1113, PieceScale = 1 },
    -- A sword slung on the back that follows the body on a spring: { 2, top speed (hundredths of a unit per second),
    -- its acceleration time, top turn speed (degrees per second), its acceleration time }. It lags behind turns and settles.
    [202] = { Id = 202, AttachPoint = "Back", ModelResId = 1133, PieceScale = 1, FollowRule = { { 2, 1500, 0.1, 150, 0.3 } } },
  },
}
