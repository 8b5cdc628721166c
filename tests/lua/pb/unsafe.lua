-- pb.unsafe: raw pointers, raw slices, the process-wide database.
local pb = require "pb"
local unsafe = require "pb.unsafe"
local buffer = require "pb.buffer"
local check = dofile(SCRIPT_DIR .. "check.lua")
local eq, fails, pack = check.eq, check.fails, check.pack
local cases = {}

function cases.decode_and_load_from_raw_memory()
  local bytes = pb.encode("kelo.test.Buff", { id = 3, stacks = 4 })
  local p, n = unsafe.touserdata(bytes)
  eq(type(p), "userdata")
  eq(n, #bytes)
  eq(unsafe.decode("kelo.test.Buff", p, n), { id = 3, stacks = 4, expires_at = 0 })
  local target = { keep = 1 }
  assert(unsafe.decode("kelo.test.Buff", p, n, target) == target)
  eq(target, { id = 3, stacks = 4, keep = 1 })
  local b = buffer.new(bytes)
  local bp, bn = unsafe.touserdata(b)
  eq(unsafe.decode("kelo.test.Buff", bp, bn).stacks, 4)
  local sp, sn = unsafe.touserdata(SCHEMAS)
  pb.clear()
  eq(pack(unsafe.load(sp, sn)), pack(true, #SCHEMAS + 1))
  eq(pack(pb.type "kelo.test.Buff"), pack(".kelo.test.Buff", "Buff", "message"))
  local np, nn = unsafe.touserdata(42)
  eq(nn, 0)
  fails("userdata expected, got nil", function() unsafe.load(nil, 1) end)
  fails("userdata expected, got number", function() unsafe.decode("kelo.test.Buff", 1, 1) end)
end

function cases.raw_slices_have_no_view_stack()
  local bytes = "\3\1\2\3"
  local p, n = unsafe.touserdata(bytes)
  local s = unsafe.slice(p, n)
  assert(tostring(s):match "^pb.Slice: .* %(raw%)$", tostring(s))
  eq(#s, 4)
  eq(pack(s:unpack "s"), pack("\1\2\3"))
  fails("unsupport operation for raw mode slice", function() s:level() end)
  fails("unsupport operation for raw mode slice", function() s:enter() end)
  fails("unsupport operation for raw mode slice", function() s:leave() end)
  s:reset(bytes)
  eq(s:level(), 1)
end

function cases.use_global_shares_the_last_loaded_database()
  eq(unsafe.use "local", true)
  local own = pb.state(nil)
  eq(pack(pb.type "kelo.test.Buff"), pack())
  eq(unsafe.use "global", true)
  eq(pack(pb.type "kelo.test.Buff"), pack(".kelo.test.Buff", "Buff", "message"))
  eq(pb.decode("kelo.test.Buff", pb.encode("kelo.test.Buff", { id = 9 })).id, 9)
  unsafe.use "local"
  eq(pack(pb.type "kelo.test.Buff"), pack())
  pb.state(own)
end

return cases
