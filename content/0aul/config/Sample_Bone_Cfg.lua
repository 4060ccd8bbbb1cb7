-- The hero's bone chains and IK in the sample scene: the role that carries them (its socket file), the node of its
-- model its IK reaches for (the orb) and the circle the orb runs on in the role's own space (centre x, y, z; radius;
-- seconds a round), and the solvers the IK switch reaches: on the model's root, and on a named node.
return {
  RoleId = 1,
  SocketFile = "hero",
  Orb = "Orb",
  Centre = { -0.38, 1.45, 0.3 },
  Radius = 0.15,
  Period = 3,
  RootSolvers = { "TwoBoneIK", "CCDIK" },
  NodeSolvers = { { Node = "Head", Type = "DampingIK" } },
}
