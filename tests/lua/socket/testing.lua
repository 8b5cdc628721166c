-- Helpers shared by the socket test scripts.
local socket = require("socket")

local T = {}

local function show(v)
  if type(v) == "string" then return string.format("%q", v) end
  return tostring(v) .. " (" .. (math.type(v) or type(v)) .. ")"
end

-- Fails unless actual equals expected, and for numbers unless both are integers or both floats.
function T.eq(actual, expected, label)
  local same = actual == expected
  if same and type(actual) == "number" then same = math.type(actual) == math.type(expected) end
  if not same then
    error((label or "value") .. ": expected " .. show(expected) .. ", got " .. show(actual), 2)
  end
end

-- Compares every result: T.results({f()}, n, {...}).
function T.results(actual, n, expected, label)
  for i = 1, math.max(n, #expected) do T.eq(actual[i], expected[i], (label or "result") .. " #" .. i) end
end

function T.pack(...) return { n = select("#", ...), ... } end

-- Fails unless f raises an error whose message contains text (plain).
function T.raises(text, f, ...)
  local ok, err = pcall(f, ...)
  if ok then error("expected an error containing " .. show(text), 2) end
  if type(err) ~= "string" or not err:find(text, 1, true) then
    error("expected an error containing " .. show(text) .. ", got " .. show(err), 2)
  end
end

-- A listening server on a free loopback port: server, port.
function T.server(host)
  host = host or "127.0.0.1"
  local server = host:find(":") and socket.tcp6() or socket.tcp4()
  assert(server:setoption("reuseaddr", true))
  assert(server:bind(host, 0))
  assert(server:listen())
  local _, port = server:getsockname()
  return server, port
end

-- A connected pair over loopback: client, accepted peer, server.
function T.pair(host)
  local server, port = T.server(host)
  local client = assert(socket.connect(host or "127.0.0.1", port))
  server:settimeout(5)
  local peer = assert(server:accept())
  return client, peer, server
end

-- A port nobody listens on: bound once, then closed.
function T.closed_port(host)
  local server, port = T.server(host)
  server:close()
  return port
end

return T
