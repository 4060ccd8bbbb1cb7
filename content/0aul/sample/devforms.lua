-- The developer forms on keys: F7 the replay form (Art/UI/DevTools/replay_combat.prefab), F8 the automatic-fight
-- form (auto_fight_test.prefab). Each is a screen template whose own component reads its controls and hands the
-- parameters to this utility module's replay and automatic-fight functions. A key shows its form, or takes it away
-- when it shows; the form's close button hides it. While a form shows it takes the keys and the pointer.
local devforms = {}

local FORMS = {
  replay = { resId = 2111, component = "ReplayCombat" },
  auto = { resId = 2112, component = "AutoFightTestView" },
}

local made = {} -- which → { root, loadKey }

local function pool() return CS.GameFramework.GameObjectPool.Instance end

local function create(which)
  local form = FORMS[which]
  local obj
  local loadKey = pool():CreateObj(form.resId, function(o) obj = o end, true, true)
  if obj == nil then
    print("devforms: the " .. which .. " form did not load")
    return
  end
  obj.Transform:SetParent(CS.GameFramework.UiManager.Instance:GetUiCanvasTF(), false)
  obj.Transform:SetStretch()
  made[which] = { root = obj, loadKey = loadKey }
  print(which .. " form open")
end

local function close(which)
  local f = made[which]
  if f == nil then return end
  made[which] = nil
  CS.GameFramework.LuaCallUtils.ClearGameObject(f.root)
  pool():RecycleObj(f.loadKey, FORMS[which].resId, f.root, false, nil, nil)
  pool():Clear(FORMS[which].resId)
  print(which .. " form closed")
end

function devforms.Toggle(which)
  local f = made[which]
  if f == nil then create(which)
  elseif f.root.ActiveSelf then close(which)
  else
    f.root:SetActive(true)
    print(which .. " form shown again")
  end
end

-- Whether a form shows (one its close button hid does not).
function devforms.IsShown()
  for _, f in pairs(made) do
    if f.root.ActiveSelf then return true end
  end
  return false
end

function devforms.Root(which)
  local f = made[which]
  return f and f.root or nil
end

function devforms.CloseAll()
  for which in pairs(FORMS) do close(which) end
end

return devforms
