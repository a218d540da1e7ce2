-- Loads a map description and assembles its scene the way the game does: the description first, then
-- every bundle asset it lists, then parents, camera and light, the groups, the settings and the batches.
-- Loads finish on other threads, so the work is spread over frames: begin once, then update every frame
-- until it answers true.
local log = require("game.log")

local AssetManager = QuarnClient.AssetManager
local GameObject = Engine.GameObject

local map = {}

-- Group names the game's maps use, with the layer their parent sits on (the copies take the parent's).
local ELEMENT_GROUPS = {
  { "terrain_root", 9, true }, { "big", 12, true }, { "middle", 13, true }, { "small", 14, true },
  { "mini", 6, true }, { "live", 7, false }, { "shadows_trees", 29, false },
}
local EFFECT_GROUPS = { { "effect", 15 }, { "effect_ex", 10 }, { "effect_live", 15 } }
local COLLIDER_GROUPS = { "collider" }
local TIMELINE_GROUPS = { "timeline" }

local bundle, asset        -- the description being assembled
local desc                 -- the description, once loaded
local pending = {}         -- request id -> "bundle/asset"
local waiting = 0          -- loads started and not yet finished
local phase = "idle"       -- idle, desc, assets, done

local function startLoad(b, a)
  local id = AssetManager.GetInstance():LoadAssetAsync(b, a, false)
  if id == 0 then
    log.warn("map: could not start loading", b .. "/" .. a)
    return
  end
  pending[id] = b .. "/" .. a
  waiting = waiting + 1
end

-- Takes at most one finished request a frame, as the preload does.
local function pollOne()
  local am = AssetManager.GetInstance()
  local id, ok = am:GetFinishRequest()
  local what = pending[id]
  if what then
    pending[id] = nil
    waiting = waiting - 1
    if not ok then log.warn("map: load FAILED", what) end
  end
end

local function child(name, parent, layer)
  local go = GameObject.New(name)
  if layer then go.layer = layer end
  if parent then go.transform:SetParent(parent, false) end
  return go
end

local function assemble()
  local root = child("map_" .. desc._id)

  -- The camera's cull distances, fog and sky are set before any element is made: grass made later
  -- culls for this camera.
  local camGo = child("map camera", root.transform)
  camGo.tag = "MainCamera"
  local camera = camGo:GetOrAddComponent("Camera")
  camera.farClipPlane = 500
  local born = desc:GetBornPoint()
  camGo.transform.position = { x = born.x, y = born.y + 3, z = born.z }
  camGo.transform:LookAt({ x = born.x, y = born.y, z = born.z + 20 })
  desc:ApplyCamera(camera)

  desc:InitStaticList()
  local elements = 0
  local elementsRoot = child("elements", root.transform)
  for _, g in ipairs(ELEMENT_GROUPS) do
    local name, layer, static = g[1], g[2], g[3]
    local n = desc:GetMapElementNum(name)
    if n > 0 then
      local parent = child(name, elementsRoot.transform, layer)
      for i = 0, n - 1 do
        if desc:LoadMapElement(name, i, parent.transform, static) then elements = elements + 1 end
      end
    end
  end

  -- Effect indexes count on into the next group of the same name: count until the map has none left.
  local effects = 0
  local effectsRoot = child("effects", root.transform)
  for _, g in ipairs(EFFECT_GROUPS) do
    local name = g[1]
    local i = 0
    while desc:GetMapEffectInfo(name, i) do
      local fx = child(name .. "_" .. i, effectsRoot.transform, g[2])
      desc:ApplyMapEffect(name, i, fx.transform)
      effects = effects + 1
      i = i + 1
    end
  end

  local colliders = 0
  local collidersRoot = child("colliders", root.transform)
  for _, name in ipairs(COLLIDER_GROUPS) do
    for i = 0, desc:GetMapColliderNum(name) - 1 do
      -- Box items place the object given; mesh items add their collider under it.
      desc:ApplyMapCollider(name, i, child(name, collidersRoot.transform).transform)
      colliders = colliders + 1
    end
  end

  local timelines = 0
  local timelinesRoot = child("timelines", root.transform)
  for _, name in ipairs(TIMELINE_GROUPS) do
    for i = 0, desc:GetMapTimelineNum(name) - 1 do
      desc:LoadMapTimeline(name, i, timelinesRoot.transform)
      timelines = timelines + 1
    end
  end

  desc:ApplyRenderSettings()
  local light = child("main light", root.transform):GetOrAddComponent("SceneLight")
  desc:ApplyMainDirLight(light)
  desc:ApplyLightMap()
  desc:BindStaticBatches(child("static_root", root.transform))

  -- The UI camera draws after the map camera and clears to its background colour: from now on it
  -- keeps the map's picture and only clears depth under the UI.
  local uiCamera = QuarnClient.UIManager.GetInstance():GetCamera()
  if uiCamera then uiCamera.clearFlags = Engine.ClearMode.Depth end

  log.info(string.format("sample map %s assembled: %d elements, %d effects, %d colliders, %d timelines",
    tostring(desc._id), elements, effects, colliders, timelines))
end

-- Starts loading the description <assetName> of bundle <bundleName>.
function map.begin(bundleName, assetName)
  bundle, asset = bundleName, assetName
  log.info("map: loading", bundle .. "/" .. asset)
  startLoad(bundle, asset)
  phase = waiting > 0 and "desc" or "done"
end

-- One step of the work; true once the map is assembled or given up.
function map.update()
  if phase == "idle" or phase == "done" then return phase == "done" end
  if waiting > 0 then
    pollOne()
    if waiting > 0 then return false end
  end
  if phase == "desc" then
    desc = AssetManager.GetInstance():GetMapDesc(bundle, asset)
    if not desc then
      log.error("map: no map description", bundle .. "/" .. asset)
      phase = "done"
      return true
    end
    local ok, list = desc:GetAssetList()
    if ok then
      for _, pair in ipairs(list) do startLoad(pair[1], pair[2]) end
    end
    phase = "assets"
    return false
  end
  assemble()
  phase = "done"
  return true
end

return map
