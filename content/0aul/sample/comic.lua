-- The comic-book reader in the sample: PageDown opens the book "雨后" over its screen template (Art/CartoonBook:
-- three pages of panels that slide, turn, grow and shake in as the book's timeline plays, with sounds, page buttons,
-- the page counter "n/m" and an asking panel that pulses until it is clicked). The reading progress lives here:
-- the panel reached, the page shown and the saved page; pages before the saved one replay finished at once, and the
-- reader opens again where it stopped. A click on the asking panel counts it as done and opens the book again from
-- there; the close button or PageDown closes it.
local comic = {}

local VIEW_RES, BOOK_RES = 2821, 2822

local book
local progress = { last = 0, pass = false, page = 0, save = 0 }

local function pool() return CS.GameFramework.GameObjectPool.Instance end

-- The panels' configuration, as the configuration table would give it (block types count from 1).
local function tables()
  ALLSETTING = ALLSETTING or {}
  ALLSETTING.CartoonBlock_Cfg = { TabData = {
    [11] = { Id = 11, ResId = 2823, BlockType = 1 },
    [12] = { Id = 12, ResId = 2824, BlockType = 1 },
    [13] = { Id = 13, ResId = 2825, BlockType = 1 },
    [21] = { Id = 21, ResId = 2824, BlockType = 1 },
    [22] = { Id = 22, ResId = 2826, BlockType = 2 },
    [23] = { Id = 23, ResId = 2825, BlockType = 1 },
    [31] = { Id = 31, ResId = 2823, BlockType = 1 },
    [32] = { Id = 32, ResId = 2825, BlockType = 1 },
    [33] = { Id = 33, ResId = 2827, BlockType = 1 },
  } }
end

function comic.IsOpen() return book ~= nil end

local function remember(view)
  progress.last = view:GetLastBlockId()
  progress.pass = view.IsLastBlockIdPass
  progress.page = view:GetCurPageIndex()
end

function comic.Close()
  if book == nil then return end
  local closing = book
  book = nil
  if closing.view then remember(closing.view) end
  CS.GameFramework.LuaCallUtils.ClearGameObject(closing.root)
  pool():RecycleObj(closing.key, VIEW_RES, closing.root, false, nil, nil)
  pool():Clear(VIEW_RES)
  print("comic closed")
end

local function open()
  tables()
  local made
  local key = pool():CreateObj(VIEW_RES, function(obj) made = obj end, true, true)
  if made == nil then
    print("comic: the screen did not load")
    return
  end
  local canvas = CS.GameFramework.UiManager.Instance:GetUiCanvasTF()
  made.Transform:SetParent(canvas, false)
  made.Transform:SetStretch()
  local view = made:GetComponent("CartoonBookView")
  book = { root = made, key = key, view = view }
  view:OnCreate(progress.last, progress.pass, progress.page, progress.save, BOOK_RES,
    function(id, position)
      print(("comic click %d"):format(id))
      -- The asking panel is answered: the reading goes on from it, in a reader opened again.
      if id == 22 then
        book.answered = id
      end
    end,
    function(page) print(("comic close at page %d"):format(page)); book.closing = true end,
    function(last) print(("comic finished at %d"):format(last)) end,
    function(page) print(("comic page %d"):format(page)); progress.page = page end,
    function(page)
      print(("comic page tail %d"):format(page))
      if page + 1 > progress.save then progress.save = page + 1 end
      view:ShowSaveText()
    end)
  print(("comic open at page %d"):format(view:GetCurPageIndex()))
end

function comic.Toggle()
  if book then comic.Close() else open() end
end

-- The reader calls the scripts from inside its own clicks: it is closed or opened again once that call is over.
function comic.Update()
  if book == nil then return end
  if book.closing then
    comic.Close()
  elseif book.answered then
    local id = book.answered
    comic.Close()
    progress.last, progress.pass = id, true
    open()
    if book then print(("comic reopened at page %d"):format(book.view:GetCurPageIndex())) end
  end
end

return comic
