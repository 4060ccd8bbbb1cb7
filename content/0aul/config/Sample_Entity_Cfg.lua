-- The entities the sample scene shows. A row names its shape (Shape_Cfg) or its resource directly, the socket
-- file of its model (config/bounding), its entity type and where it goes (a grouping node and a position).
-- Roles: Route is the list of points (x, z) they run between along paths of the navigation mesh, attacking at each and
-- idling a moment; CollisionRule their rule of Collision_Cfg (default 2); Weapon a piece (an attachment shape) on its
-- socket, Back one more (on a spring); Costume a skin bound onto the body's bones.
-- Props: Wall makes the entity an air wall; Respawn is a period in seconds whose last second the entity is
-- away (its model waits in the pool meanwhile); Obstacle { size x, size z } cuts the prop's footprint out of the
-- navigation mesh (grown by the roles' radius on each side).
return {
  TabData = {
    [1] = { Id = 1, ShapeId = 101, SocketFile = "hero", EntityType = 1, Node = "Role", Pos = { -2.6, 0, -4.8 },
            Route = { { -2.6, -4.8 }, { 0.6, -5.4 }, { 2.4, -3.8 }, { -0.6, -6.4 } }, Speed = 2.2, Weapon = 201, Back = 202,
            CollisionRule = 1 },
    [3] = { Id = 3, ResId = 1114, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { -0.55, 0, -4.8 }, Wall = true },
    [4] = { Id = 4, ResId = 1114, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { -2.9, 0, -5.9 }, Face = 25, Respawn = 3 },
    -- A third-party model with its own material and texture (content/res/Art/Device).
    [8] = { Id = 8, ResId = 1140, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { 2.8, 0, -2.6 }, Face = 10 },
    [5] = { Id = 5, ShapeId = 102, SocketFile = "hero", EntityType = 1, Node = "Role", Pos = { 4.2, 0, -2.2 },
            Route = { { 4.2, -2.2 }, { 5.0, 2.4 }, { 3.0, 3.6 } }, Speed = 1.8, Weapon = 201 },
    [6] = { Id = 6, ShapeId = 103, SocketFile = "hero", EntityType = 1, Node = "Role", Pos = { -4.4, 0, 3.6 },
            Route = { { -4.4, 3.6 }, { -5.2, -0.6 }, { -1.0, 4.2 } }, Speed = 2.0, Costume = 150 },
    [7] = { Id = 7, ShapeId = 104, SocketFile = "hero", EntityType = 1, Node = "Role", Pos = { 0.8, 0, 4.6 },
            Route = { { 0.8, 4.6 }, { 3.4, 5.4 }, { -1.8, 6.2 } }, Speed = 1.6, Weapon = 201 },
    -- Pillars on the routes of roles 5, 6 and 7: the roles walk round them.
    [20] = { Id = 20, ResId = 1150, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { 4.6, 0, 0.1 }, Obstacle = { 1.3, 1.3 } },
    [21] = { Id = 21, ResId = 1150, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { 2.1, 0, 5.0 }, Obstacle = { 1.3, 1.3 } },
    [22] = { Id = 22, ResId = 1150, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { -1.9, 0, 3.2 }, Obstacle = { 1.3, 1.3 } },
  },
  -- The sample scene's own props (drawn by the host), cut out of the navigation mesh at start like the pillars:
  -- { x, z, size x, size z, yaw }, sizes grown by the roles' radius. The pond is cut out of the ground itself.
  Obstacles = {
    { 0, 0, 2.6, 2.6, 0 },         -- the red sphere
    { 3.2, 0.8, 1.8, 1.8, 20 },    -- the blue cube
    { -2.8, 1.8, 1.6, 1.6, 0 },    -- the yellow column
    { -1.5, -3, 1.5, 1.5, 0 },     -- the white ball
    { 1.5, -3.2, 1.6, 1.6, 0 },    -- the glass cube
    { -3.4, -1.4, 2.2, 0.6, -25 }, -- the fence
    { -7.6, -6, 1.1, 5.6, 0 },     -- the wall that stops the camera
  },
  -- The obstacle the O key puts across the hero's path (Ahead units in front of it, across its way) and takes away:
  -- its entity (a beam Length × Width) and its obstacle uid; the cut is grown by the roles' radius.
  Barrier = { Id = 95, ResId = 1151, Uid = 50, Length = 2.4, Width = 0.4, Ahead = 1.5, Grow = 0.6 },
  -- Characters the spawn key adds: shapes taken in turn, each running between points of this area (x0, z0, x1, z1).
  Spawn = { ShapeIds = { 102, 103, 104, 101 }, SocketFile = "hero", Area = { -7, -7, 7, 7 }, Speed = 2.0, Weapon = 201, CollisionRule = 2 },
  -- Shadow and outline levels by camera distance: circle shadows within ShadowDis, outlines within OutlineDis.
  Lod = { ShadowType = 1, ShadowDis = 16, ShadowSize = 1, OutlineDis = 9 },
  -- The lightning line the L key shows and hides: its entity (an effect model) and the two roles' sockets it joins.
  Line = { Id = 90, ResId = 1134, From = 1, FromSocket = "Head", To = 5, ToSocket = "Head" },
  -- The decal a hit leaves under the hero: an effect entity, taken back after Life seconds.
  Decal = { Id = 91, ResId = 1136, Life = 2.2 },
}
