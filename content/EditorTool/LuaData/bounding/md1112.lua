-- Sockets of the sample hero (model 1112): the sword hand, in front of the chest.
return {
  { Name = "Hand_R", Bone = "Bip001", Position = { 0.35, 0.3, 0.45 } },
}
