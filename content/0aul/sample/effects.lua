-- The sample's effect components as the scripts drive them: X dissolves the totem upwards in world space (its
-- threshold moved here every frame, X again brings it back), Q shows and hides the interface panel whose mask
-- confines its sparks and whose wavy clip the scripts move, and a hit (1) leaves a decal under the hero, an effect
-- entity (Sample_Entity_Cfg.Decal) that the world takes back once it has faded.
local effects = {}

local KEY_Q, KEY_X = 113, 120
local DISSOLVE_SECONDS = 2.5

local dissolving, dissolveTime = false, 0
local panelShown, panelTime = false, 0
local decalLeft = nil
-- Found once and kept: the frame update then touches nothing new while nothing plays.
local found = {}

local function totem()
  if found.totem == nil then
    local obj = CS.Engine.SceneObject.Find("Totem")
    found.totem = obj and obj:GetComponent("SceneObjectWorldSpaceDissolve")
  end
  return found.totem
end

local function panelContent()
  if found.content == nil then
    local panel = CS.Engine.SceneObject.Find("EffectsPanel")
    local content = panel and panel.Transform:Find("Content")
    found.content = content and content.SceneObject
    local wave = content and content:Find("Wave")
    found.wave = wave and wave.SceneObject:GetComponent("UIWaveClipScreenSpace")
  end
  return found.content
end

-- Starts the totem's dissolve from nothing, or puts it back whole.
function effects.ToggleDissolve()
  local d = totem()
  if d == nil then return false end
  dissolving = not dissolving
  dissolveTime = 0
  d:SetThreshold(0)
  d:SetDissolve(dissolving)
  return dissolving
end

-- How far the totem's dissolve has come (0 whole .. 1 gone).
function effects.DissolveThreshold()
  return dissolving and math.min(1, dissolveTime / DISSOLVE_SECONDS) or 0
end

function effects.TogglePanel()
  local content = panelContent()
  if content == nil then return false end
  local show = not content.ActiveSelf
  content:SetActive(show)
  panelShown = show
  if show then
    panelTime = 0
    -- The sparks start with the panel: the mask takes them in again.
    local mask = content.Transform:Find("Mask")
    local stencil = mask and mask.SceneObject:GetComponent("StencilMask")
    if stencil then stencil:RefleshAll() end
  end
  return show
end

local function removeDecal()
  decalLeft = nil
  local cfg = ALLSETTING.Sample_Entity_Cfg
  local id = cfg and type(cfg.Decal) == "table" and cfg.Decal.Id
  local entityMgr = CS.DaruDaduzorevIdovazi.EntityManager.Instance
  if type(id) == "number" and entityMgr:GetEntity(id) then entityMgr:RemoveEntity(id) end
end

-- A decal under the hero where the hit lands; a hit while one shows starts it again.
function effects.Hit(x, y, z)
  local cfg = ALLSETTING.Sample_Entity_Cfg
  local decal = cfg and cfg.Decal
  if type(decal) ~= "table" or type(decal.Id) ~= "number" or type(decal.ResId) ~= "number" or x == nil then return end
  local entityMgr = CS.DaruDaduzorevIdovazi.EntityManager.Instance
  if entityMgr:GetEntity(decal.Id) then entityMgr:RemoveEntity(decal.Id) end
  local entity = entityMgr:AddEntity(decal.Id, decal.ResId, "", 2, 0, false)
  if entity == nil then return end
  entity:SetParentToEffectNode()
  entity:UpdatePosition(x, y + 1, z)
  decalLeft = type(decal.Life) == "number" and decal.Life or 2
end

function effects.Controls(down, utils)
  if down(utils, KEY_X) then print(effects.ToggleDissolve() and "totem dissolving" or "totem whole") end
  if down(utils, KEY_Q) then print(effects.TogglePanel() and "effects panel shown" or "effects panel hidden") end
end

function effects.Update(deltaTime)
  if dissolving then
    dissolveTime = dissolveTime + deltaTime
    local d = totem()
    if d then d:SetThreshold(effects.DissolveThreshold()) end
  end
  if panelShown then
    panelTime = panelTime + deltaTime
    if found.wave then found.wave:SetClipThreshold(0.55 + 0.3 * math.sin(panelTime * 1.5)) end
  end
  if decalLeft then
    decalLeft = decalLeft - deltaTime
    if decalLeft <= 0 then removeDecal() end
  end
end

-- Back to the start: the totem whole, the panel hidden, no decal (before a restart of the script layer, and at quit).
function effects.Stop()
  if dissolving then effects.ToggleDissolve() end
  if panelShown and found.content then found.content:SetActive(false) end
  panelShown = false
  if decalLeft then removeDecal() end
  found = {}
end

return effects
