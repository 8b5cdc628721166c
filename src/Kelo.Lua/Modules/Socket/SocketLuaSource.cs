/*
 * Holds the Lua chunk that SocketModule.Open loads and runs as "socket". The chunk requires the
 * core module, adds its helpers to that same table and returns it. Statement order matters: choose
 * must be defined before sink and source are built with it, and BLOCKSIZE is read from the table
 * at each receive, so a script can change it. The dispatchers keep a reference to their choice
 * tables, so entries a script adds to sinkt or sourcet later are found too.
 */
namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// The module <c>socket</c>: helpers written in Lua on top of <c>socket.core</c>, added to the same
/// table (so <c>require "socket" == require "socket.core"</c>).
/// </summary>
internal static class SocketLuaSource
{
    /// <summary>
    /// In choose, a first argument that is not a string shifts the others along, so sink(sock) runs
    /// the "default" entry with sock. A by-length source of 5000 bytes asks for 2048, then 2048,
    /// then 904 when each read is full, and then ends with nil. The until-closed source hands out
    /// the partial data that came with "closed" as its last chunk, and its done flag makes the next
    /// call return nil. In bind, a server that fails is closed before the next address is tried,
    /// and the last error is returned.
    /// </summary>
    public const string Text = """
local socket = require("socket.core")
local type, error, tostring, ipairs, setmetatable = type, error, tostring, ipairs, setmetatable
local min = math.min

-- Chunk size of the sources below.
socket.BLOCKSIZE = 2048

-- A try function without a finalizer.
socket.try = socket.newtry()

function socket.connect4(address, port, laddress, lport)
  return socket.connect(address, port, laddress, lport, "inet")
end

function socket.connect6(address, port, laddress, lport)
  return socket.connect(address, port, laddress, lport, "inet6")
end

-- A listening server on the first address of host that accepts the bind.
function socket.bind(host, port, backlog)
  if host == "*" then host = "0.0.0.0" end
  local addresses, err = socket.dns.getaddrinfo(host)
  if not addresses then return nil, err end
  err = "no info on address"
  for _, alt in ipairs(addresses) do
    local server, made
    if alt.family == "inet" then server, made = socket.tcp4() else server, made = socket.tcp6() end
    if not server then
      err = made
    else
      server:setoption("reuseaddr", true)
      local ok, why = server:bind(alt.addr, port)
      if ok then ok, why = server:listen(backlog) end
      if ok then return server end
      err = why
      server:close()
    end
  end
  return nil, err
end

-- A function that dispatches on its first argument ("default" when it is not a string).
function socket.choose(choices)
  return function(name, opt1, opt2)
    if type(name) ~= "string" then
      name, opt1, opt2 = "default", name, opt1
    end
    local f = choices[name or "nil"]
    if not f then error("unknown key (" .. tostring(name) .. ")", 3) end
    return f(opt1, opt2)
  end
end

local sinkt, sourcet = {}, {}
socket.sinkt, socket.sourcet = sinkt, sourcet

-- Sinks and sources forward getfd and dirty to their socket, so select can wait on them.
local function selectable(sock, call)
  return setmetatable({
    getfd = function() return sock:getfd() end,
    dirty = function() return sock:dirty() end,
  }, { __call = call })
end

sinkt["close-when-done"] = function(sock)
  return selectable(sock, function(self, chunk, err)
    if not chunk then
      sock:close()
      return 1
    end
    return sock:send(chunk)
  end)
end

sinkt["keep-open"] = function(sock)
  return selectable(sock, function(self, chunk, err)
    if chunk then return sock:send(chunk) end
    return 1
  end)
end

sinkt["default"] = sinkt["keep-open"]

socket.sink = socket.choose(sinkt)

sourcet["by-length"] = function(sock, length)
  return selectable(sock, function()
    if length <= 0 then return nil end
    local chunk, err = sock:receive(min(socket.BLOCKSIZE, length))
    if err then return nil, err end
    length = length - #chunk
    return chunk
  end)
end

sourcet["until-closed"] = function(sock)
  local done = false
  return selectable(sock, function()
    if done then return nil end
    local chunk, err, partial = sock:receive(socket.BLOCKSIZE)
    if not err then return chunk end
    if err == "closed" then
      sock:close()
      done = true
      return partial
    end
    return nil, err
  end)
end

sourcet["default"] = sourcet["until-closed"]

socket.source = socket.choose(sourcet)

return socket
""";
}
