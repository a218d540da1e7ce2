-- Log lines of the sample game: everything goes through the host's log (Engine.Debug), which writes
-- only when the client configuration sets "LogEnable".
local Debug = Engine.Debug

local log = {}

local function line(...)
  local parts = {}
  for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
  return "[game] " .. table.concat(parts, " ")
end

function log.info(...) Debug.Log(line(...)) end
function log.warn(...) Debug.LogWarning(line(...)) end
function log.error(...) Debug.LogError(line(...)) end

return log
