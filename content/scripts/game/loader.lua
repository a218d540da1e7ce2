-- Asset loads by request id: start them all, then poll the asset manager's finish queue once a frame.
local log = require("game.log")

local loader = {}

local AssetManager = QuarnClient.AssetManager
local pending = {}   -- request id -> { bundle, asset }
local loaded = {}    -- "bundle/asset" -> true or false
local total, done = 0, 0

-- Starts one load per { bundle, asset } pair; returns how many were started.
function loader.start(list)
  local am = AssetManager.GetInstance()
  for _, item in ipairs(list) do
    local id = am:LoadAssetAsync(item[1], item[2], false)
    if id ~= 0 then
      pending[id] = item
      total = total + 1
    end
  end
  log.info("loader: started", total, "asset loads")
  return total
end

-- Takes at most one finished request; returns the number of loads done so far.
function loader.poll()
  local am = AssetManager.GetInstance()
  local id, ok = am:GetFinishRequest()
  local item = pending[id]
  if item then
    pending[id] = nil
    done = done + 1
    loaded[item[1] .. "/" .. item[2]] = ok
    local what = ok and "loaded" or "FAILED"
    local tex = ok and am:GetTexture2D(item[1], item[2])
    if tex then what = what .. string.format(" (%dx%d texture)", tex.width, tex.height) end
    log.info(string.format("loader: request %d %s/%s %s (%d of %d)", id, item[1], item[2], what, done, total))
    am:UnLoad(id)
  end
  return done
end

function loader.total() return total end
function loader.done() return done end

return loader
