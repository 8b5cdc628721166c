-- UDP objects: unconnected and connected, datagram sizes, closed quirks, errors.
local socket = require("socket")
local T = require("testing")
local cases = {}

local function bound(host)
  local u = host:find(":") and socket.udp6() or socket.udp4()
  T.eq(u:setsockname(host, 0), 1.0)
  u:settimeout(5)
  return u, select(2, u:getsockname())
end

local function sendto_receivefrom(host)
  local a, aport = bound(host)
  local b, bport = bound(host)
  T.results(T.pack(b:sendto("ping", host, aport)), 1, { 4.0 })
  T.results(T.pack(a:receivefrom()), 3, { "ping", host, bport })
  T.eq(a:sendto("pong", host, tostring(bport)), 4.0, "the port may be a string")
  T.results(T.pack(b:receivefrom()), 3, { "pong", host, aport })
  a:close(); b:close()
end

cases["sendto and receivefrom over IPv4"] = function() sendto_receivefrom("127.0.0.1") end
cases["sendto and receivefrom over IPv6"] = function() sendto_receivefrom("::1") end

cases["connected UDP"] = function()
  local a, aport = bound("127.0.0.1")
  local b = socket.udp4()
  b:settimeout(5)
  T.eq(b:setpeername("127.0.0.1", aport), 1.0)
  T.eq(b.class, "udp{connected}")
  assert(tostring(b):match("^udp{connected}: 0x%x+$"), tostring(b))
  T.results(T.pack(b:getpeername()), 3, { "127.0.0.1", aport, "inet" })
  local bip, bport = b:getsockname()
  T.eq(bip, "127.0.0.1", "connecting picks the local address")
  T.eq(b:send("hello"), 5.0)
  T.results(T.pack(a:receivefrom()), 3, { "hello", "127.0.0.1", bport })
  a:sendto("reply", "127.0.0.1", bport)
  T.eq(b:receive(), "reply")
  T.raises("calling 'sendto' on bad self (udp{unconnected} expected)",
    function() local r = b:sendto("x", "127.0.0.1", aport) return r end)
  T.raises("calling 'receivefrom' on bad self (udp{unconnected} expected)",
    function() local r = b:receivefrom() return r end)
  T.eq(b:setpeername("*"), 1.0)
  T.eq(b.class, "udp{unconnected}")
  assert(tostring(b):match("^udp{unconnected}: 0x%x+$"))
  T.raises("calling 'send' on bad self (udp{connected} expected)", function() local r = b:send("x") return r end)
  T.raises("calling 'getpeername' on bad self (udp{connected} expected)",
    function() local r = b:getpeername() return r end)
  -- unconnected again: sendto works and replies from anyone arrive
  local c, cport = bound("127.0.0.1")
  T.eq(b:sendto("to c", "127.0.0.1", cport), 4.0)
  local data, _, from_port = c:receivefrom()
  T.eq(data, "to c")
  c:sendto("from c", "127.0.0.1", from_port)
  T.results(T.pack(b:receivefrom()), 3, { "from c", "127.0.0.1", cport })
  a:close(); b:close(); c:close()
end

cases["datagram sizes: truncation and empty datagrams"] = function()
  local a, aport = bound("127.0.0.1")
  local b = bound("127.0.0.1")
  b:sendto("0123456789", "127.0.0.1", aport)
  b:sendto("next", "127.0.0.1", aport)
  T.eq(a:receive(4), "0123", "the rest of the datagram is lost")
  T.eq(a:receive(), "next")
  T.eq(b:sendto("", "127.0.0.1", aport), 0.0)
  T.eq(a:receive(), "", "an empty datagram is not a closed socket")
  local big = string.rep("b", 9000)
  b:sendto(big, "127.0.0.1", aport)
  T.eq(#a:receive(), 8192, "the default size is _DATAGRAMSIZE")
  b:sendto(big, "127.0.0.1", aport)
  T.eq(#a:receive(10000), 9000, "a larger size is honoured")
  a:close(); b:close()
end

cases["timeouts"] = function()
  local a = bound("127.0.0.1")
  a:settimeout(0)
  T.results(T.pack(a:receive()), 2, { nil, "timeout" })
  T.results(T.pack(a:receivefrom()), 2, { nil, "timeout" })
  a:settimeout(0.05)
  T.results(T.pack(a:receive()), 2, { nil, "timeout" })
  T.results(T.pack(a:gettimeout()), 2, { 0.05, -1.0 })
  a:close()
end

cases["closed UDP objects"] = function()
  local a = bound("127.0.0.1")
  T.eq(a:close(), 1.0)
  T.eq(a:getfd(), -1.0)
  T.results(T.pack(a:sendto("x", "127.0.0.1", 9)), 2, { nil, "refused" })
  T.results(T.pack(a:receive()), 1, { "" }, "a closed object reads an empty datagram")
  T.results(T.pack(a:receivefrom()), 1, { "" })
  local c = socket.udp4()
  c:setpeername("127.0.0.1", 9)
  c:close()
  T.results(T.pack(c:send("x")), 2, { nil, "refused" })
  T.eq(c:close(), 1.0)
end

cases["connection refused on a connected object"] = function()
  local port = select(2, bound("127.0.0.1"):getsockname())
  collectgarbage()
  local gone = socket.udp4()
  gone:setsockname("127.0.0.1", 0)
  local _, closed_port = gone:getsockname()
  gone:close()
  local c = socket.udp4()
  c:settimeout(2)
  c:setpeername("127.0.0.1", closed_port)
  c:send("anyone?")
  T.results(T.pack(c:receive()), 2, { nil, "connection refused" })
  c:close()
end

cases["lazy sockets of udp() and argument errors"] = function()
  local u = socket.udp()
  T.eq(u:getfd(), -1.0, "no OS socket yet")
  T.results(T.pack(u:setoption("broadcast", true)), 2, { nil, "setsockopt failed" })
  T.results(T.pack(u:getsockname()), 2, { nil, "Bad file descriptor" })
  local a, aport = bound("127.0.0.1")
  T.eq(u:sendto("x", "127.0.0.1", aport), 1.0)
  assert(u:getfd() >= 0, "sendto made the socket")
  T.eq(a:receive(), "x")
  T.results(T.pack(u:sendto("x", "localhost", aport)), 2, { nil, "Name or service not known" },
    "sendto takes numeric addresses only")
  T.raises("bad argument #2 to 'sendto' (string expected, got no value)",
    function() local r = u:sendto("x") return r end)
  T.eq(u.class, "udp{unconnected}")
  local mt = getmetatable(u)
  T.eq(mt["udp{any}"], true); T.eq(mt["select{able}"], true)
  T.eq(u:dirty(), false)
  T.eq(socket.udp6():getfamily(), "inet6")
  T.eq(u:getfamily(), "inet4")
  local u4 = socket.udp4()
  T.results(T.pack(u4:sendto("x", "::1", aport)), 2, { nil, "Address family for hostname not supported" })
  local u6 = socket.udp6()
  T.results(T.pack(u6:sendto("x", "127.0.0.1", aport)), 2, { nil, "Address family for hostname not supported" })
  u6:close()
  u:close(); a:close(); u4:close()
end

cases["select on UDP objects"] = function()
  local a, aport = bound("127.0.0.1")
  local b = bound("127.0.0.1")
  local r, w, err = socket.select({ a, b }, { b }, 0)
  T.eq(#r, 0); T.eq(w[1], b); T.eq(w[b], 1.0); T.eq(err, nil)
  b:sendto("x", "127.0.0.1", aport)
  r = socket.select({ a, b }, nil, 5)
  T.eq(r[1], a); T.eq(r[a], 1.0); T.eq(r[2], nil)
  a:close(); b:close()
end

return cases
