-- Story presentation in the sample: PageUp opens the dialog plot "雨夜" over its template (Art/DialogPlot: three
-- portrait slots, faces and an emotion, name plates left and right, a line that may be sped up by a click, a
-- narration of two pages, fades, a shake, a flash, a grey slot, an effect, a skip confirmation and auto play); it
-- closes itself at its end or on a confirmed skip, and PageUp closes it early. Home plays the scene story beside the
-- hero in the combat world: two characters act while the camera cuts between the story's shots, and comes back to
-- following once the story has ended.
local plots = {}

local PLOT_RES, STORY_RES = 2801, 2811
local STORY_AHEAD, STORY_HOLD = 3.0, 0.6

local page
local story = { playing = false, ended = false, hold = 0 }

local function pool() return CS.GameFramework.GameObjectPool.Instance end
local function storyMgr() return CS.DaruDaduzorevIdovazi.PlayStoryMgr.Instance end

-- The plot's lines, narration pages and the portraits' face atlases, as the configuration tables would give them.
local function tables()
  ALLSETTING = ALLSETTING or {}
  ALLSETTING.DialogContent_Cfg = {
    TabData = {
      [1] = { Dialogue = "今天的雨下得好大，我们还是先在这里等一等吧。", Name = "阿青", NameSide = 1 },
      [2] = { Dialogue = "也好，正好可以把<color=#ffd070>昨天的事情</color>说清楚。", Name = "老周", NameSide = 2 },
      [3] = { Dialogue = "你……真的决定要走了吗？", Name = "阿青", NameSide = 1 },
      [4] = { Dialogue = "嗯。等雨停了，我就出发。", Name = "老周", NameSide = 0 },
    },
    PlotDesData = {
      [11] = { Content = "雨一直下到了深夜。" },
      [12] = { Content = "第二天清晨，街上空无一人。" },
    },
  }
  ALLSETTING.ActorFace_Cfg = ALLSETTING.ActorFace_Cfg or {}
  ALLSETTING.ActorFace_Cfg[2802] = { AtlasResId = 2804, PosX = 0, PosY = 136 }
  ALLSETTING.ActorFace_Cfg[2803] = { AtlasResId = 2804, PosX = 0, PosY = 136 }
end

function plots.IsOpen() return page ~= nil end

function plots.ClosePlot()
  if page == nil then return end
  local closing = page
  page = nil
  CS.GameFramework.LuaCallUtils.ClearGameObject(closing.root)
  pool():RecycleObj(closing.key, PLOT_RES, closing.root, false, nil, nil)
  pool():Clear(PLOT_RES)
  print("plot closed")
end

local function openPlot()
  tables()
  local made
  local key = pool():CreateObj(PLOT_RES, function(obj) made = obj end, true, true)
  if made == nil then
    print("plot: the screen did not load")
    return
  end
  local canvas = CS.GameFramework.UiManager.Instance:GetUiCanvasTF()
  made.Transform:SetParent(canvas, false)
  made.Transform:SetStretch()
  local view = made:GetComponent("DialogPlotUI")
  page = { root = made, key = key, view = view }
  view:SetPlayDialogTextCb(function(id) print("plot line " .. id) end)
  view:SetConfirmViewCb(function(open) print(open and "plot confirm open" or "plot confirm cancelled") end)
  view:SetClickEmptyAreaCb(function() print("plot click") end)
  -- The view calls these from inside its own step: the screen goes once that step is over.
  view:SetPlotFinishCb(function() print("plot finished"); page.closing = true end)
  view:SetPlotSkipCb(function() print("plot skipped"); page.closing = true end)
  print("plot open")
end

function plots.TogglePlot()
  if page then plots.ClosePlot() else openPlot() end
end

-- ---------- scene story ----------

function plots.PlayStory(entities, shots)
  local x, y, z = entities.HeroPosition()
  if x == nil then return end
  local face = 45
  local r = math.rad(face)
  story = { playing = true, ended = false, hold = 0 }
  storyMgr():StopStory()
  storyMgr():PlaySceneStory(STORY_RES, false, x + math.sin(r) * STORY_AHEAD, y, z + math.cos(r) * STORY_AHEAD, face,
    function()
      story.ended = true
      print("scene story ended")
    end,
    function() end)
  if storyMgr():GetPlayerObj() == nil then
    story.playing = false
    return
  end
  shots.SceneStory()
  print("scene story playing")
end

function plots.IsStoryPlaying() return story.playing end

function plots.Update(deltaTime)
  if page and page.closing then plots.ClosePlot() end
  if not story.playing then return end
  storyMgr():OnUpdate(deltaTime)
  if story.ended then
    -- The last frame holds a moment, then the story goes and the camera follows again.
    story.hold = story.hold + deltaTime
    if story.hold >= STORY_HOLD then
      story.playing = false
      storyMgr():StopStory()
      print("scene story stopped")
    end
  end
end

return plots
