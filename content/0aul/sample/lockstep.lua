-- The sample's recordable skirmish (config/Lockstep_Cfg): a fight steps in logic frames, in integers only, from a
-- seed and a list of commands, so it comes out the same whatever the rate it is stepped at. Each frame every
-- fighter, in id order, closes in on the nearest enemy and strikes once its cooldown is over; damage and critical
-- hits come from the fight's own generator. Commands at a frame come before the fighters act: "dash" (a fighter
-- runs DashFactor times as fast for DashFrames frames) and GM entries ("hp": a fighter's hit points set).
-- A snapshot line per frame and a final line are Lua table constructors, as the comparison reads them.
local lockstep = {}

local Fight = {}
Fight.__index = Fight

local function isqrt(n)
  if n <= 0 then return 0 end
  local x = math.tointeger(math.floor(math.sqrt(n)))
  while x * x > n do x = x - 1 end
  while (x + 1) * (x + 1) <= n do x = x + 1 end
  return x
end

function lockstep.Config() return require "config/Lockstep_Cfg" end

-- A new fight: seed (an integer), commands (a list of { frame, id, cmd } or { frame, id, gm, value }).
function lockstep.New(seed, commands, cfg)
  cfg = cfg or lockstep.Config()
  local fight = setmetatable({ cfg = cfg, seed = math.tointeger(seed) or 1, frame = 0, ended = false, winner = 0,
                               fighters = {}, byId = {}, commands = {} }, Fight)
  for _, f in ipairs(cfg.Fighters) do
    local fighter = { id = f.Id, team = f.Team, hp = f.Hp, atk = f.Atk, speed = f.Speed, range = f.Range, cooldown = f.Cooldown,
                      x = f.X, z = f.Z, cd = 0, dash = 0, state = "idle", hits = 0 }
    fight.fighters[#fight.fighters + 1] = fighter
    fight.byId[f.Id] = fighter
  end
  table.sort(fight.fighters, function(a, b) return a.id < b.id end)
  for _, c in ipairs(commands or {}) do fight:Add(c) end
  return fight
end

-- Commands of one frame keep the order they were given in.
function Fight:Add(command)
  local list = self.commands[command.frame]
  if list == nil then
    list = {}
    self.commands[command.frame] = list
  end
  list[#list + 1] = command
end

function Fight:Random(n)
  self.seed = (self.seed * 1103515245 + 12345) % 2147483648
  return self.seed % n
end

local function apply(fight, c)
  local f = fight.byId[c.id]
  if f == nil or f.hp <= 0 then return end
  if c.cmd == "dash" then f.dash = fight.cfg.DashFrames
  elseif c.gm == "hp" and math.type(c.value) == "integer" then f.hp = math.max(0, c.value) end
end

local function nearestEnemy(fight, f)
  local best, bestD
  for _, o in ipairs(fight.fighters) do
    if o.team ~= f.team and o.hp > 0 then
      local dx, dz = o.x - f.x, o.z - f.z
      local d = dx * dx + dz * dz
      if bestD == nil or d < bestD then best, bestD = o, d end
    end
  end
  return best, bestD
end

local function act(fight, f)
  if f.cd > 0 then f.cd = f.cd - 1 end
  if f.dash > 0 then f.dash = f.dash - 1 end
  local target, d2 = nearestEnemy(fight, f)
  if target == nil then
    f.state = "idle"
    return
  end
  local d = isqrt(d2)
  if d > f.range then
    local step = f.speed * (f.dash > 0 and fight.cfg.DashFactor or 1)
    local move = math.min(step, d - f.range)
    f.x = f.x + (target.x - f.x) * move // d
    f.z = f.z + (target.z - f.z) * move // d
    f.state = "run"
  elseif f.cd == 0 then
    local damage = f.atk + fight:Random(f.atk // 4 + 1)
    if fight:Random(100) < fight.cfg.CritPercent then damage = damage * fight.cfg.CritFactor end
    target.hp = math.max(0, target.hp - damage)
    if target.hp == 0 then target.state = "dead" end
    f.cd = f.cooldown
    f.hits = f.hits + 1
    f.state = "attack"
  else
    f.state = "idle"
  end
end

-- One logic frame; false once the fight has ended.
function Fight:Step()
  if self.ended then return false end
  self.frame = self.frame + 1
  for _, c in ipairs(self.commands[self.frame] or {}) do apply(self, c) end
  for _, f in ipairs(self.fighters) do
    if f.hp > 0 then act(self, f) else f.state = "dead" end
  end
  local alive = {}
  for _, f in ipairs(self.fighters) do
    if f.hp > 0 then alive[f.team] = (alive[f.team] or 0) + f.hp end
  end
  local teams, last = 0, 0
  for team in pairs(alive) do teams, last = teams + 1, team end
  if teams <= 1 then
    self.ended, self.winner = true, last
  elseif self.frame >= self.cfg.MaxFrames then
    self.ended = true
    self.winner = (alive[1] or 0) >= (alive[2] or 0) and 1 or 2
  end
  return true
end

-- The combat time of a frame in seconds, written with three decimals ("1.320").
function Fight:Time(frame)
  frame = frame or self.frame
  return string.format("%d.%03d", frame * self.cfg.FrameMs // 1000, frame * self.cfg.FrameMs % 1000)
end

-- The snapshot line of the current frame: positions, state and hit points of every fighter.
function Fight:Snapshot()
  local parts = {}
  for i, f in ipairs(self.fighters) do
    parts[i] = string.format("[%d]={x=%d,z=%d,hp=%d,state=%q}", f.id, f.x, f.z, f.hp, f.state)
  end
  return string.format("{_time=%s,frame=%d,roles={%s}}", self:Time(), self.frame, table.concat(parts, ","))
end

-- The final line: when the fight ended, who won and what each fighter had left.
function Fight:Result()
  local parts = {}
  for i, f in ipairs(self.fighters) do parts[i] = string.format("[%d]={hp=%d,hits=%d}", f.id, f.hp, f.hits) end
  return string.format("{PassTime=%s,winner=%d,frames=%d,roles={%s}}", self:Time(), self.winner, self.frame, table.concat(parts, ","))
end

-- The command file's lines: a header with the seed, then one line per command.
function lockstep.HeaderLine(seed) return string.format("{seed=%d,version=1}", seed) end

function lockstep.CommandLine(c)
  if c.gm then return string.format("{frame=%d,id=%d,gm=%q,value=%d}", c.frame, c.id, c.gm, c.value) end
  return string.format("{frame=%d,id=%d,cmd=%q}", c.frame, c.id, c.cmd)
end

-- One line of a command file read back: a flat table of integer and quoted-text fields, or nil and the reason.
-- It is read as data (never run), since the files may come from elsewhere.
function lockstep.ParseLine(line)
  if type(line) ~= "string" or line:sub(1, 1) ~= "{" then return nil, "not a table of fields" end
  if line:sub(-1) ~= "}" then return nil, "the line is cut off (no closing '}')" end
  local body, fields, pos = line:sub(2, -2), {}, 1
  while pos <= #body do
    local key, value, after = body:match('^%s*([%a_][%w_]*)%s*=%s*(-?%d+)%s*()', pos)
    if key then
      fields[key] = math.tointeger(tonumber(value))
      if fields[key] == nil then return nil, "the number of " .. key .. " is out of range" end
    else
      key, value, after = body:match('^%s*([%a_][%w_]*)%s*=%s*"([%w_]*)"%s*()', pos)
      if not key then return nil, ("a field that is not name=integer or name=\"word\" at column %d"):format(pos + 1) end
      fields[key] = value
    end
    pos = after
    if pos <= #body then
      if body:sub(pos, pos) ~= "," then return nil, ("a ',' is missing at column %d"):format(pos + 1) end
      pos = pos + 1
    end
  end
  return fields
end

-- A command file's lines into a seed and a list of commands, or nil and "line N: reason".
function lockstep.ReadCommands(lines)
  if type(lines) ~= "table" or #lines == 0 then return nil, "the command file is empty" end
  local header, why = lockstep.ParseLine(lines[1])
  if header == nil then return nil, "line 1: " .. why end
  if math.type(header.seed) ~= "integer" then return nil, "line 1: the header has no seed" end
  local commands, endFrame = {}, nil
  for i = 2, #lines do
    local line = lines[i]
    if line ~= "" then
      local c, reason = lockstep.ParseLine(line)
      if c == nil then return nil, ("line %d: %s"):format(i, reason) end
      if c.endFrame then
        endFrame = c.endFrame
      else
        if math.type(c.frame) ~= "integer" or c.frame < 1 or math.type(c.id) ~= "integer" then
          return nil, ("line %d: a command needs a frame above 0 and a fighter id"):format(i)
        end
        if c.cmd ~= "dash" and not (c.gm == "hp" and math.type(c.value) == "integer") then
          return nil, ("line %d: an unknown command"):format(i)
        end
        commands[#commands + 1] = c
      end
    end
  end
  return { seed = header.seed, commands = commands, endFrame = endFrame }
end

return lockstep
