-- socket.core functions and the socket layer: try/protect, select, constants, time, dns, helpers.
local socket = require("socket")
local T = require("testing")
local cases = {}

cases["module layout and constants"] = function()
  T.eq(require("socket"), require("socket.core"), "socket extends socket.core")
  T.eq(socket._VERSION, "LuaSocket 3.1.0")
  T.eq(socket._DATAGRAMSIZE, 8192)
  T.eq(socket._SETSIZE, 1024)
  T.eq(socket._SOCKETINVALID, -1)
  T.eq(socket.BLOCKSIZE, 2048)
  T.eq(socket._DEBUG == nil or socket._DEBUG == true, true, "_DEBUG is absent, or true in debug mode")
  for _, name in ipairs({ "tcp", "tcp4", "tcp6", "udp", "udp4", "udp6", "connect", "connect4", "connect6",
      "bind", "select", "sleep", "gettime", "skip", "newtry", "protect", "try", "choose", "sink", "source",
      "__unload" }) do
    T.eq(type(socket[name]), "function", name)
  end
  T.eq(type(socket.sinkt), "table"); T.eq(type(socket.sourcet), "table")
  T.eq(socket.__unload(), nil)
end

cases["newtry and protect"] = function()
  local finalized = 0
  local try = socket.newtry(function() finalized = finalized + 1 end)
  local f = socket.protect(function(...) return try(...) end)
  T.results(T.pack(f(false, "msg")), 2, { nil, "msg" })
  T.eq(finalized, 1, "the finalizer ran")
  T.results(T.pack(f(1, 2, 3)), 3, { 1, 2, 3 })
  T.results(T.pack(f(false)), 2, { nil, nil })
  T.eq(finalized, 2)
  local tbl = {}
  local ok, err = pcall(socket.protect(function() error(tbl, 0) end))
  T.eq(ok, false); T.eq(err, tbl, "other errors pass through unchanged")
  ok, err = pcall(socket.protect(function() error("plain") end))
  assert(not ok and err:find("plain"), err)
  ok, err = pcall(socket.try, nil, "raw")
  T.eq(type(err), "table"); T.eq(err[1], "raw"); T.eq(getmetatable(err), false)
  T.results(T.pack(socket.try(1, nil, 3)), 3, { 1, nil, 3 })
  -- try errors unwind through coroutines inside protect
  local co = coroutine.wrap(socket.protect(function()
    coroutine.yield("yielded")
    return try(nil, "after yield")
  end))
  T.eq(co(), "yielded")
  T.results(T.pack(co()), 2, { nil, "after yield" })
end

cases["skip, gettime and sleep"] = function()
  T.results(T.pack(socket.skip(2, "a", "b", "c")), 1, { "c" })
  T.eq(select("#", socket.skip(5, 1, 2)), 0)
  T.eq(select("#", socket.skip(0, 1, 2)), 2)
  T.raises("bad argument #1 to 'skip' (number expected, got string)",
    function() local r = socket.skip("x") return r end)
  local t0 = socket.gettime()
  T.eq(math.type(t0), "float")
  assert(t0 > 1.6e9, "seconds since the epoch")
  socket.sleep(0.01)
  socket.sleep(-1)
  assert(socket.gettime() >= t0)
  T.eq(select("#", socket.sleep(0)), 0)
  T.raises("number expected, got string", function() local r = socket.sleep("soon") return r end)
end

cases["select: timeouts, arguments, limits"] = function()
  local r, w, err = socket.select(nil, nil, 0.01)
  T.eq(type(r), "table"); T.eq(type(w), "table"); T.eq(err, "timeout")
  T.eq(select("#", socket.select({}, {}, 0)), 3)
  T.raises("bad argument #1 to 'select' (table expected, got string)", socket.select, "x", nil, 0)
  T.raises("bad argument #2 to 'select' (table expected, got number)", socket.select, {}, 1, 0.1)
  T.raises("bad argument #3 to 'select' (number expected, got table)", socket.select, {}, {}, {})
  local u = socket.udp4()
  T.raises("table expected, got udp{unconnected}", socket.select, u, nil, 0)
  -- duck typing: anything with getfd works; getfd errors propagate
  local s, port = T.server()
  local fake = { getfd = function() return s:getfd() end }
  local c = socket.connect("127.0.0.1", port)
  r = socket.select({ fake, { getfd = function() return -1 end }, { getfd = function() return "x" end } }, nil, 5)
  T.eq(r[1], fake); T.eq(r[fake], 1.0)
  T.raises("boom", socket.select, { { getfd = function() error("boom") end } }, nil, 0)
  c:close(); s:close(); u:close()
end

cases["select rejects descriptors past the set size"] = function()
  local many = {}
  for i = 1, socket._SETSIZE + 1 do many[i] = socket.udp4() end
  T.raises("bad argument #1 to 'select' (descriptor too large for set size)", socket.select, many, nil, 0.1)
  T.raises("bad argument #2 to 'select' (descriptor too large for set size)", socket.select, nil, many, 0.1)
  for _, u in ipairs(many) do u:close() end
  local odd = socket.udp()
  odd:setfd(socket._SETSIZE + 1)
  T.eq(odd:getfd(), socket._SETSIZE + 1.0, "setfd keeps a number that is no socket")
  T.raises("descriptor too large for set size", socket.select, { odd }, nil, 0.1)
  T.results(T.pack(odd:sendto("x", "127.0.0.1", 9)), 2, { nil, "refused" })
  odd:setfd(-1)
end

cases["choose, sinks and sources"] = function()
  local f = socket.choose({ default = function(a, b) return "default", a, b end, named = function(a) return a end })
  T.results(T.pack(f("named", 1)), 1, { 1 })
  T.results(T.pack(f(1, 2)), 3, { "default", 1, 2 })
  T.raises("unknown key (nope)", f, "nope")

  local c, p, s = T.pair()
  local sink = socket.sink("close-when-done", c)
  T.eq(sink.getfd(), c:getfd(), "sinks forward getfd")
  T.eq(sink.dirty(), false)
  T.eq(sink("hello "), 6.0)
  T.eq(sink("world"), 5.0)
  T.eq(sink(nil), 1)
  T.eq(c:getfd(), -1.0, "close-when-done closed the socket")
  p:settimeout(5)
  local source = socket.source("until-closed", p)
  local parts = {}
  while true do
    local chunk, err = source()
    if not chunk then T.eq(err, nil); break end
    parts[#parts + 1] = chunk
  end
  T.eq(table.concat(parts), "hello world")
  T.eq(p:getfd(), -1.0, "until-closed closes at the end")

  local _, port = s:getsockname()
  c = socket.connect("127.0.0.1", port)
  p = s:accept()
  local keep = socket.sink(c)
  T.eq(keep(string.rep("a", 5000)), 5000.0)
  T.eq(keep(nil), 1)
  assert(c:getfd() >= 0, "keep-open leaves the socket open")
  p:settimeout(5)
  local by = socket.source("by-length", p, 4500)
  T.eq(#by(), 2048); T.eq(#by(), 2048); T.eq(#by(), 404); T.eq(by(), nil)
  local r = socket.select({ socket.source("by-length", p, 10) }, nil, 5)
  T.eq(#r, 1, "sources are selectable")
  c:close(); p:close(); s:close()
end

cases["dns"] = function()
  local list = assert(socket.dns.getaddrinfo("localhost"))
  local inet = 0
  for _, entry in ipairs(list) do
    if entry.family == "inet" then T.eq(entry.addr, "127.0.0.1"); inet = inet + 1 end
  end
  assert(inet > 0, "localhost has an IPv4 address")
  T.results(T.pack(socket.dns.getaddrinfo("")), 2, { nil, "host or service not provided, or not known" })
  T.results(T.pack(socket.dns.getaddrinfo("no.such.host.invalid")), 2,
    { nil, "host or service not provided, or not known" })
  local ip, resolved = socket.dns.toip("localhost")
  T.eq(ip, "127.0.0.1")
  T.eq(type(resolved.name), "string"); T.eq(type(resolved.alias), "table"); T.eq(resolved.ip[1], "127.0.0.1")
  T.eq(socket.dns.toip("127.0.0.1"), "127.0.0.1")
  T.eq(socket.dns.tohostname("127.0.0.1"), resolved.name)
  T.results(T.pack(socket.dns.toip("no.such.host.invalid")), 2, { nil, "host not found" })
  T.eq(type(socket.dns.gethostname()), "string")
  local names, service = socket.dns.getnameinfo(nil, "80")
  T.eq(next(names), nil); T.eq(service, "http")
  names = socket.dns.getnameinfo("127.0.0.1")
  T.eq(type(names[1]), "string")
  T.raises("host and serv cannot be both nil", socket.dns.getnameinfo)
  T.results(T.pack(socket.connect("", 80)), 2, { nil, "host or service not provided, or not known" })
  local master = socket.tcp()
  T.results(T.pack(master:connect("localhost", "no-such-service")), 2,
    { nil, "service not supported for socket type" })
end

cases["timeout model: block and total timeouts"] = function()
  local c, p, s = T.pair()
  for _ = 1, 3 do p:send("x") end
  c:settimeout(0.2)
  T.results(T.pack(c:receive(10)), 3, { nil, "timeout", "xxx" }, "block")
  p:send("yy")
  c:settimeout(-1)
  c:settimeout(0.2, "t")
  T.results(T.pack(c:receive(10)), 3, { nil, "timeout", "yy" }, "total")
  p:send("zz")
  c:settimeout(5)
  c:settimeout(0.2, "t")
  T.results(T.pack(c:receive(10)), 3, { nil, "timeout", "zz" }, "both: the total one ends it")
  c:settimeout(0)
  c:settimeout(-1, "t")
  local server = T.server()
  server:settimeout(0)
  T.results(T.pack(server:accept()), 2, { nil, "timeout" }, "zero block timeout")
  c:close(); p:close(); s:close(); server:close()
end

return cases
