namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// The part of <c>socket.core</c> written in Lua: <c>newtry</c>, <c>protect</c> and the object side
/// of <c>select</c>. In Lua, a try error can unwind through <c>pcall</c> and a script's own
/// <c>getfd</c> can fail or yield without a Lua error crossing managed frames.
/// </summary>
internal static class CoreLuaSource
{
    /// <summary>
    /// Called with the core table, the method tables of the classes, the error marker, the
    /// descriptor wait function, the set size and whether this is Windows.
    /// </summary>
    public const string Text = """
local S, method_tables, ERR, wait, setsize, windows = ...
local pairs, ipairs, type, error, select = pairs, ipairs, type, error, select
local rawequal = rawequal

-- Every C# function returns ERR and a message instead of raising; its wrapper raises from here.
local function check(...)
  if rawequal((...), ERR) then error((select(2, ...)), 0) end
  return ...
end

local wrapped = {}
local function wrap(f)
  local w = wrapped[f]
  if w == nil then
    w = function(...) return check(f(...)) end
    wrapped[f] = w
  end
  return w
end

local function wrap_all(t)
  for name, f in pairs(t) do
    if type(f) == "function" then t[name] = wrap(f) end
  end
end

wrap_all(S)
wrap_all(S.dns)
for _, methods in ipairs(method_tables) do wrap_all(methods) end
wait = wrap(wait)
local type, error, pcall, select, setmetatable, tonumber =
      type, error, pcall, select, setmetatable, tonumber
local floor = math.floor

-- Errors raised by a try function: a table holding the message, marked by this private metatable
-- and remembered here, so protect can tell them from any other error.
local tried = setmetatable({}, { __mode = "k" })
local tried_mt = { __metatable = false }

function S.newtry(finalizer)
  return function(...)
    if (...) then return ... end
    if finalizer ~= nil then finalizer() end
    local e = setmetatable({ (select(2, ...)) }, tried_mt)
    tried[e] = true
    error(e, 0)
  end
end

local function unwrap(ok, ...)
  if ok then return ... end
  local e = ...
  if type(e) == "table" and tried[e] then return nil, e[1] end
  error(e, 0)
end

function S.protect(f)
  return function(...)
    return unwrap(pcall(f, ...))
  end
end

local getmetatable, rawget = getmetatable, rawget

-- The type name of an argument as the auxiliary library words it (a metatable's __name first).
local function typename(v)
  local mt = getmetatable(v)
  if type(mt) == "table" then
    local name = rawget(mt, "__name")
    if type(name) == "string" then return name end
  end
  return type(v)
end

local function argerror(arg, msg)
  error("bad argument #" .. arg .. " to 'select' (" .. msg .. ")", 0)
end

-- Whether e.getfd can be read: indexing anything else fails as it would from C, with no position.
local function indexable(e)
  local t = type(e)
  if t == "table" or t == "string" then return true end
  local mt = getmetatable(e)
  return type(mt) == "table" and rawget(mt, "__index") ~= nil
end

-- The descriptor of a select element, or nil when it has none (closed sockets answer -1).
local function getfd(e)
  if not indexable(e) then error("attempt to index a " .. typename(e) .. " value", 0) end
  local f = e.getfd
  if f == nil then return nil end
  local fd = f(e)
  if type(fd) == "string" then fd = tonumber(fd) end
  if type(fd) ~= "number" or not (fd >= 0) then return nil end
  return floor(fd)
end

local function collect(list, arg, set, byfd)
  if list == nil then return end
  if type(list) ~= "table" then argerror(arg, "table expected, got " .. typename(list)) end
  local i, n = 1, 0
  while true do
    local e = list[i]
    if e == nil then break end
    local fd = getfd(e)
    if fd ~= nil then
      if windows then
        if n >= setsize then argerror(arg, "too many sockets") end
      elseif fd >= setsize then
        argerror(arg, "descriptor too large for set size")
      end
      set[fd] = true
      n = n + 1
      byfd[fd] = e
    end
    i = i + 1
  end
end

local function array(set)
  local t, n = {}, 0
  for fd in pairs(set) do n = n + 1; t[n] = fd end
  return t
end

-- Each result is also keyed by the object, its position as a float (the values are C numbers).
local function assoc(t)
  for i = 1, #t do t[t[i]] = i + 0.0 end
  return t
end

function S.select(recvt, sendt, timeout)
  if timeout == nil then
    timeout = -1
  else
    local t = tonumber(timeout)
    if t == nil or (type(timeout) ~= "number" and type(timeout) ~= "string") then
      argerror(3, "number expected, got " .. typename(timeout))
    end
    timeout = t
  end
  local byfd, rset, wset = {}, {}, {}
  collect(recvt, 1, rset, byfd)
  collect(sendt, 2, wset, byfd)
  local readable, writable, ndirty = {}, {}, 0
  if recvt ~= nil then
    local i = 1
    while true do
      local e = recvt[i]
      if e == nil then break end
      local fd = getfd(e)
      if fd ~= nil then
        local dirty = e.dirty
        if dirty ~= nil and dirty(e) then
          ndirty = ndirty + 1
          readable[ndirty] = e
          rset[fd] = nil
        end
      end
      i = i + 1
    end
  end
  if ndirty > 0 then timeout = 0 end
  local n, rready, wready = wait(array(rset), array(wset), timeout)
  if n < 0 then error("select failed", 0) end
  if n > 0 or ndirty > 0 then
    for i = 1, #rready do readable[#readable + 1] = byfd[rready[i]] end
    for i = 1, #wready do writable[#writable + 1] = byfd[wready[i]] end
    return assoc(readable), assoc(writable)
  end
  return readable, writable, "timeout"
end
""";
}
