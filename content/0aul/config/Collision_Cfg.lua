-- Collision rules of the logic entities (LogicEntity.SetCollisionRule): an entity collides with another when its
-- CollisionMask AND the other's CollisionFlag is above 0; a blocked move is corrected by its DefaultDealType
-- (1 pushes the target out of the other entity, 2 slides along it).
return {
  RuleGroup = {
    [1] = { Id = 1, CollisionFlag = 1, CollisionMask = 1, DefaultDealType = 2 }, -- a role that slides past the others
    [2] = { Id = 2, CollisionFlag = 1, CollisionMask = 1, DefaultDealType = 1 }, -- a role that pushes its way out
  },
}
