-- The sample's AI tree (Keypad2 lays it out and draws it as a node graph): a role that attacks a target in
-- reach, else chases one it sees, else walks its route.
local aitree = {}

local function node(id, title, name, properties, children)
  return { m_NodeId = id, m_NodeInfo = { title = title, name = name, properties = properties }, m_Children = children }
end

function aitree.Tree()
  return node(1, "Root", "Selector", nil, {
    node(2, "Attack", "Sequence", nil, {
      node(3, "InReach", "Condition", { range = 1.5 }),
      node(4, "Strike", "Action", { clip = "attack" }),
    }),
    node(5, "Chase", "Sequence", nil, {
      node(6, "SeesTarget", "Condition", { range = 8 }),
      node(7, "RunTo", "Action", { speed = 4 }),
    }),
    node(8, "Patrol", "Action", { route = "points" }),
  })
end

return aitree
