-- Recording and replaying the sample's skirmish (sample/lockstep). The live fight records itself while the game
-- runs: its command file ("Lockstep/<id>.txt": the seed, then every command at the logic frame it fell on) and a
-- result file of its snapshots ("Lockstep/<id>/record.txt"). A replay reads a command file, runs the fight again,
-- as many times as asked, each at its own rate (logic frames per real frame), writes each run's result file and
-- at the end has the runs compared (CompareCombatResult); the outcome shows at the top left of the screen.
local lockstep = require "sample/lockstep"

local replay = {}

local R, T
local live, replays, label
local status = ""

local function recorder()
  if R == nil then
    R = CS.GameFramework.DataRecorderManager.Instance
    T = CS.GameFramework.DataRecordType
  end
  return R, T
end

local function say(text)
  status = text
  print(text)
  if label and not CS.Engine.EngineObject.IsNull(label) then label.text = text end
end

-- The line that tells how a replay went, made on first use under the interface canvas.
local function showLabel()
  if label and not CS.Engine.EngineObject.IsNull(label) then return end
  local ui = CS.GameFramework.UiManager.Instance
  local canvas = ui and ui:GetUiCanvasTF()
  if canvas == nil then return end
  local node = CS.Engine.SceneObject("ReplayStatus", CS.Engine.UI.RectTransform(), canvas)
  local rect = node.Transform
  -- Top left, under the debug lines and beside the developer forms.
  rect.AnchorMin = CS.System.Numerics.Vector2(0, 1)
  rect.AnchorMax = CS.System.Numerics.Vector2(0, 1)
  rect.Pivot = CS.System.Numerics.Vector2(0, 1)
  rect.SizeDelta = CS.System.Numerics.Vector2(440, 90)
  rect.AnchoredPosition = CS.System.Numerics.Vector2(12, -150)
  label = node:AddComponent(CS.Engine.UI.Text)
  label.FontSize = 22
  label.Alignment = 0 -- upper left
  label.Color = CS.Engine.Color(1, 0.95, 0.4, 1)
  label.RaycastTarget = false
  label.text = status
end

-- ---------- the live fight ----------

local function microseconds(dt) return math.floor(dt * 1000000 + 0.5) end

-- Starts recording a fight: under combat id `id` (the table's LiveCombatId), from `seed`, with `scheduled`
-- commands (tests press keys at given frames this way), its snapshots into result file `name`.
function replay.Record(id, seed, name, scheduled)
  replay.StopLive()
  local cfg = lockstep.Config()
  id = id or cfg.LiveCombatId
  local r, t = recorder()
  if r:BeginWrite(t.LockStepCommand, id, "", true) ~= 1 then return false end
  r:WriteLine(t.LockStepCommand, lockstep.HeaderLine(seed))
  if r:BeginWrite(t.LockStepResult, id, name or "record.txt", true) ~= 1 then
    r:EndWrite(t.LockStepCommand)
    return false
  end
  live = { id = id, fight = lockstep.New(seed, {}), acc = 0, frameUs = cfg.FrameMs * 1000, scheduled = scheduled or {} }
  return true
end

-- A command of the live fight (a key press): it counts from the next logic frame.
function replay.Command(cmd, fighterId, value)
  if live == nil or live.fight.ended then return end
  local c = { frame = live.fight.frame + 1, id = fighterId }
  if cmd == "hp" then c.gm, c.value = "hp", value else c.cmd = cmd end
  live.fight:Add(c)
  recorder():WriteLine(T.LockStepCommand, lockstep.CommandLine(c))
end

local function stepLive(dt)
  live.acc = live.acc + microseconds(dt)
  local r, t = recorder()
  while live and live.acc >= live.frameUs do
    live.acc = live.acc - live.frameUs
    local due = live.scheduled[live.fight.frame + 1]
    if due then for _, s in ipairs(due) do replay.Command(s.cmd, s.id, s.value) end end
    live.fight:Step()
    r:WriteLine(t.LockStepResult, live.fight:Snapshot())
    if live.fight.ended then
      r:WriteLine(t.LockStepResult, live.fight:Result())
      r:WriteLine(t.LockStepCommand, ("{endFrame=%d}"):format(live.fight.frame))
      print(("lockstep: combat %d recorded, %d frames, team %d won"):format(live.id, live.fight.frame, live.fight.winner))
      replay.StopLive()
    end
  end
end

-- Ends the live recording (its files are complete up to the last frame).
function replay.StopLive()
  if live == nil then return end
  local r, t = recorder()
  r:EndWrite(t.LockStepResult)
  r:EndWrite(t.LockStepCommand)
  live = nil
end

function replay.IsRecording() return live ~= nil end

function replay.IsAuto() return live ~= nil and live.auto == true end

-- A recording whose hero (fighter 1) dashes by itself every 30 frames: the automatic-fight test.
function replay.StartAuto()
  local scheduled = {}
  for frame = 30, lockstep.Config().MaxFrames, 30 do scheduled[frame] = { { cmd = "dash", id = 1 } } end
  if replay.Record(nil, os.time() % 1000000 + 1, "auto.txt", scheduled) then live.auto = true end
end

function replay.LiveFrame() return live and live.fight.frame or 0 end

-- The live fight of the sample: recorded unless a test scene's starter runs the game (a preview or replay).
function replay.StartLive()
  if CS.GameFramework.GameConst.PreviewScene then return end
  replay.Record(nil, os.time() % 1000000 + 1)
end

-- ---------- replays ----------

local rng = 1
local function random01()
  rng = (rng * 1103515245 + 12345) % 2147483648
  return rng / 2147483648
end

local function readCommands(id)
  local r, t = recorder()
  local lines = r:ReadAllLines(t.LockStepCommand, id, "")
  if lines == nil then return nil, ("there is no command file %d.txt"):format(id) end
  local list = {}
  for i = 1, #lines do list[i] = lines[i] end
  return lockstep.ReadCommands(list)
end

local function nextRun()
  local job = replays
  if job == nil then return end
  while job.current == nil do
    local id = table.remove(job.ids, 1)
    if id == nil then
      replays = nil
      return
    end
    local recording, why = readCommands(id)
    if recording == nil then
      CS.Engine.Log.Error(("回放失败: 战斗%d: %s"):format(id, why))
      say(("战斗%d 无法回放: %s"):format(id, why))
    else
      job.current = { id = id, recording = recording, run = 0 }
      if job.delPreData then recorder():DeleteResultDirFiles(id) end
    end
  end
  local c = job.current
  c.run = c.run + 1
  local rate = 1
  if job.randomRate == 1 then rate = job.rateMin + (job.rateMax - job.rateMin) * random01() end
  local skip = 0
  if job.skipType == 1 then skip = math.floor(job.skipFrame * random01() + 0.5)
  elseif job.skipType == 2 then skip = job.skipFrame end
  c.fight = lockstep.New(c.recording.seed, c.recording.commands)
  c.rate, c.acc, c.skip = rate, 0, skip
  c.player = job.playerIdx + (job.playerIdxAdd and (c.run - 1) or 0)
  c.name = ("replay%d_p%d.txt"):format(c.run, c.player)
  if job.saveType ~= 0 then
    local r, t = recorder()
    r:BeginWrite(t.LockStepResult, c.id, c.name, true)
  end
  say(("战斗%d 回放 %d/%d (速率 %.1f)"):format(c.id, c.run, job.count, rate))
end

local function finishRun(job, c)
  local r, t = recorder()
  if job.saveType ~= 0 then
    r:WriteLine(t.LockStepResult, c.fight:Result())
    r:EndWrite(t.LockStepResult)
  end
  if c.run < job.count then return nextRun() end
  job.current = nil
  if job.compare then
    CS.GameFramework.CompareCombatResult.CompareResult(c.id, true)
    local report = r:ReadAllLines(t.LockStepFilterCmp, c.id, "result.txt")
    local outcome = "对比结果未写出"
    if report then
      for i = 1, #report do
        if report[i]:find("对比结果为", 1, true) or report[i]:find("文件数量不够", 1, true) then outcome = report[i] end
      end
    end
    say(("战斗%d 回放%d次, %s"):format(c.id, job.count, outcome))
    if outcome:find("不同步", 1, true) then CS.GameFramework.BugReportUtils.SendError(("战斗%d 回放不同步"):format(c.id)) end
  else
    say(("战斗%d 回放%d次完成"):format(c.id, job.count))
  end
  nextRun()
end

-- Steps the running replay by a real frame of dt seconds: rate times as many logic frames as the live fight.
local function stepReplay(dt)
  local job = replays
  local c = job and job.current
  if c == nil then return end
  local frameUs = lockstep.Config().FrameMs * 1000
  c.acc = c.acc + microseconds(dt) * c.rate
  local frames = math.floor(c.acc / frameUs)
  c.acc = c.acc - frames * frameUs
  frames = frames + c.skip
  c.skip = 0
  local r, t = recorder()
  for _ = 1, frames do
    c.fight:Step()
    local f = c.fight.frame
    if job.saveType == 1 and (job.interval <= 0 or f % job.interval == 0) then r:WriteLine(t.LockStepResult, c.fight:Snapshot()) end
    if c.fight.ended or (job.endFrame > 0 and f >= job.endFrame) then return finishRun(job, c) end
  end
end

local function ids(list)
  if type(list) == "number" then return { math.tointeger(list) } end
  local out = {}
  if type(list) == "table" then
    for i = 1, #list do out[#out + 1] = math.tointeger(list[i]) end
  end
  return out
end

-- Replays combats (one id or a list) with the parameters of the replay starters and the replay form.
function replay.Start(list, o)
  replay.StopLive()
  showLabel()
  replays = { ids = ids(list), playerIdx = o.playerIdx or 0, skipFrame = o.skipFrame or 0, saveType = o.saveType or 1,
              interval = o.interval or 0, endFrame = o.endFrame or 0, count = math.max(1, o.count or 1),
              delPreData = o.delPreData == true, compare = o.compare == true, skipType = o.skipType or 0,
              randomRate = o.randomRate or 0, rateMin = o.rateMin or 1, rateMax = o.rateMax or 10,
              playerIdxAdd = o.playerIdxAdd == true }
  rng = os.time() % 2147483647 + 1
  if #replays.ids == 0 then
    say("没有可回放的战斗")
    replays = nil
    return
  end
  nextRun()
end

-- A replay input file (a command file elsewhere, given by the starters as a path under "Lockstep").
function replay.StartFile(path, o)
  local lines = {}
  local file = io.open(path, "r")
  if file == nil then
    CS.Engine.Log.Error("回放失败: 找不到回放文件 " .. tostring(path))
    return
  end
  for line in file:lines() do lines[#lines + 1] = line end
  file:close()
  local recording, why = lockstep.ReadCommands(lines)
  if recording == nil then
    CS.Engine.Log.Error(("回放失败: %s: %s"):format(path, why))
    return
  end
  -- A file has no combat id of its own: it is copied in as the command file of the table's FileCombatId.
  local cfg = lockstep.Config()
  local r, t = recorder()
  r:BeginWrite(t.LockStepCommand, cfg.FileCombatId, "", true)
  for _, line in ipairs(lines) do r:WriteLine(t.LockStepCommand, line) end
  r:EndWrite(t.LockStepCommand)
  replay.Start(cfg.FileCombatId, o)
end

function replay.IsReplaying() return replays ~= nil end

function replay.Status() return status end

function replay.Update(dt)
  if live then stepLive(dt) end
  if replays then stepReplay(dt) end
end

function replay.Stop()
  replay.StopLive()
  replays = nil
  if label and not CS.Engine.EngineObject.IsNull(label) then CS.Engine.EngineObject.Destroy(label.SceneObject) end
  label = nil
end

return replay
