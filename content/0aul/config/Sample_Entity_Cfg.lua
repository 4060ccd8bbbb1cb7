-- The entities the sample scene shows. A row names its shape (Shape_Cfg) or its resource directly, the socket
-- file of its model (config/bounding), its entity type and where it goes: a grouping node with a position, or a
-- socket of another row's entity. Walk: the radius of the circle a role walks; Wall: the entity is an air wall;
-- Respawn: a period in seconds whose last second the entity is away (its model waits in the pool meanwhile).
return {
  TabData = {
    [1] = { Id = 1, ShapeId = 101, SocketFile = "hero", EntityType = 1, Node = "Role", Pos = { -1.7, 0, -4.8 },
            Walk = 0.9, Radius = 0.3, Height = 1.8 },
    [2] = { Id = 2, ShapeId = 201, SocketFile = "", EntityType = 3, Parent = 1, Bone = "Hand" },
    [3] = { Id = 3, ResId = 1114, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { -0.55, 0, -4.8 }, Wall = true },
    [4] = { Id = 4, ResId = 1114, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { -2.9, 0, -5.9 }, Face = 25, Respawn = 3 },
  },
}
