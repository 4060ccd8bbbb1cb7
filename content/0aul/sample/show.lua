-- The stage-result show (-): a prefab with its own camera and a timeline (content/res/Art/Show) that plays once,
-- then loops its tail from the reset marker while its looping sound plays. = during the first pass skips into the
-- tail (the result is ready at once); = in the tail ends the show: its sound stops and it rests on its last frame a
-- moment before it closes.
local show = {}

local SHOW_RES_ID = 3203
local PLACE = { 300, 0, 300 }
local REMAIN_TIME = 0.3
local END_HOLD = 1.0

local current -- { obj, loadKey, comp, director, ending }

local function pool() return CS.GameFramework.GameObjectPool.Instance end

function show.Play()
  if current then return false end
  local made
  local loadKey = pool():CreateObj(SHOW_RES_ID, function(obj) made = obj end, true, true)
  if made == nil then
    print("show: the show prefab did not load")
    return false
  end
  made:SetPosition(PLACE[1], PLACE[2], PLACE[3])
  local comp = made:GetComponent("ArtPassShowTimeComp")
  local director = made:GetComponent("Director")
  comp.Enabled = true
  director.Time = 0
  director:Play()
  comp:SetRemainTimeCb(REMAIN_TIME, function() print("show: the result is ready") end)
  current = { obj = made, loadKey = loadKey, comp = comp, director = director, ending = -1 }
  print(("show plays: %.2f s, its tail loops from %.2f s (%s)"):format(director.Duration, comp.m_ResetTime, tostring(comp:NeedReset())))
  return true
end

function show.Skip()
  local c = current
  if c == nil or c.ending >= 0 then return false end
  if c.director.Time < c.comp.m_ResetTime then
    c.comp:SkipToEnd()
    print("show: skipped into its tail")
    return true
  end
  c.comp:TryStopAudio()
  c.comp.Enabled = false
  c.director.Time = c.director.Duration
  c.director:Evaluate()
  c.director:Pause()
  c.ending = END_HOLD
  print(("show: ended at %.2f s"):format(c.director.Time))
  return true
end

-- The director's time (-1 when no show plays).
function show.Time()
  return current and current.director.Time or -1
end

function show.IsPlaying() return current ~= nil end

local function close()
  local c = current
  current = nil
  if c == nil then return end
  c.director:Stop()
  pool():Recycle(c.loadKey, SHOW_RES_ID, c.obj, false, nil, nil)
  print("show closed")
end

function show.Update(deltaTime)
  local c = current
  if c == nil or c.ending < 0 then return end
  c.ending = c.ending - deltaTime
  if c.ending <= 0 then close() end
end

function show.Stop() close() end

return show
