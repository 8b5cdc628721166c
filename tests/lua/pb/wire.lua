-- Encoding details, pack/unpack, pb.buffer, pb.slice, pb.conv and pb.io.
local pb = require "pb"
local buffer = require "pb.buffer"
local slice = require "pb.slice"
local conv = require "pb.conv"
local pbio = require "pb.io"
local check = dofile(SCRIPT_DIR .. "check.lua")
local eq, fails, pack = check.eq, check.fails, check.pack
local cases = {}

local function hex(s) return pb.tohex(s) end

function cases.proto3_skips_zero_scalars_unless_asked()
  eq(pb.encode("kelo.test.Scalars", { f_int32 = 0, f_string = "", f_bool = false, f_double = 0.0, f_enum = "RED" }), "")
  eq(hex(pb.encode("kelo.test.Scalars", { f_double = -0.0 })), "09 00 00 00 00 00 00 00 80")
  eq(hex(pb.encode("kelo.test.Everything", { scalars = {} })), "0A 00")
  eq(pb.encode("kelo.test.Everything", { packed_int32 = {} }), "")
  eq(hex(pb.encode("kelo.test.Everything", { choice_int = 0 })), "C0 02 00")
  eq(hex(pb.encode("kelo.test.Everything", { maybe_int = 0 })), "D8 02 00")
  pb.option "encode_default_values"
  eq(hex(pb.encode("kelo.test.Scalars", { f_int32 = 0 })), "28 00")
  eq(hex(pb.encode("kelo.test.Everything", { packed_int32 = {} })), "12 00")
end

function cases.proto2_writes_zeros_and_empty_packed_records()
  eq(hex(pb.encode("kelo.test2.Defaults", { i32 = 0 })), "08 00")
  eq(hex(pb.encode("kelo.test2.Defaults", { packed = {} })), "6A 00")
  eq(hex(pb.encode("kelo.test2.Defaults", { packed = { 1, 2, 3 } })), "6A 03 01 02 03")
  eq(hex(pb.encode("kelo.test2.Defaults", { unpacked = { 1, 2 } })), "60 01 60 02")
  eq(hex(pb.encode("kelo.test2.Defaults", { unpacked = { 1, nil, 3 } })), "60 01")
end

function cases.integer_wire_forms()
  eq(hex(pb.encode("kelo.test.Scalars", { f_int32 = -1 })), "28 FF FF FF FF FF FF FF FF FF 01")
  eq(hex(pb.encode("kelo.test.Scalars", { f_sint32 = -1 })), "88 01 01")
  eq(hex(pb.encode("kelo.test.Scalars", { f_uint32 = -1 })), "68 FF FF FF FF 0F")
  eq(hex(pb.encode("kelo.test.Scalars", { f_enum = -1 })), "70 FF FF FF FF FF FF FF FF FF 01")
  eq(hex(pb.encode("kelo.test.Scalars", { f_fixed32 = 1 })), "3D 01 00 00 00")
  eq(hex(pb.encode("kelo.test.Scalars", { f_float = 0.125 })), "15 00 00 00 3E")
end

function cases.long_sub_messages_get_multi_byte_lengths()
  local name = string.rep("x", 300)
  local bytes = pb.encode("kelo.test.SceneUpdate", { units = { { name = name, hp = 5 } } })
  eq(hex(bytes:sub(1, 3)), "1A B1 02")
  local t = pb.decode("kelo.test.SceneUpdate", bytes)
  eq(t.units[1].name, name)
  eq(t.units[1].hp, 5)
end

function cases.decode_accepts_packed_and_unpacked_repeated_records()
  eq(pb.decode("kelo.test.Everything", "\16\1\16\2\18\2\3\4").packed_int32, { 1, 2, 3, 4 })
  eq(pb.decode("kelo.test.Everything", "\66\2\5\6").unpacked_int32, { 5, 6 })
  eq(pb.decode("kelo.test.Everything", "\56\1\58\6\2\255\255\255\255\15").packed_enum, { "GREEN", "BLUE", "NEGATIVE" })
end

function cases.decode_oneof_and_proto3_optional_markers()
  local t = pb.decode("kelo.test.Everything", pb.encode("kelo.test.Everything", { choice_text = "x", maybe_int = 3 }))
  eq(t.choice, "choice_text")
  eq(t._maybe_int, "maybe_int")
  eq(t.maybe_int, 3)
  t = pb.decode("kelo.test.Everything", "\192\2\1\202\2\1\97")
  eq({ t.choice, t.choice_int, t.choice_text }, { "choice_text", 1, "a" })
end

function cases.map_entries_with_missing_parts_get_zero_defaults()
  local t = pb.decode("kelo.test.Everything", "\162\1\0")
  eq(t.map_int32, { [0] = "" })
  t = pb.decode("kelo.test.Everything", "\130\2\3\10\1\1")
  eq(t.map_enum, { ["\1"] = "RED" })
  t = pb.decode("kelo.test.Unit", "\66\5\10\1\1\16\7")
  eq(t.stats, { ["\1"] = 7 })
  t = pb.decode("kelo.test.Unit", "\66\3\10\1\1\1\1")
  eq(t.stats, { ["\1"] = 0 })
  t = pb.decode("kelo.test.Everything", "\250\1\3\10\1\65")
  eq(t.map_message, { A = { f_double = 0.0, f_float = 0.0, f_int64 = 0, f_uint64 = 0, f_int32 = 0, f_fixed64 = 0,
    f_fixed32 = 0, f_bool = false, f_string = "", f_bytes = "", f_uint32 = 0, f_enum = "RED", f_sfixed32 = 0,
    f_sfixed64 = 0, f_sint32 = 0, f_sint64 = 0 } })
end

function cases.singular_messages_are_replaced_not_merged()
  local a = pb.encode("kelo.test.Unit", { position = { x = 1 } })
  local b = pb.encode("kelo.test.Unit", { position = { y = 2 } })
  eq(pb.decode("kelo.test.Unit", a .. b).position, { x = 0.0, y = 2.0, z = 0.0 })
end

function cases.encode_ignores_unknown_keys_and_appends_to_buffers()
  eq(hex(pb.encode("kelo.test.Buff", { id = 1, nope = 2, [5] = 3, [true] = 4 })), "08 01")
  local b = buffer.new()
  assert(pb.encode("kelo.test.Buff", { id = 1 }, b) == b)
  eq(hex(b:result()), "08 01")
  b:pack("#", 0)
  eq(hex(b:result()), "02 08 01")
  fails("encode bytes failed", function() b:pack("#", 10) end)
end

function cases.encode_order_is_deterministic()
  pb.option "encode_order"
  local t = { hp = 1, name = "n", uid = 3, max_hp = 4, team = "BLUE", buffs = { { id = 1 } } }
  local first = pb.encode("kelo.test.Unit", t)
  for _ = 1, 20 do
    local copy = {}
    for k, v in pairs(t) do copy[k] = v end
    eq(pb.encode("kelo.test.Unit", copy), first)
  end
  eq(hex(first), "08 03 12 01 6E 18 01 20 04 32 02 08 01 38 02")
  local meta = setmetatable({}, { __index = { hp = 9 } })
  eq(hex(pb.encode("kelo.test.Unit", meta)), "18 09")
end

function cases.pack_and_unpack_follow_field_number_order()
  local bytes = pb.pack("kelo.test.Buff", 1, 2, 3)
  eq(pb.decode("kelo.test.Buff", bytes), { id = 1, stacks = 2, expires_at = 3 })
  eq(pack(pb.unpack("kelo.test.Buff", bytes)), pack(1, 2, 3))
  eq(pack(pb.unpack("kelo.test.Buff", "")), pack(0, 0, 0))
  pb.option "no_default_values"
  eq(pack(pb.unpack("kelo.test.Buff", "\16\5")), pack(nil, 5, nil))
  local b = buffer.new()
  pb.pack("kelo.test.Buff", b, 7)
  eq(hex(b:result()), "08 07")
  eq(pack(pb.unpack("kelo.test.Everything", "\18\1\1\16\2\74\1\97\16\3")).n, 32)
  local r = pack(pb.unpack("kelo.test.Everything", "\18\1\1\16\2\74\1\97\16\3"))
  eq(r[2], { 3 })
  eq(r[9], { "a" })
  fails("bad argument #2 to 'pack' (number/'#number' expected for field 'id', got string)", function()
    pb.pack("kelo.test.Buff", "x")
  end)
end

function cases.buffer_pack_formats()
  eq(hex(buffer.pack("i", 4294967295)), "FF FF FF FF FF FF FF FF FF 01")
  eq(hex(buffer.pack("j", 4294967295)), "01")
  eq(hex(buffer.pack("u", 4294967295)), "FF FF FF FF 0F")
  eq(hex(buffer.pack("J", 9223372036854775807)), "FE FF FF FF FF FF FF FF FF 01")
  eq(hex(buffer.pack("f", 0.125)), "00 00 00 3E")
  eq(hex(buffer.pack("F", 0.125)), "00 00 00 00 00 00 C0 3F")
  eq(hex(buffer.pack("(vvv)", 1, 2, 3)), "03 01 02 03")
  eq(hex(buffer.pack("((vvv))", 1, 2, 3)), "04 03 01 02 03")
  eq(hex(buffer.pack("vdq", 300, 1, 2)), "AC 02 01 00 00 00 02 00 00 00 00 00 00 00")
  eq(hex(buffer.pack("cst", "ab", "cd", "ef")), "61 62 02 63 64 02 65 66")
  eq(hex(buffer.pack("bxyXY", true, 1, -1, 2, -2)), "01 01 00 00 00 FF FF FF FF 02 00 00 00 00 00 00 00 FE FF FF FF FF FF FF FF")
  eq(hex(buffer.pack("v", "#0x10")), "10")
  fails("bad argument #1 to 'pack' (invalid formater: 'z')", function() buffer.pack("z") end)
  fails("unmatch '(' in format", function() buffer.pack("(v", 1) end)
  fails("bad argument #1 to 'pack' (unexpected ')' in format)", function() buffer.pack(")") end)
  fails("number/'#number' expected for type 'int32', got string", function() buffer.pack("i", "x") end)
  fails("integer format error: 'foo'", function() buffer.pack("v", "foo") end)
  fails("integer format error: '1e+308'", function() buffer.pack("v", 1e308) end)
  fails("number/string expected, got boolean", function() buffer.pack("v", true) end)
  fails("unknown type message", function() buffer.pack("S", "x") end)
  fails("format level overflow", function() buffer.pack(string.rep("(", 101)) end)
end

-- Without a buffer, pack writes into a temporary of its own; a missing format or value must be
-- reported as missing, never read from that temporary.
function cases.buffer_pack_without_a_buffer_reports_missing_arguments()
  fails("bad argument #1 to 'pack' (string expected, got no value)", function() buffer.pack() end)
  fails("bad argument #2 to 'pack' (number/string expected, got no value)", function() buffer.pack("v") end)
  fails("bad argument #2 to 'pack' (string/buffer/slice expected, got no value)", function() buffer.pack("s") end)
  fails("bad argument #2 to 'pack' (string/buffer/slice expected, got no value)", function() buffer.pack("c") end)
  eq(hex(buffer.pack("")), "")
  local b = buffer.new("x")
  fails("bad argument #2 to 'pack' (number/string expected, got no value)", function() b:pack("v") end)
  eq(b:result(), "x")
end

function cases.buffer_objects()
  local b = buffer("ab", "cd")
  eq(#b, 4)
  eq(b:result(), "abcd")
  assert(tostring(b):match "^pb.Buffer")
  assert(b:reset("x") == b)
  eq(b:result(), "x")
  b:pack("v", 1)
  eq(b:tohex(), "78 01")
  eq(b:result(-1), "\1")
  b:delete()
  eq(#b, 0)
  eq(b:result(), "")
  eq(buffer.new():result(), "")
  local c = buffer.new(slice.new("hello", 2, 3), buffer.new("!"))
  eq(c:result(), "el!")
  eq(pb.decode("kelo.test.Buff", buffer.new("\8\9")).id, 9)
  fails("string/buffer/slice expected, got number", function() buffer.new(1) end)
end

function cases.slice_levels_enter_and_leave()
  local s = slice.new "\3\1\2\3"
  eq(#s, 4)
  eq(s:level(), 1)
  eq(pack(s:level(-1)), pack(1, 1, 4))
  s:enter()
  eq(s:level(), 2)
  eq(pack(s:level(-1)), pack(2, 2, 4))
  eq(pack(s:level(1)), pack(5, 1, 4))
  eq(pack(s:level(3)), pack())
  eq(pack(s:unpack "vvv"), pack(1, 2, 3))
  eq(pack(s:unpack "v"), pack(nil))
  fails("level (3) exceed max level 2", function() s:leave(3) end)
  eq(pack(s:leave()), pack(s, 1))
  eq(#s, 0)
  local e = slice.new "\5\1"
  fails("bytes wireformat expected at offset 1", function() e:enter() end)
  eq(slice.new():level(), 0)
  assert(tostring(s):match "^pb.Slice")
end

function cases.slice_unpack_formats()
  eq(pack(slice.unpack("\255\1", "v@")), pack(255, 3))
  eq(pack(slice.unpack("\1", "v*v", 1)), pack(1, 1))
  eq(pack(slice.unpack("foobar", "cc", 3, 3)), pack("foo", "bar"))
  eq(pack(slice.unpack("\255\255\255\127\255", "v")), pack(0xFFFFFFF))
  eq(pack(slice.unpack("\2ab\1\0\0\0\2\0\0\0\0\0\0\0", "sdq")), pack("ab", 1, 2))
  eq(pack(slice.unpack("\1\2\3", "+v", 1)), pack(2))
  eq(pack(slice.unpack("\1\2\3", "*v", -1)), pack(3))
  eq(pack(slice.unpack("\3\255\255\255\255\15\1", "ju" .. "b")), pack(-2, 0xFFFFFFFF, true))
  eq(pack(slice.unpack("\2hi", "t")), pack("hi"))
  local s = slice.new "\1\2"
  eq(pack(s:unpack "v"), pack(1))
  eq(pack(s:unpack "v"), pack(2))
  fails("invalid varint value at offset 1", function() slice.unpack("\255", "v") end)
  fails("invalid fixed32 value at offset 1", function() slice.unpack("\1", "d") end)
  fails("invalid bytes value at offset 1", function() slice.unpack("\5", "s") end)
  fails("invalid sub string at offset 1", function() slice.unpack("ab", "c", 3) end)
  fails("format argument exceed", function() slice.unpack("ab", "c") end)
  fails("invalid formater: 'z'", function() slice.unpack("ab", "z") end)
  fails("unknown type group (10)", function() slice.unpack("ab", "g") end)
end

function cases.slice_reset_and_data_views()
  local s = slice.new("xxhelloxx", 3, 7)
  eq(s:result(), "hello")
  eq(s:tohex(1, 2), "68 65")
  eq(pb.result(s), "hello")
  eq(pb.decode("kelo.test.Buff", slice.new("zz\8\3", 3)).id, 3)
  assert(s:reset() == s)
  eq(#s, 0)
  eq(s:result(), "")
  s:reset("abc")
  eq(s:result(), "abc")
  s:delete()
  eq(#s, 0)
end

function cases.conv_functions()
  eq(conv.decode_int32(0x123FFFFFFFE), -2)
  eq(conv.encode_int32(-1), -1)
  eq(conv.encode_uint32(-1), 0xFFFFFFFF)
  eq(conv.decode_uint32(0x1FFFFFFFF), 0xFFFFFFFF)
  assert(conv.encode_int32 == conv.decode_int32 and conv.encode_uint32 == conv.decode_uint32)
  eq(conv.encode_sint32(-1), 1)
  eq(conv.encode_sint32(1), 2)
  eq(conv.decode_sint32(0xFFFFFFFF), -0x80000000)
  eq(conv.encode_sint64(math.mininteger), -1)
  eq(conv.decode_sint64(-1), math.mininteger)
  eq(conv.encode_float(0.125), 0x3E000000)
  eq(conv.decode_float(0x3E000000), 0.125)
  eq(conv.decode_double(conv.encode_double(1.5)), 1.5)
  eq(conv.encode_double(-0.0), math.mininteger)
  eq(conv.encode_int32("#0x10"), 16)
  fails("integer format error: 'x'", function() conv.encode_int32("x") end)
  fails("bad argument #1 to 'encode_int32' (number/string expected, got nil)", function() conv.encode_int32(nil) end)
  pb.option "int64_as_string"
  eq(conv.encode_int32(-1), "#18446744073709551615")
end

function cases.io_dump_read_and_write()
  local name = os.tmpname()
  local b = buffer.new("\1\2")
  local last = slice.new("xcdx", 2, 3)
  assert(pbio.dump(name, "ab", b, last) == last)
  eq(pbio.read(name), "ab\1\2cd")
  -- pb.io.write writes through io.stdout (stood in for by a file here), in order with its other writes.
  local out = io.open(name, "wb")
  local stdout = io.stdout
  io.stdout = out
  out:write("1")
  local ok, err = pcall(function() assert(pbio.write("2", buffer.new("3")) ~= nil) end)
  out:write("4")
  io.stdout = stdout
  out:close()
  assert(ok, err)
  eq(pbio.read(name), "1234")
  os.remove(name)
  local r = pack(pbio.read(name))
  eq(r[1], nil)
  assert(r[2]:find(name, 1, true) and r[3] == 2, r[2])
end

function cases.survives_collections_between_calls()
  for i = 1, 200 do
    local b = buffer.new()
    pb.encode("kelo.test.Unit", { name = "u" .. i, position = { x = i }, buffs = { { id = i } } }, b)
    local s = slice.new(b:result())
    b = nil
    collectgarbage()
    local t = pb.decode("kelo.test.Unit", s)
    assert(t.position.x == i and t.buffs[1].id == i)
    s:reset()
    collectgarbage()
  end
end

return cases
