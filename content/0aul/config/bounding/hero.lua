-- Sockets of the sample hero: name, bone, offset and turn in the bone's space.
return {
  [1] = { Name = "Hand", Bone = "R_Hand", Position = { 0, -0.08, 0 }, Rotation = { 90, 0, 0 } },
  [2] = { Name = "Head", Bone = "Head", Position = { 0, 0.3, 0 } },
  [3] = { Name = "Back", Bone = "Spine", Position = { 0, 0.2, -0.2 } },
}
