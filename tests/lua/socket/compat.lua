-- Details scripts written for LuaSocket 3 can observe: how services and addresses are read, select's
-- handling of odd entries, argument numbering, try/protect/choose, sinks, sources and counters.
local socket = require("socket")
local T = require("testing")
local cases = {}

local SERVICE = "service not supported for socket type"
local FAMILY = "Address family for hostname not supported"

cases["service numbers are read as the system resolver reads them"] = function()
  local port = T.closed_port()
  -- { service as written, port it names (nil: the bind fails with SERVICE) }
  local rows = {
    { tostring(port), port },
    { "+" .. port, port },
    { " " .. port, port },
    { tostring(port + 65536), port, "only the low 16 bits count" },
    { tostring(port + 4294967296), port, "cut to an int first" },
    { "-1", nil },
    { "-5", nil },
    { "4294967295", nil },
    { "99999999999999999999", nil, "overflow" },
    { port .. "x", nil, "not a number, no such name" },
    { "0x10", nil },
  }
  for _, row in ipairs(rows) do
    local service, expected, label = row[1], row[2], row[3] or row[1]
    local m = socket.tcp4()
    m:setoption("reuseaddr", true)
    if expected then
      T.eq(m:bind("127.0.0.1", service), 1.0, label)
      T.eq(select(2, m:getsockname()), expected, label)
    else
      T.results(T.pack(m:bind("127.0.0.1", service)), 2, { nil, SERVICE }, label)
    end
    m:close()
  end
  -- sendto asks for numbers only: a name is unknown, a number that is no port is an unknown service
  local u = socket.udp4()
  T.results(T.pack(u:sendto("x", "127.0.0.1", "0x10")), 2, { nil, "Name or service not known" })
  T.results(T.pack(u:sendto("x", "127.0.0.1", "-5")), 2, { nil, "Servname not supported for ai_socktype" })
  T.results(T.pack(u:sendto("x", "127.0.0.1", port + 0.0)), 2, { nil, "Name or service not known" },
    "a float port reads as \"N.0\"")
  u:close()
end

cases["addresses of the other family"] = function()
  -- { constructor, method, address }
  local rows = {
    { socket.tcp4, "bind", "::1" },
    { socket.tcp6, "bind", "127.0.0.1" },
    { socket.tcp4, "connect", "::1" },
    { socket.tcp6, "connect", "127.0.0.1" },
    { socket.udp4, "setsockname", "::1" },
    { socket.udp6, "setpeername", "127.0.0.1" },
  }
  for _, row in ipairs(rows) do
    local s = row[1]()
    T.results(T.pack(s[row[2]](s, row[3], 9)), 2, { nil, FAMILY }, row[2] .. " " .. row[3])
    s:close()
  end
  T.results(T.pack(socket.connect6("127.0.0.1", 9, "127.0.0.1")), 2, { nil, FAMILY },
    "connect6 restricts the local address")
end

cases["select: duplicates, foreign entries, list proxies, dirty first"] = function()
  local c1, p1, s = T.pair()
  local _, port = s:getsockname()
  local c2 = socket.connect("127.0.0.1", port)
  local p2 = s:accept()
  c1:send("one\ntwo\n")
  c2:send("x")
  p1:settimeout(5)
  T.eq(p1:receive(), "one")
  T.eq(p1:dirty(), true)
  p2:settimeout(5)
  T.eq(socket.select({ p2 }, nil, 5)[1], p2, "p2 has data waiting")
  local r, w, err = socket.select({ p2, "text", {}, p2, p1 }, nil, 5)
  T.eq(r[1], p1, "dirty objects come first")
  T.eq(r[2], p2, "then the ready ones, each once")
  T.eq(r[3], nil)
  T.eq(r[p1], 1.0); T.eq(r[p2], 2.0)
  T.eq(next(w), nil); T.eq(err, nil)
  local proxy = setmetatable({}, { __index = function(_, i) if i == 1 then return p2 end end })
  T.eq(socket.select(proxy, nil, 5)[1], p2, "list entries are read through __index")
  local inherited = setmetatable({}, { __index = { getfd = function() return p2:getfd() end } })
  T.eq(socket.select({ inherited }, nil, 5)[1], inherited, "getfd is read through __index")
  -- { entry, error }: entries that cannot be indexed fail as indexing them anywhere would
  for _, row in ipairs({ { 5, "attempt to index a number value" }, { true, "attempt to index a boolean value" },
      { print, "attempt to index a function value" } }) do
    local ok, e = pcall(socket.select, { row[1] }, nil, 0)
    T.eq(ok, false); T.eq(e, row[2])
  end
  c1:close(); c2:close(); p1:close(); p2:close(); s:close()
end

cases["argument errors are numbered as the call was written"] = function()
  local c = socket.tcp()
  local settimeout = c.settimeout
  -- { call, message }
  local rows = {
    { function() local r = c:settimeout(1, "x") return r end, "bad argument #2 to 'settimeout' (invalid timeout mode)" },
    { function() local r = c.settimeout(c, 1, "x") return r end, "bad argument #3 to 'settimeout' (invalid timeout mode)" },
    { function() local r = settimeout(c, 1, "x") return r end, "bad argument #3 to 'settimeout' (invalid timeout mode)" },
    { function() local r = c:receive() return r end, "calling 'receive' on bad self (tcp{client} expected)" },
    { function() local r = c.receive(c) return r end, "bad argument #1 to 'receive' (tcp{client} expected)" },
    { function() local r = c:setoption("nope", 1) return r end, "bad argument #1 to 'setoption' (unsupported option `nope')" },
    { function() local r = socket.dns.toip() return r end, "bad argument #1 to 'toip' (string expected, got no value)" },
    { function() local r = socket.connect("127.0.0.1", 9, nil, nil, "ipx") return r end,
      "bad argument #5 to 'connect' (invalid option 'ipx')" },
    { function() local r = socket.skip(1.5) return r end, "bad argument #1 to 'skip' (number has no integer representation)" },
  }
  for i, row in ipairs(rows) do
    local ok, e = pcall(row[1])
    T.eq(ok, false, "row " .. i)
    T.eq(e, row[2], "row " .. i)
  end
  c:close()
end

cases["receive counts from numbers and numeric strings"] = function()
  local c, p, s = T.pair()
  -- { pattern, bytes taken }
  local rows = { { "0x4", 4 }, { " 3 ", 3 }, { 2.0, 2 }, { 2.9, 2 }, { "1e1", 10 }, { 0, 0 } }
  local data = "0123456789abcdefghijklmnopqrstuvwxyz"
  c:send(data)
  p:settimeout(5)
  local at = 1
  for _, row in ipairs(rows) do
    T.results(T.pack(p:receive(row[1])), 3, { data:sub(at, at + row[2] - 1), nil, nil }, tostring(row[1]))
    at = at + row[2]
  end
  T.eq(c:send(12345), 5.0, "numbers are sent as their text")
  T.eq(c:send("abcdef", 2.9, 3.2), 3.0, "fractional indices are cut")
  T.eq(p:receive(#data - at + 1 + 7), data:sub(at) .. "12345bc")
  c:close(); p:close(); s:close()
end

cases["getstats counts what receive consumed, partial results too"] = function()
  local c, p, s = T.pair()
  c:send("hello")
  p:settimeout(0.2)
  T.results(T.pack(p:receive(10)), 3, { nil, "timeout", "hello" })
  c:send("ab\n")
  T.eq(p:receive(), "ab")
  local received, sent, age = p:getstats()
  T.eq(received, 8.0); T.eq(sent, 0.0); T.eq(math.type(age), "float")
  T.eq(select(2, c:getstats()), 8.0)
  T.eq(p:setstats(nil, 5), 1.0)
  T.results(T.pack(p:getstats()), 2, { 8.0, 5.0 }, "missing values stay")
  T.raises("tcp{client} expected", s.getstats, s)
  c:close(); p:close(); s:close()
end

cases["timeout modes go by their first letter"] = function()
  local m = socket.tcp()
  -- { value, mode, block, total }
  local rows = { { 3, "block", 3.0, -1.0 }, { 4, "total", 3.0, 4.0 }, { 5, "return", 3.0, 5.0 }, { 6, nil, 6.0, 5.0 },
    { nil, "t", 6.0, -1.0 }, { 0.25, "b", 0.25, -1.0 } }
  for _, row in ipairs(rows) do
    T.eq(m:settimeout(row[1], row[2]), 1.0)
    T.results(T.pack(m:gettimeout()), 2, { row[3], row[4] }, tostring(row[1]) .. " " .. tostring(row[2]))
  end
  T.raises("invalid timeout mode", m.settimeout, m, 1, "")
  m:close()
end

cases["try, protect and choose details"] = function()
  local seen
  local try = socket.newtry(function(...) seen = select("#", ...) end)
  T.results(T.pack(socket.protect(function() return try(nil, "why") end)()), 2, { nil, "why" })
  T.eq(seen, 0, "the finalizer gets no arguments")
  local ok, e = pcall(socket.try)
  T.eq(ok, false); T.eq(type(e), "table"); T.eq(e[1], nil)
  T.results(T.pack(socket.protect(function(...) return select("#", ...), ... end)(1, nil, nil)), 4, { 3, 1, nil, nil })
  local inner = socket.protect(function() socket.try(false, "inner") end)
  T.results(T.pack(socket.protect(function() return "outer", inner() end)()), 3, { "outer", nil, "inner" })
  ok, e = pcall(socket.protect(function() error() end))
  T.eq(ok, false); T.eq(e, nil, "a nil error passes through")
  ok, e = pcall(socket.protect(function() socket.newtry(function() error("finalizer failed", 0) end)(nil, "x") end))
  T.eq(ok, false); T.eq(e, "finalizer failed", "an error in the finalizer is not a try error")

  local f = socket.choose({ default = function(a, b) return "default", a, b end })
  T.results(T.pack(f(nil, 1, 2)), 3, { "default", nil, 1 }, "a non-string name shifts the arguments")
  T.results(T.pack(f(true, 1)), 3, { "default", true, 1 })
  local function caller() local r = f("nope") return r end
  ok, e = pcall(caller)
  T.eq(e, "unknown key (nope)", "level 3 is the caller's caller: pcall here, no position")
  local function outer() local r = caller() return r end
  ok, e = pcall(outer)
  assert(e:find("^.*compat%.lua:%d+: unknown key %(nope%)$"), e)
end

cases["sinks and sources pass errors on"] = function()
  local c, p, s = T.pair()
  local keep = socket.sink("keep-open", c)
  T.eq(keep(nil, "upstream error"), 1)
  T.eq(keep("abc"), 3.0)
  p:settimeout(0.1)
  local until_closed = socket.source("until-closed", p)
  T.eq(until_closed(), nil, "a timeout gives nothing (the partial chunk is dropped)")
  local short = socket.source("by-length", p, 10)
  T.results(T.pack(short()), 2, { nil, "timeout" })
  c:send("defg")
  c:close()
  p:settimeout(5)
  local rest = socket.source("by-length", p, 10)
  T.results(T.pack(rest()), 2, { nil, "closed" }, "by-length fails on a short stream")
  p:close(); s:close()
end

cases["UDP zero-size receives take the datagram"] = function()
  local a = socket.udp4()
  a:setsockname("127.0.0.1", 0)
  local _, port = a:getsockname()
  a:settimeout(0.2)
  local b = socket.udp4()
  b:setpeername("127.0.0.1", port)
  T.eq(b:send("abc"), 3.0)
  T.eq(a:receive(0), "")
  T.results(T.pack(a:receive()), 2, { nil, "timeout" }, "the datagram is gone")
  T.eq(b:send("def"), 3.0)
  local data, ip, from = a:receivefrom(0)
  T.eq(data, ""); T.eq(ip, "127.0.0.1"); T.eq(from, select(2, b:getsockname()))
  T.results(T.pack(a:receive()), 2, { nil, "timeout" })
  a:close(); b:close()
end

cases["dns reads numbers as the resolver does"] = function()
  local list = assert(socket.dns.getaddrinfo("127.0.0.1"))
  T.eq(#list, 1); T.eq(list[1].family, "inet"); T.eq(list[1].addr, "127.0.0.1")
  T.results(T.pack(socket.dns.getaddrinfo("*")), 2, { nil, "host or service not provided, or not known" },
    "only binds read \"*\" as any address")
  local names, service = socket.dns.getnameinfo(nil, "65616")
  T.eq(next(names), nil); T.eq(service, "http", "a port past 65535 keeps its low 16 bits")
end

return cases
