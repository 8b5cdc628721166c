-- TCP objects: echo over loopback driven by select, receive patterns, send ranges, errors.
local socket = require("socket")
local T = require("testing")
local cases = {}

-- An echo server and a client in this one state, all non-blocking: every step is a select with
-- timeout 0 or a short wait, as a frame loop would do it.
local function echo(host)
  local server, port = T.server(host)
  server:settimeout(0)
  local client = assert(socket.tcp())
  client:settimeout(0)
  local ok, err = client:connect(host, port)
  assert(ok or err == "timeout", err)
  local peers, pending, got = {}, {}, {}
  local lines = { "first line", "", "third\r line", string.rep("x", 20000) }
  local to_send = table.concat(lines, "\n") .. "\n" .. "tail1234"
  local sent_upto = 0
  local want = #lines
  for _ = 1, 5000 do
    local recvt = { server, client }
    for _, p in ipairs(peers) do recvt[#recvt + 1] = p end
    local sendt = {}
    if sent_upto < #to_send then sendt[1] = client end
    local readable, writable = socket.select(recvt, sendt, 0.05)
    if readable[server] then
      local peer = server:accept()
      if peer then peer:settimeout(0); peers[#peers + 1] = peer end
    end
    for _, p in ipairs(peers) do
      if readable[p] then
        -- a line may come in pieces: what arrived so far goes back in as the prefix
        local line, e, partial = p:receive("*l", pending[p])
        assert(line or e == "timeout", e)
        if line then
          p:send(line .. "\n")
          pending[p] = nil
        elseif #partial == 8 then
          -- the tail has no line feed: ask for its 8 bytes as a count, which it already has
          local tail = assert(p:receive(8, partial))
          p:send("count:" .. tail)
          pending[p] = nil
        else
          pending[p] = partial
        end
      end
    end
    if writable[client] then
      local last, e, partial_last = client:send(to_send, sent_upto + 1)
      sent_upto = last or partial_last
      assert(last or e == "timeout", e)
    end
    if readable[client] then
      while #got < want do
        local line = client:receive()
        if not line then break end
        got[#got + 1] = line
      end
      if #got == want then
        local tail, e, partial = client:receive(14)
        if tail then got[#got + 1] = tail; break end
        assert(e == "timeout", e)
        if #partial > 0 then
          client:settimeout(5)
          got[#got + 1] = client:receive(14, partial)
          break
        end
      end
    end
  end
  T.eq(got[1], "first line")
  T.eq(got[2], "")
  T.eq(got[3], "third line", "carriage returns are dropped")
  T.eq(got[4], string.rep("x", 20000))
  T.eq(got[5], "count:tail1234")
  client:close(); server:close()
  for _, p in ipairs(peers) do p:close() end
end

cases["echo lines and byte counts over IPv4 with select"] = function() echo("127.0.0.1") end
cases["echo lines and byte counts over IPv6 with select"] = function() echo("::1") end

cases["refused connect"] = function()
  local port = T.closed_port()
  T.results(T.pack(socket.connect("127.0.0.1", port)), 2, { nil, "connection refused" })
  local master = socket.tcp4()
  T.results(T.pack(master:connect("127.0.0.1", port)), 2, { nil, "connection refused" })
  T.eq(master.class, "tcp{client}", "a failed connect still makes a client")
  master:close()
end

cases["non-blocking connect finishes through select and getoption error"] = function()
  local server, port = T.server()
  local c = socket.tcp4()
  c:settimeout(0)
  local ok, err = c:connect("127.0.0.1", port)
  if not ok then
    T.eq(err, "timeout")
    local _, writable = socket.select(nil, { c }, 5)
    assert(writable[c], "connected socket becomes writable")
  end
  T.eq(c:getoption("error"), nil)
  c:close()

  local refused = socket.tcp4()
  refused:settimeout(0)
  ok, err = refused:connect("127.0.0.1", T.closed_port())
  if err == "timeout" then
    socket.select(nil, { refused }, 5)
    T.eq(refused:getoption("error"), "connection refused")
  else
    T.eq(err, "connection refused")
  end
  refused:close(); server:close()
end

cases["read timeout returns the partial data"] = function()
  local c, p, s = T.pair()
  p:send("abc")
  c:settimeout(0.2)
  T.results(T.pack(c:receive()), 3, { nil, "timeout", "abc" }, "line")
  p:send("de")
  T.results(T.pack(c:receive(10)), 3, { nil, "timeout", "de" }, "count")
  c:settimeout(0.2, "t")
  c:settimeout(nil, "b")
  T.results(T.pack(c:receive("*a")), 3, { nil, "timeout", "" }, "all, total timeout")
  c:settimeout(0)
  T.results(T.pack(c:receive(1)), 3, { nil, "timeout", "" }, "zero timeout never waits")
  c:close(); p:close(); s:close()
end

cases["peer closing mid-line gives closed and the partial line"] = function()
  local c, p, s = T.pair()
  p:send("complete\npartial")
  p:close()
  c:settimeout(5)
  T.results(T.pack(c:receive()), 3, { "complete", nil, nil })
  T.results(T.pack(c:receive()), 3, { nil, "closed", "partial" })
  T.results(T.pack(c:receive()), 3, { nil, "closed", "" })
  c:close(); s:close()
end

cases["receive all until the peer closes"] = function()
  local c, p, s = T.pair()
  p:send(string.rep("0123456789", 3000))
  p:close()
  c:settimeout(5)
  local data, err = c:receive("*a")
  T.eq(#data, 30000); T.eq(err, nil)
  T.results(T.pack(c:receive("*a")), 3, { nil, "closed", "" }, "already at the end")
  c:close(); s:close()
end

cases["receive patterns and prefixes"] = function()
  local c, p, s = T.pair()
  c:settimeout(5)
  p:send("0123456789line\nmore\n")
  T.eq(c:receive(3), "012")
  T.eq(c:receive(0), "", "zero bytes from a buffer that holds some")
  T.eq(c:receive("3"), "345", "a numeric string is a byte count")
  T.eq(c:receive(5, "ab"), "ab678", "a count includes the prefix")
  T.eq(c:receive(1, "xyz"), "xyz", "a prefix longer than the count is returned as is")
  T.eq(c:receive("*l", "pre:"), "pre:9line")
  T.eq(c:receive("*line"), "more", "only the first two characters count")
  T.raises("invalid receive pattern", c.receive, c, "x")
  T.raises("invalid receive pattern", c.receive, c, -1)
  T.raises("invalid receive pattern", c.receive, c, "l")
  T.raises("invalid receive pattern", c.receive, c, "a")
  c:close(); p:close(); s:close()
end

cases["send ranges and return values"] = function()
  local c, p, s = T.pair()
  p:settimeout(5)
  T.results(T.pack(c:send("abcdef", 2, 4)), 3, { 4.0, nil, nil })
  T.eq(p:receive(3), "bcd")
  T.results(T.pack(c:send("abcdef", -2)), 3, { 6.0, nil, nil })
  T.eq(p:receive(2), "ef")
  T.results(T.pack(c:send("abc", 5)), 3, { 4.0, nil, nil }, "empty range")
  T.results(T.pack(c:send("")), 3, { 0.0, nil, nil }, "empty string")
  T.results(T.pack(c:send("abc", 0, 100)), 3, { 3.0, nil, nil }, "clamped")
  T.eq(p:receive(3), "abc")
  local big = string.rep("z", 100000)
  T.eq(c:send(big), 100000.0)
  T.eq(#p:receive(100000), 100000)
  local received, sent = c:getstats()
  T.eq(sent, 100000.0 + 3 + 2 + 3, "sent bytes")
  T.eq(received, 0.0)
  local r2 = p:getstats()
  T.eq(r2, 100008.0, "received counts what receive returned")
  T.eq(c:setstats(10, 20, 30), 1.0)
  local r, w, age = c:getstats()
  T.eq(r, 10.0); T.eq(w, 20.0)
  assert(age >= 30 and age < 40, "age " .. age)
  c:close(); p:close(); s:close()
end

cases["send to a closed peer fails with closed"] = function()
  local c, p, s = T.pair()
  p:close()
  c:settimeout(2)
  local err, last
  for _ = 1, 200 do
    local ok
    ok, err, last = c:send(string.rep("x", 65536))
    if not ok then break end
    socket.sleep(0.005)
  end
  T.eq(err, "closed")
  assert(math.type(last) == "float", "the last index is a float")
  c:close(); s:close()
end

cases["closed objects"] = function()
  local c, p, s = T.pair()
  T.eq(c:close(), 1.0)
  T.eq(c:getfd(), -1.0)
  T.eq(c.class, "tcp{client}", "closing keeps the class")
  T.results(T.pack(c:receive()), 3, { nil, "closed", "" })
  T.results(T.pack(c:receive(5, "pre")), 3, { nil, "closed", "pre" })
  T.results(T.pack(c:send("x")), 3, { nil, "closed", 0.0 })
  T.eq(c:close(), 1.0, "closing again")
  s:close()
  T.results(T.pack(s:accept()), 2, { nil, "closed" })
  local r, w = socket.select({ c, s }, nil, 0)
  T.eq(#r, 0, "select ignores closed objects")
  p:close()
end

cases["classes, groups and tostring"] = function()
  local m = socket.tcp()
  T.eq(m.class, "tcp{master}")
  assert(tostring(m):match("^tcp{master}: 0x%x+$"), tostring(m))
  local mt = getmetatable(m)
  T.eq(mt["tcp{any}"], true)
  T.eq(mt.__index.class, "tcp{master}")
  T.eq(type(mt.__gc), "function")
  T.eq(m:getfd(), -1.0, "no OS socket before bind or connect")
  T.eq(m:getfamily(), "inet4")
  T.raises("calling 'receive' on bad self (tcp{client} expected)", function() local r = m:receive() return r end)
  T.raises("calling 'accept' on bad self (tcp{server} expected)", function() local r = m:accept() return r end)
  T.raises("bad argument #1 to 'close' (tcp{any} expected)", function() local r = m.close(socket.udp()) return r end)
  T.raises("(tcp{any} expected)", m.close, {})
  local s, port = T.server()
  T.eq(s.class, "tcp{server}")
  assert(tostring(s):match("^tcp{server}: 0x%x+$"))
  T.raises("calling 'bind' on bad self (tcp{master} expected)", function() local r = s:bind("127.0.0.1", 0) return r end)
  local c = socket.connect("127.0.0.1", port)
  assert(tostring(c):match("^tcp{client}: 0x%x+$"))
  T.eq(c:getfamily(), "inet4")
  T.eq(socket.tcp6():getfamily(), "inet6")
  c:close(); s:close()
end

cases["names, families and timeouts"] = function()
  local c, p, s = T.pair()
  local ip, port, family = s:getsockname()
  T.eq(ip, "127.0.0.1"); T.eq(math.type(port), "integer"); T.eq(family, "inet")
  local pip, pport, pfamily = c:getpeername()
  T.eq(pip, "127.0.0.1"); T.eq(pport, port); T.eq(pfamily, "inet")
  local lip, lport = c:getsockname()
  local rip, rport = p:getpeername()
  T.eq(rip, lip); T.eq(rport, lport)
  T.results(T.pack(c:gettimeout()), 2, { -1.0, -1.0 })
  T.eq(c:settimeout(2.5), 1.0)
  T.eq(c:settimeout(7, "t"), 1.0)
  T.results(T.pack(c:gettimeout()), 2, { 2.5, 7.0 })
  T.eq(c:settimeout(nil), 1.0)
  T.results(T.pack(c:gettimeout()), 2, { -1.0, 7.0 })
  T.raises("invalid timeout mode", c.settimeout, c, 1, "x")
  local unconnected = socket.tcp4()
  local none, err = unconnected:getpeername()
  T.eq(none, nil); T.eq(err, "Transport endpoint is not connected")
  T.results(T.pack(socket.tcp():getsockname()), 2, { nil, "Bad file descriptor" })
  unconnected:close(); c:close(); p:close(); s:close()
end

cases["dirty buffers make select return at once"] = function()
  local c, p, s = T.pair()
  c:send("one\ntwo\n")
  p:settimeout(5)
  T.eq(p:receive(), "one")
  T.eq(p:dirty(), true)
  local r, w, err = socket.select({ p }, nil, 10)
  T.eq(r[1], p); T.eq(r[p], 1.0); T.eq(err, nil)
  T.eq(p:receive(), "two")
  T.eq(p:dirty(), false)
  c:close(); p:close(); s:close()
end

cases["accept and bind errors"] = function()
  local s, port = T.server()
  s:settimeout(0)
  T.results(T.pack(s:accept()), 2, { nil, "timeout" })
  local other = socket.tcp4()
  T.results(T.pack(other:bind("127.0.0.1", port)), 2, { nil, "address already in use" })
  T.results(T.pack(other:bind("no.such.host.invalid", 0)), 2, { nil, "host or service not provided, or not known" })
  other:close()
  local accepted_client = socket.connect("127.0.0.1", port)
  s:settimeout(5)
  local a = s:accept()
  T.results(T.pack(a:gettimeout()), 2, { -1.0, -1.0 }, "accepted sockets do not inherit timeouts")
  T.eq(a.class, "tcp{client}")
  accepted_client:close(); a:close(); s:close()
end

cases["shutdown"] = function()
  local c, p, s = T.pair()
  T.eq(c:shutdown("send"), 1.0)
  p:settimeout(5)
  T.results(T.pack(p:receive()), 3, { nil, "closed", "" })
  T.eq(p:send("still open the other way\n"), 25.0)
  c:settimeout(5)
  T.eq(c:receive(), "still open the other way")
  T.raises("invalid option 'sideways'", c.shutdown, c, "sideways")
  T.eq(c:shutdown(), 1.0)
  c:close(); p:close(); s:close()
end

cases["setfd detaches and reattaches a descriptor"] = function()
  local c, p, s = T.pair()
  local fd = c:getfd()
  assert(fd >= 0)
  c:setfd(-1)
  T.eq(c:getfd(), -1.0)
  T.results(T.pack(c:send("x")), 3, { nil, "closed", 0.0 })
  c:setfd(fd)
  T.eq(c:getfd(), fd)
  T.eq(c:send("back\n"), 5.0)
  p:settimeout(5)
  T.eq(p:receive(), "back")
  -- two objects on one descriptor: closing one leaves the other closed too, not broken
  local twin = socket.tcp()
  twin:setfd(c:getfd())
  T.eq(twin:getfd(), c:getfd())
  T.eq(twin:close(), 1.0)
  T.eq(c:getfd(), -1.0)
  T.results(T.pack(c:send("x")), 3, { nil, "closed", 0.0 })
  c:close(); p:close(); s:close()
end

cases["connect4 and connect6 shortcuts, bind helper"] = function()
  local s = assert(socket.bind("127.0.0.1", 0))
  T.eq(s.class, "tcp{server}")
  T.eq(s:getoption("reuseaddr"), true, "bind sets reuseaddr")
  local _, port = s:getsockname()
  local c = assert(socket.connect4("127.0.0.1", port))
  c:close()
  local none, err = socket.connect6("127.0.0.1", port, "::1", 0)
  T.eq(none, nil, "a local IPv6 address restricts the remote to IPv6")
  T.eq(type(err), "string")
  T.raises("bad argument #5 to 'connect' (invalid option 'x')",
    function() local r = socket.connect("127.0.0.1", port, nil, nil, "x") return r end)
  s:close()
  local any = assert(socket.bind("*", 0))
  T.eq(any:getsockname(), "0.0.0.0")
  any:close()
end

return cases
