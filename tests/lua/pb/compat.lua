-- pb: behaviours scripts written for the reference library rely on that the other files leave out:
-- integer text input, descriptors built by hand, pack/unpack slot rules, pseudo-type defaults.
local pb = require "pb"
local buffer = require "pb.buffer"
local slice = require "pb.slice"
local check = dofile(SCRIPT_DIR .. "check.lua")
local eq, fails, pack = check.eq, check.fails, check.pack
local cases = {}

-- Registers one file given as a FileDescriptorProto-shaped table, encoded with the descriptor
-- types themselves (the way a schema compiler written in Lua feeds pb).
local function load_file(file)
  assert(pb.load(OPTIONS))
  local bytes = pb.encode(".google.protobuf.FileDescriptorSet", { file = { file } })
  local ok, pos = pb.load(bytes)
  assert(ok, pos)
  eq(pos, #bytes + 1)
end

local function int64_of(value)
  return pb.decode("kelo.test.Scalars", pb.encode("kelo.test.Scalars", { f_int64 = value })).f_int64
end

function cases.integer_text_follows_the_parse_rules()
  local accepted = {
    { "123", 123 }, { " 0x1F ", 31 }, { "1e3", 1000 }, { "3.0", 3 },
    { "---1", -1 }, { "-#0x10", -16 }, { "#-0x10", -16 }, { "#0x7FFFFFFFFFFFFFFF", math.maxinteger },
    { "#18446744073709551615", -1 }, { "18446744073709551617", 1 },
    { "#", 0 }, { "-", 0 }, { 3.0, 3 }, { -2 ^ 63, math.mininteger },
  }
  for _, case in ipairs(accepted) do
    eq(int64_of(case[1]), case[2], check.show(case[1]))
  end
  for _, bad in ipairs { "#a", "#-aaa", "12x", "# 7", "0x1G" } do
    fails("number/'#number' expected for field 'f_int64', got string", int64_of, bad)
  end
  -- a float with no integer value is turned into text first, so it is reported as a string
  fails("number/'#number' expected for field 'f_int64', got string", int64_of, 1.5)
  fails("number/'#number' expected for field 'f_int64', got string", int64_of, 2 ^ 63)
  fails("number/'#number' expected for field 'f_int64', got boolean", int64_of, true)
  eq(buffer.pack("v", "---1"), buffer.pack("v", -1))
  fails("integer format error: '#a'", buffer.pack, "v", "#a")
end

function cases.int32_fields_keep_the_low_32_bits()
  local t = pb.decode("kelo.test.Scalars", pb.encode("kelo.test.Scalars",
    { f_int32 = 0x1FFFFFFFF, f_uint32 = -1, f_sint32 = 0x180000000, f_fixed32 = "#0x1FFFFFFFE", f_sfixed32 = 0xFFFFFFFF }))
  eq({ t.f_int32, t.f_uint32, t.f_sint32, t.f_fixed32, t.f_sfixed32 }, { -1, 4294967295, -2147483648, 4294967294, -1 })
  eq(pb.tohex(pb.encode("kelo.test.Scalars", { f_int32 = -1 })), "28 FF FF FF FF FF FF FF FF FF 01")
end

function cases.enum_values_given_as_numbers_text_or_floats()
  local function wire(v) return pb.tohex(pb.encode("kelo.test.Scalars", { f_enum = v })) end
  eq(wire "BLUE", "70 02")
  eq(wire "2", "70 02")
  eq(wire "#2", "70 02")
  eq(wire(2.9), "70 02")
  eq(wire(-1.7), "70 FF FF FF FF FF FF FF FF FF 01")
  eq(pb.decode("kelo.test.Scalars", pb.fromhex "70 FF FF FF FF FF FF FF FF FF 01").f_enum, "NEGATIVE")
  eq(pb.decode("kelo.test.Scalars", "\112\9").f_enum, 9)
  fails("bad argument #2 to 'encode' (can not encode unknown enum 'PURPLE' at field 'f_enum')", function()
    pb.encode("kelo.test.Scalars", { f_enum = "PURPLE" })
  end)
  fails("number/string expected at enum field 'f_enum', got table", pb.encode, "kelo.test.Scalars", { f_enum = {} })
end

function cases.hand_built_descriptors_load_and_work()
  load_file {
    name = "hand.proto", package = "hand", syntax = "proto3",
    enum_type = { { name = "Side", value = { { name = "LEFT", number = 0 }, { name = "RIGHT", number = 1 } } } },
    message_type = {
      { name = "Move", field = {
          { name = "side", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_ENUM", type_name = ".hand.Side" },
          { name = "steps", number = 2, label = 3, type = 17 },
          { name = "target", number = 3, label = 1, type = 11, type_name = ".hand.Later" },
          { name = "mystery", number = 4, label = 1 },
        } },
      { name = "Nothing" },
    },
  }
  eq(pack(pb.field("hand.Move", "steps")), pack("steps", 2, "sint32", nil, "packed"))
  eq(pack(pb.type "hand.Later"), pack(".hand.Later", "Later", "message"))
  local bytes = pb.encode("hand.Move", { side = "RIGHT", steps = { -1, 1 }, target = {} })
  eq(pb.tohex(pb.encode("hand.Move", { steps = { -1, 1 } })), "12 02 01 02")
  eq(pb.tohex(pb.encode("hand.Move", { target = {} })), "1A 00")
  eq(pb.decode("hand.Move", bytes), { side = "RIGHT", steps = { -1, 1 }, target = {} })
  -- a field whose descriptor has no type
  eq(pack(pb.field("hand.Move", "mystery")), pack("mystery", 4, "<unknown>", nil, "optional"))
  fails("bad argument #2 to 'encode' (unknown type <unknown>)", function() pb.encode("hand.Move", { mystery = 1 }) end)
  fails("unknown type <unknown> (0)", pb.decode, "hand.Move", "\38")
  fails("type mismatch for field 'mystery' at offset 2, <unknown> expected for type <unknown>, got varint",
        pb.decode, "hand.Move", "\32\1")
  -- a type without fields has no slots to pack
  fails("out of memory", pb.pack, "hand.Nothing")
  fails("out of memory", pb.unpack, "hand.Nothing", "")
  eq(pb.decode("hand.Nothing", "\8\1"), {})
end

function cases.load_failures_report_where_the_failing_read_started()
  -- set { file { message_type { field { number = <truncated varint> } } } }
  eq(pack(pb.load "\10\6\34\4\18\2\24\255"), pack(false, 8))
  -- set { file { message_type { name = <length beyond the end> } } }
  eq(pack(pb.load "\10\6\34\4\10\5ab"), pack(false, 6))
  eq(pack(pb.load "\10\255"), pack(false, 2))
  eq(pack(pb.load ""), pack(true, 1))
  -- a field without a name parses but cannot be registered
  eq((pb.load "\10\9\34\7\10\1X\18\2\24\1"), false)
  fails("string/buffer/slice expected, got number", pb.load, 1)
end

function cases.unpack_gives_one_slot_per_field_in_number_order()
  -- proto3 under the default mode: every missing slot gets the field's default, repeated ones
  -- a single element-shaped value
  eq(pack(pb.unpack("kelo.test.Unit", "")),
     pack(0, "", 0, 0, { x = 0.0, y = 0.0, z = 0.0 }, { id = 0, stacks = 0, expires_at = 0 }, "RED", { key = "", value = 0 }))
  local t = pack(pb.unpack("kelo.test.Unit", pb.encode("kelo.test.Unit", { uid = 5, buffs = { { id = 1 } }, stats = { hp = 2 } })))
  eq({ t[1], t[6], t[8] }, { 5, { { id = 1, stacks = 0, expires_at = 0 } }, { hp = 2 } })
  -- the same repeated field seen again after another field starts a new array
  eq(select(4, pb.unpack("kelo.test.SceneUpdate", "\32\1\32\2\8\1\32\3")), { 3 })
  pb.option "no_default_values"
  eq(pack(pb.unpack("kelo.test.Buff", "\16\7")), pack(nil, 7, nil))
  pb.option "auto_default_values"
  eq(pack(pb.unpack("kelo.test2.Mode", "")), pack(nil, nil))
  eq(pb.tohex(pb.pack("kelo.test.Unit", 0, "", 0, 0, {}, { {} }, "RED", { [""] = 0 })), "2A 00 32 00 42 00")
  fails("bad argument #2 to 'pack' (string expected for field 'name', got number)", function() pb.pack("kelo.test.Unit", 1, 2) end)
end

function cases.map_pseudo_type_gives_decoded_maps_a_metatable()
  local bytes = pb.encode("kelo.test.Unit", { stats = { hp = 1 }, buffs = { {} } })
  eq(getmetatable(pb.decode("kelo.test.Unit", bytes).stats), nil)
  local meta = pb.defaults "*map"
  assert(rawequal(meta.__index, meta))
  local t = pb.decode("kelo.test.Unit", bytes)
  assert(getmetatable(t.stats) == meta)
  eq(getmetatable(t.buffs), nil)
  assert(rawequal(pb.defaults("*map", false), meta))
  eq(getmetatable(pb.decode("kelo.test.Unit", bytes).stats), nil)
  fails("bad argument #1 to 'defaults' (type not found)", function() pb.defaults "*x" end)
end

function cases.default_metatable_shows_oneof_members_too()
  pb.option "use_default_metatable"
  local t = pb.decode("kelo.test.Everything", "")
  eq(rawget(t, "choice_int"), nil)
  eq(t.choice_int, 0)
  eq(t.choice_text, "")
  eq(t.scalars, nil)
  eq(rawget(t, "packed_int32"), {})
  assert(getmetatable(t) == pb.defaults "kelo.test.Everything")
end

function cases.encode_default_values_writes_proto3_zeros()
  pb.option "encode_default_values"
  local bytes = pb.encode("kelo.test.Buff", { id = 0, stacks = 0 })
  eq(#bytes, 4)
  eq(pb.tohex(pb.encode("kelo.test.SceneUpdate", { removed = {} })), "22 00")
  pb.option "no_encode_default_values"
  eq(pb.encode("kelo.test.Buff", { id = 0, stacks = 0 }), "")
  eq(pb.encode("kelo.test.SceneUpdate", { removed = {} }), "")
end

function cases.methods_on_a_bad_self_say_so()
  fails("calling 'tohex' on bad self (pb.Buffer expected, got table)", function()
    local fake = { tohex = buffer.tohex }
    fake:tohex()
  end)
  fails("calling 'level' on bad self (pb.Slice expected, got table)", function()
    local fake = { level = slice.level }
    fake:level()
  end)
  fails("bad argument #1 to 'unpack' (invalid formater: 'z')", function()
    local s = slice.new "\1"
    s:unpack "z"
  end)
end

function cases.hooks_reach_array_elements_and_map_values()
  local order = {}
  pb.hook("kelo.test.Buff", function(b) order[#order + 1] = "buff" .. b.id end)
  pb.hook("kelo.test.Color", function(c) order[#order + 1] = c; return c:lower() end)
  pb.hook("kelo.test.Unit", function(u) order[#order + 1] = "unit"; return u end)
  pb.encode_hook("kelo.test.Buff", function(v) if type(v) == "number" then return { id = v } end end)
  pb.encode_hook("kelo.test.Color", function(c) return c == "home" and "GREEN" or nil end)
  pb.encode_hook("kelo.test.Unit", function() error "the top-level hook is not run by pb.pack" end)
  pb.option "enable_enchooks"
  local bytes = pb.encode("kelo.test.Everything", { map_enum = { a = "home" }, packed_enum = { "home", "BLUE" } })
  eq(pb.decode("kelo.test.Everything", bytes).packed_enum, { "GREEN", "BLUE" })
  eq(pb.decode("kelo.test.Everything", bytes).map_enum, { a = "GREEN" })
  local unit = pb.pack("kelo.test.Unit", 0, "", 0, 0, nil, { 1, { id = 2 } }, "home")
  pb.option "disable_enchooks"
  pb.option "enable_hooks"
  local t = pb.decode("kelo.test.Unit", unit)
  eq(order, { "buff1", "buff2", "GREEN", "unit" })
  eq(t.team, "green")
  order = {}
  eq(select(7, pb.unpack("kelo.test.Unit", unit)), "green")
  eq(order, { "buff1", "buff2", "GREEN" })
  fails("table expected at field 'buffs', got string", function()
    pb.option "enable_enchooks"
    pb.encode_hook("kelo.test.Unit", nil)
    pb.encode_hook("kelo.test.Buff", function() return "not a table" end)
    pb.encode("kelo.test.Unit", { buffs = { {} } })
  end)
end

function cases.calling_the_slice_module_needs_data()
  fails("string/buffer/slice expected, got no value", function() local _ = slice() end)
  fails("string/buffer/slice expected, got nil", function() local _ = slice(nil) end)
  fails("string/buffer/slice expected, got number", function() local _ = slice(5) end)
  eq(slice("abc", 2):result(), "bc")
  -- slice.new alone gives an empty view instead
  local empty = slice.new()
  eq({ #empty, empty:level(), empty:result() }, { 0, 0, "" })
end

function cases.default_messages_of_a_self_holding_type_stop_with_an_error()
  pb.option "decode_default_message"
  fails("message nesting too deep (more than 1000 levels)", pb.decode, "kelo.test.Node", "")
  local unit = pb.decode("kelo.test.Unit", "")
  eq(unit.position, { x = 0.0, y = 0.0, z = 0.0 })
  pb.option "no_decode_default_message"
  eq(pb.decode("kelo.test.Node", ""), { name = "", children = {} })
end

return cases
