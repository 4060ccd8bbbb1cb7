-- The story banner: an interface animation authored as a timeline (content/res/Art/UI/Banner) that slides a line
-- of text in and out, played through the object's PlayTimelineAnimation; its begin and finished callbacks are told
-- in the log and on the screen under the banner.
local banner = {}

local BANNER_RES_ID = 3202

local current -- { obj, loadKey, line, status }

local function pool() return CS.GameFramework.GameObjectPool.Instance end

local function text(transform, path)
  local node = transform:Find(path)
  return node and node.SceneObject:GetComponent("Text") or nil
end

local function ensure()
  if current then return current end
  local made
  local loadKey = pool():CreateObj(BANNER_RES_ID, function(obj) made = obj end, true, true)
  if made == nil then
    print("banner: the banner prefab did not load")
    return nil
  end
  made.Transform:SetParent(CS.GameFramework.UiManager.Instance:GetUiCanvasTF(), false)
  current = { obj = made, loadKey = loadKey, line = text(made.Transform, "banner_slide/Line"), status = text(made.Transform, "Status") }
  return current
end

local function tell(b, label)
  if b.status then b.status.text = label end
end

-- Slides a line of text in and out; false when the banner cannot be had.
function banner.Show(line)
  local b = ensure()
  if b == nil then return false end
  if b.line then b.line.text = line or "" end
  b.obj:PlayTimelineAnimation(function(finished)
    print("banner finished " .. tostring(finished))
    tell(b, finished and "横幅：结束" or "横幅：中断")
  end, function()
    print("banner begins: " .. tostring(line))
    tell(b, "横幅：开始")
  end)
  return true
end

-- Whether the banner's animation plays now.
function banner.IsPlaying()
  local comp = current and current.obj:GetComponent("UiPlayTimeline")
  return comp ~= nil and comp.IsPlaying
end

function banner.Close()
  local b = current
  current = nil
  if b == nil then return end
  local comp = b.obj:GetComponent("UiPlayTimeline")
  if comp then comp:Stop(false) end
  pool():Recycle(b.loadKey, BANNER_RES_ID, b.obj, false, nil, nil)
end

return banner
