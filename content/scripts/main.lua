-- The sample game's main module. The host calls these functions of the returned table by name:
-- Init once the scripts are loaded, Preload for the number of loads, UpdatePreload each frame until
-- that many are done, Start when playing begins, Update every frame from then on, and the notices.
local log = require("game.log")
local loader = require("game.loader")
local sampleMap = require("game.map")

local GameConfig = QuarnClient.GameConfig
local UserRecord = QuarnClient.UserRecord
local AssetManager = QuarnClient.AssetManager
local HostLuaDelegate = QuarnClient.HostLuaDelegate
local JsonConverter = QuarnClient.JsonConverter
local InitModule = QuarnClient.InitModule
local Time = Engine.Time

local Main = {}

local updates = 0          -- Update calls since Start
local startFrame = 0       -- the frame Start ran in
local ticks, tickTime = 0, 0.0
local UPDATE_LOG_EVERY = 60
local mapPending = false   -- a sample map is being loaded; the loading view stays until it is assembled

-- The scripts' own error handler: the host calls it with the message of every script error.
function __G__TRACKBACK__(msg)
  log.error("script error:", msg)
end

function Main.Init()
  log.info("Init: channel", GameConfig.GetClientConfig("ChannelID", "?"),
    "dev mode", GameConfig.IsDevMode(), "raw scripts", GameConfig.GetClientConfigBool("ScriptRawMode", false))

  local record = UserRecord.GetInstance()
  local runs = record:GetInt("SampleRuns", 0) + 1
  record:SetInt("SampleRuns", runs)
  log.info("Init: run number", runs, "(record SampleRuns)")

  -- Bundle dependencies come from the generated table, before any load.
  local am = AssetManager.GetInstance()
  local deps, n = require("bundle_deps"), 0
  for bundle, list in pairs(deps) do
    if am:InitDependency(bundle, list) then n = n + 1 end
  end
  log.info("Init: dependencies of", n, "bundles registered; ui/ui_initial.ab needs",
    table.concat(am:GetDependency("ui/ui_initial.ab"), ","))

  local ok, settings = JsonConverter.ParseJsonToLua('{"greeting":"hello","levels":[1,2,3]}')
  log.info("Init: settings parsed", ok, settings and settings.greeting, settings and #settings.levels)

  HostLuaDelegate.initstance:setLuaToHostTickCallBack(function(dt)
    ticks = ticks + 1
    tickTime = tickTime + dt
  end)
  HostLuaDelegate.initstance:setLuaToHostAppPauseCallBack(function(paused)
    log.info("pause callback:", paused)
  end)
end

function Main.Preload()
  local total = loader.start({
    { "default.ab", "empty_tex" },
    { "outpic/loading1.ab", "loading1" },
    { "outpic/loading2.ab", "loading2" },
    { "ui/ui_initial.ab", "ui_init_view_desc" },
  })
  log.info("Preload: total", total)
  return total
end

function Main.UpdatePreload()
  return loader.poll()
end

function Main.Start()
  startFrame = Time.frameCount
  log.info("Start: frame", startFrame, "loads done", loader.done(), "of", loader.total(),
    "script memory (KB)", math.floor(collectgarbage("count")))

  -- "SampleMap" is "<bundle>:<asset>" of a map description to show once playing.
  local named = GameConfig.GetClientConfig("SampleMap", "")
  local bundle, asset = string.match(named, "^([^:]+):([^:]+)$")
  if bundle then
    sampleMap.begin(bundle, asset)
    mapPending = true
  elseif named ~= "" then
    log.warn("Start: SampleMap should be <bundle>:<asset>, not", named)
  end
end

function Main.Update()
  updates = updates + 1
  if mapPending and sampleMap.update() then
    mapPending = false
    InitModule.GetInstance():CloseLoadingView()
  end
  if updates % UPDATE_LOG_EVERY == 0 then
    local frames = Time.frameCount - startFrame
    log.info(string.format("Update: %d calls in %d frames since Start%s; tick callback %d times, %.2f s",
      updates, frames, updates == frames and " (every frame)" or " (FRAMES MISSED)", ticks, tickTime))
  end
end

function Main.OnPause(paused) log.info("OnPause", paused) end
function Main.OnFocus(focused) log.info("OnFocus", focused) end
function Main.OnLowMemory() log.warn("OnLowMemory") end

function Main.OnQuit()
  log.info("OnQuit: Update ran", updates, "times, tick callback", ticks, "times")
end

function Main.OnSDKEvent(ev, params)
  local keys = {}
  for k in pairs(params) do keys[#keys + 1] = k end
  table.sort(keys)
  log.info("OnSDKEvent", ev, "{" .. table.concat(keys, ",") .. "}")
end

return Main
