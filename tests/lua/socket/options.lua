-- setoption / getoption on TCP and UDP objects.
local socket = require("socket")
local T = require("testing")
local cases = {}

cases["TCP boolean and integer options"] = function()
  local t = socket.tcp4()
  T.eq(t:getoption("reuseaddr"), false, "fresh sockets do not reuse addresses")
  for _, name in ipairs({ "keepalive", "reuseaddr", "reuseport", "tcp-nodelay" }) do
    T.eq(t:setoption(name, true), 1.0, name)
    T.eq(t:getoption(name), true, name)
    T.eq(t:setoption(name, false), 1.0, name)
    T.eq(t:getoption(name), false, name)
  end
  for name, value in pairs({ ["tcp-keepidle"] = 30, ["tcp-keepintvl"] = 7, ["tcp-keepcnt"] = 4 }) do
    T.eq(t:setoption(name, value), 1.0, name)
    T.eq(t:getoption(name), value + 0.0, name)
  end
  T.eq(t:setoption("tcp-defer-accept", 1), 1.0)
  T.eq(t:setoption("tcp-fastopen-connect", 1), 1.0)
  T.eq(t:setoption("send-buffer-size", 65536), 1.0)
  local size = t:getoption("send-buffer-size")
  T.eq(math.type(size), "float")
  assert(size >= 65536, "the OS may double it")
  T.eq(math.type(t:getoption("recv-buffer-size")), "float")
  T.eq(t:setoption("ipv6-v6only", true), nil, "not an IPv6 socket")
  T.eq(t:getoption("error"), nil)
  t:close()
  local t6 = socket.tcp6()
  T.eq(t6:setoption("ipv6-v6only", false), 1.0)
  t6:close()
end

cases["linger"] = function()
  local t = socket.tcp4()
  T.eq(t:setoption("linger", { on = true, timeout = 5 }), 1.0)
  local l = t:getoption("linger")
  T.eq(l.on, true); T.eq(l.timeout, 5)
  T.eq(t:setoption("linger", { on = false, timeout = 0 }), 1.0)
  T.eq(t:getoption("linger").on, false)
  T.raises("boolean 'on' field expected", t.setoption, t, "linger", { timeout = 1 })
  T.raises("number 'timeout' field expected", t.setoption, t, "linger", { on = true })
  T.raises("table expected, got number", t.setoption, t, "linger", 5)
  t:close()
end

cases["option argument errors and missing sockets"] = function()
  local t = socket.tcp4()
  T.raises("bad argument #1 to 'setoption' (unsupported option `no-such-option')",
    function() local r = t:setoption("no-such-option", 1) return r end)
  T.raises("bad argument #1 to 'getoption' (unsupported option `broadcast')",
    function() local r = t:getoption("broadcast") return r end)
  T.raises("bad argument #2 to 'setoption' (boolean expected, got number)",
    function() local r = t:setoption("keepalive", 1) return r end)
  T.raises("unsupported option `" .. string.rep("x", 35) .. "'", t.setoption, t, string.rep("x", 50), true)
  t:close()
  T.results(T.pack(t:setoption("keepalive", true)), 2, { nil, "setsockopt failed" }, "closed")
  T.results(T.pack(t:getoption("keepalive")), 2, { nil, "getsockopt failed" }, "closed")
  local lazy = socket.tcp()
  T.results(T.pack(lazy:setoption("tcp-nodelay", true)), 2, { nil, "setsockopt failed" }, "no socket yet")
  T.results(T.pack(lazy:getoption("error")), 2, { nil, "getsockopt failed" })
end

cases["UDP options"] = function()
  local u = socket.udp4()
  for _, name in ipairs({ "broadcast", "dontroute", "reuseaddr", "reuseport", "ip-multicast-loop" }) do
    T.eq(u:setoption(name, true), 1.0, name)
    T.eq(u:getoption(name), true, name)
    T.eq(u:setoption(name, false), 1.0, name)
    T.eq(u:getoption(name), false, name)
  end
  T.eq(u:setoption("ip-multicast-ttl", 4), 1.0)
  T.eq(u:setoption("ip-multicast-if", "127.0.0.1"), 1.0)
  T.eq(u:getoption("ip-multicast-if"), "127.0.0.1")
  T.eq(u:setoption("ip-multicast-if", "*"), 1.0)
  T.eq(u:getoption("ip-multicast-if"), "0.0.0.0")
  T.raises("ip expected", u.setoption, u, "ip-multicast-if", "not an address")
  T.raises("string 'multiaddr' field expected", u.setoption, u, "ip-add-membership", { interface = "*" })
  T.raises("invalid 'multiaddr' ip address", u.setoption, u, "ip-add-membership", { multiaddr = "x", interface = "*" })
  T.raises("string 'interface' field expected", u.setoption, u, "ip-add-membership", { multiaddr = "239.1.2.3" })
  T.raises("invalid 'interface' ip address", u.setoption, u, "ip-drop-membership",
    { multiaddr = "239.1.2.3", interface = "bad" })
  T.eq(math.type(u:getoption("recv-buffer-size")), "float")
  T.eq(u:getoption("error"), nil)
  T.raises("unsupported option `tcp-nodelay'", u.setoption, u, "tcp-nodelay", true)
  u:close()
  local u6 = socket.udp6()
  T.eq(u6:getoption("ipv6-v6only"), true, "udp6 sockets are IPv6 only")
  T.eq(u6:setoption("ipv6-unicast-hops", 9), 1.0)
  T.eq(u6:getoption("ipv6-unicast-hops"), 9.0)
  T.eq(u6:setoption("ipv6-multicast-hops", 3), 1.0)
  T.eq(u6:getoption("ipv6-unicast-hops"), 3.0, "the multicast hop name sets the unicast hops")
  T.eq(u6:setoption("ipv6-multicast-loop", false), 1.0)
  T.eq(u6:getoption("ipv6-multicast-loop"), false)
  T.raises("invalid 'multiaddr' ip address", u6.setoption, u6, "ipv6-add-membership", { multiaddr = "1.2.3.4" })
  u6:close()
end

return cases
