-- Chooses the version-check server: opens a TCP connection to every candidate of "netconfig.init"
-- at once and reports the url of the one that connects first.
--
-- The splash procedure calls StartPing(callback) once and then Update(elapsed, realElapsed) every
-- frame. Nothing here ever waits: the sockets are non-blocking (settimeout(0)) and each Update asks
-- socket.select, with a zero timeout, which connects have finished. The callback runs exactly once,
-- from an Update:
--   * with the url of the fastest candidate as soon as one has connected (when several finish in the
--     same frame, the shorter measured time wins, then the earlier candidate);
--   * with "" when every candidate failed (refused, unreachable, unknown host) or when none
--     connected within the ping time-out.
-- The time-out is the splash procedure's PingTimeOut when the procedure can be reached, else the
-- configuration's DefaultPingTimeOut (5 s when it has none).
-- Times are measured with socket.gettime from the connect call to the Update that sees it finished,
-- so they carry the frame's granularity.

local socket = require("socket")
local config = require("netconfig.init")

local DEFAULT_TIMEOUT = 5

-- The splash procedure's PingTimeOut, read through the procedure manager while the splash is current.
local function pingTimeOut()
    local ok, value = pcall(function()
        return Kelo.Game.Procedure.CurrentProcedure.PingTimeOut
    end)
    if ok and type(value) == "number" and value > 0 then
        return value
    end
    local configured = config.DefaultPingTimeOut
    if type(configured) == "number" and configured > 0 then
        return configured
    end
    return DEFAULT_TIMEOUT
end

local Ping = {}

local callback = nil   -- set by StartPing, emptied once it has been called
local pending = {}     -- connects in progress: { sock, url, started, order }
local answered = {}    -- finished connects of the current Update: { url, seconds, order }
local startedAt = 0
local timeout = DEFAULT_TIMEOUT

-- Public for the tests and the debug console: what the last ping saw.
Ping.Results = {}

local function closeAll()
    for _, p in ipairs(pending) do
        p.sock:close()
    end
    pending = {}
end

local function finish(url)
    local report = callback
    callback = nil
    closeAll()
    if report then
        report(url)
    end
end

local function record(entry, seconds, order, outcome)
    Ping.Results[#Ping.Results + 1] = { url = entry.url, seconds = seconds, outcome = outcome }
    if outcome == "connected" then
        answered[#answered + 1] = { url = entry.url, seconds = seconds, order = order }
    end
end

local function begin(entry, order)
    local host, port, url = entry.host, tonumber(entry.port), entry.url
    if type(host) ~= "string" or host == "" or not port or type(url) ~= "string" or url == "" then
        record({ url = tostring(url) }, nil, order, "bad entry")
        return
    end
    local sock, err = socket.tcp()
    if not sock then
        record(entry, nil, order, err)
        return
    end
    sock:settimeout(0)
    local started = socket.gettime()
    local ok, cerr = sock:connect(host, port)
    if ok then
        -- Loopback connects may finish at once.
        sock:close()
        record(entry, socket.gettime() - started, order, "connected")
    elseif cerr == "timeout" then
        pending[#pending + 1] = { sock = sock, entry = entry, started = started, order = order }
    else
        sock:close()
        record(entry, nil, order, cerr)
    end
end

-- Which pending connects have finished now, and how.
local function poll(now)
    if #pending == 0 then
        return
    end
    local socks = {}
    for i, p in ipairs(pending) do
        socks[i] = p.sock
    end
    local _, writable = socket.select({}, socks, 0)
    local still = {}
    for _, p in ipairs(pending) do
        if writable[p.sock] then
            local err = p.sock:getoption("error")
            if err == nil and p.sock:getpeername() then
                record(p.entry, now - p.started, p.order, "connected")
            else
                record(p.entry, nil, p.order, err or "not connected")
            end
            p.sock:close()
        else
            still[#still + 1] = p
        end
    end
    pending = still
end

local function fastest()
    local best = nil
    for _, a in ipairs(answered) do
        if not best or a.seconds < best.seconds or (a.seconds == best.seconds and a.order < best.order) then
            best = a
        end
    end
    return best
end

--- Starts pinging every candidate; `done` is called once, from a later Update, with the best url or "".
function Ping.StartPing(done)
    closeAll()
    callback = done
    answered = {}
    Ping.Results = {}
    timeout = pingTimeOut()
    startedAt = socket.gettime()
    for order, entry in ipairs(config.CheckVersionServers or {}) do
        begin(entry, order)
    end
end

--- Advances the ping; the arguments (game and real seconds of the frame) are not needed: the clock is socket.gettime.
function Ping.Update(elapsed, realElapsed)
    if not callback then
        return
    end
    local now = socket.gettime()
    poll(now)
    local best = fastest()
    if best then
        finish(best.url)
    elseif #pending == 0 or now - startedAt >= timeout then
        finish("")
    end
end

return Ping
