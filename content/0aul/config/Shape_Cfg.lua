-- Shapes by shape id: skins (whole bodies) and attachments hung on a socket.
return {
  SkinData = {
    [101] = { Id = 101, ModelResId = 1112, PieceScale = 1 }, -- the sample hero
  },
  AttachmentShapeData = {
    [201] = { Id = 201, AttachPoint = "Hand", ModelResId = 1113, PieceScale = 1 }, -- a sword in the right hand
  },
}
