-- pb: type queries, options, defaults, hooks, states, clear, hex helpers.
local pb = require "pb"
local check = dofile(SCRIPT_DIR .. "check.lua")
local eq, fails, pack = check.eq, check.fails, check.pack
local cases = {}

function cases.module_has_exactly_the_documented_functions()
  local names = {}
  for k, v in pairs(pb) do names[#names + 1] = k; assert(type(v) == "function", k) end
  table.sort(names)
  eq(names, { "clear", "decode", "defaults", "encode", "encode_hook", "enum", "field", "fields", "fromhex",
              "hook", "load", "loadfile", "option", "pack", "result", "state", "tohex", "type", "typefmt",
              "types", "unpack" })
end

function cases.type_reports_name_basename_and_kind()
  eq(pack(pb.type "kelo.test.Scalars"), pack(".kelo.test.Scalars", "Scalars", "message"))
  eq(pack(pb.type ".kelo.test.Color"), pack(".kelo.test.Color", "Color", "enum"))
  eq(pack(pb.type "kelo.test.Everything.MapInt32Entry"), pack(".kelo.test.Everything.MapInt32Entry", "MapInt32Entry", "map"))
  eq(pack(pb.type "kelo.test.Missing"), pack())
  eq(pack(pb.type ""), pack())
end

function cases.types_iterates_every_live_type_once()
  local seen, count = {}, 0
  for name, basename, kind in pb.types() do
    assert(not seen[name], name); seen[name] = kind; count = count + 1
    assert(name:sub(-#basename) == basename)
  end
  eq(seen[".kelo.test.Unit"], "message")
  eq(seen[".kelo.test2.Mode"], "enum")
  eq(seen[".kelo.test.Unit.StatsEntry"], "map")
  eq(pack(pb.types()(nil, "not-exists")), pack())
  pb.clear "kelo.test.Unit"
  for name in pb.types() do assert(name ~= ".kelo.test.Unit") end
end

function cases.field_reports_number_type_default_label_and_oneof()
  eq(pack(pb.field("kelo.test.Scalars", "f_enum")), pack("f_enum", 14, ".kelo.test.Color", nil, "optional"))
  eq(pack(pb.field("kelo.test.Scalars", 5)), pack("f_int32", 5, "int32", nil, "optional"))
  eq(pack(pb.field("kelo.test.Scalars", "5")), pack("f_int32", 5, "int32", nil, "optional"))
  eq(pack(pb.field("kelo.test.Everything", "packed_int32")), pack("packed_int32", 2, "int32", nil, "packed"))
  eq(pack(pb.field("kelo.test.Everything", "unpacked_int32")), pack("unpacked_int32", 8, "int32", nil, "repeated"))
  eq(pack(pb.field("kelo.test.Everything", "strings")), pack("strings", 9, "string", nil, "repeated"))
  eq(pack(pb.field("kelo.test.Everything", "map_int32")), pack("map_int32", 20, ".kelo.test.Everything.MapInt32Entry", nil, "repeated"))
  eq(pack(pb.field("kelo.test.Everything", "choice_text")), pack("choice_text", 41, "string", nil, "optional", "choice", 0))
  eq(pack(pb.field("kelo.test.Everything", "maybe_int")), pack("maybe_int", 43, "int32", nil, "optional", "_maybe_int", 1))
  eq(pack(pb.field("kelo.test2.Defaults", "i64")), pack("i64", 2, "int64", "-9000000000", "optional"))
  eq(pack(pb.field("kelo.test2.Defaults", "packed")), pack("packed", 13, "int32", nil, "packed"))
  eq(pack(pb.field("kelo.test2.Defaults", "unpacked")), pack("unpacked", 12, "int32", nil, "repeated"))
  eq(pack(pb.field("kelo.test.Color", "BLUE")), pack("BLUE", 2, ".kelo.test.Color", nil, "optional"))
  eq(pack(pb.field("kelo.test.Scalars", "nope")), pack())
  eq(pack(pb.field("kelo.test.Nope", 1)), pack())
end

function cases.fields_iterates_every_field()
  local numbers = {}
  for name, number, type in pb.fields "kelo.test.Buff" do numbers[name] = number end
  eq(numbers, { id = 1, stacks = 2, expires_at = 3 })
  for _ in pb.fields "kelo.test.Nope" do error "no fields expected" end
end

function cases.enum_maps_names_and_numbers()
  eq(pb.enum("kelo.test.Color", 2), "BLUE")
  eq(pb.enum("kelo.test.Color", "BLUE"), 2)
  eq(pb.enum("kelo.test.Color", "NEGATIVE"), -1)
  eq(pb.enum("kelo.test.Color", "1"), 1)
  eq(pack(pb.enum("kelo.test.Color", "PURPLE")), pack())
  eq(pb.enum("kelo.test.Buff", "stacks"), 2)
  pb.option "int64_as_string"
  eq(pb.enum("kelo.test.Color", "NEGATIVE"), "#18446744073709551615")
end

function cases.typefmt_maps_letters_types_and_wire_types()
  eq(pack(pb.typefmt "i"), pack("int32", 5))
  eq(pack(pb.typefmt "v"), pack("enum", 14))
  eq(pack(pb.typefmt "t"), pack("string", 9))
  eq(pack(pb.typefmt "z"), pack("!", -1))
  eq(pack(pb.typefmt "string"), pack("t", 2))
  eq(pack(pb.typefmt "int64"), pack("I", 0))
  eq(pack(pb.typefmt "double"), pack("F", 1))
  eq(pack(pb.typefmt "float"), pack("f", 5))
  eq(pack(pb.typefmt "bytes"), pack("s", 2))
  eq(pack(pb.typefmt "kelo.test.Unit"), pack("message", 2))
  eq(pack(pb.typefmt "varint"), pack("v", 0))
  eq(pack(pb.typefmt "64bit"), pack("q", 1))
  eq(pack(pb.typefmt "32bit"), pack("d", 5))
  eq(pack(pb.typefmt "gstart"), pack("!", 3))
  eq(pack(pb.typefmt "gend"), pack("!", 4))
  eq(pack(pb.typefmt "whatever"), pack("!", 11))
end

function cases.hex_helpers_follow_the_range_rules()
  eq(pb.tohex "\10\3\1\2\3", "0A 03 01 02 03")
  eq(pb.tohex "", "")
  eq(pb.tohex("abc", 2), "62 63")
  eq(pb.tohex("abc", -1), "63")
  eq(pb.tohex("abc", 3, 2), "")
  eq(pb.result("abcdef", 2, -2), "bcde")
  eq(pb.result("abcdef", -100, 100), "abcdef")
  eq(#pb.fromhex "01 23 456789ABCDEF", 8)
  eq(pb.fromhex "0a:0B-c", "\10\11")
  eq(pb.fromhex("xx41yy42", 3, 4), "A")
  fails("bad argument #1 to 'tohex' (string/buffer/slice expected, got number)", function() pb.tohex(1) end)
end

function cases.int64_modes_change_only_values_outside_the_32_bit_window()
  local bytes = pb.encode("kelo.test.Scalars", { f_uint64 = -1, f_int64 = math.mininteger, f_fixed64 = 4294967295,
                                                  f_sfixed64 = -2147483648, f_sint64 = -2147483649 })
  local t = pb.decode("kelo.test.Scalars", bytes)
  eq({ t.f_uint64, t.f_int64, t.f_fixed64, t.f_sfixed64, t.f_sint64 }, { -1, math.mininteger, 4294967295, -2147483648, -2147483649 })
  pb.option "int64_as_string"
  t = pb.decode("kelo.test.Scalars", bytes)
  eq({ t.f_uint64, t.f_int64, t.f_fixed64, t.f_sfixed64, t.f_sint64 },
     { "#18446744073709551615", "#-9223372036854775808", 4294967295, -2147483648, "#-2147483649" })
  eq(pb.decode("kelo.test.Scalars", pb.encode("kelo.test.Scalars", t)).f_uint64, "#18446744073709551615")
  pb.option "int64_as_hexstring"
  t = pb.decode("kelo.test.Scalars", bytes)
  eq({ t.f_uint64, t.f_int64, t.f_sint64 }, { "#0xFFFFFFFFFFFFFFFF", "#-0x8000000000000000", "#-0x80000001" })
  pb.option "int64_as_number"
  eq(pb.decode("kelo.test.Scalars", bytes).f_uint64, -1)
end

function cases.option_rejects_unknown_names()
  fails("bad argument #1 to 'option' (invalid option 'fast')", function() pb.option "fast" end)
end

function cases.proto3_decode_fills_zero_defaults_by_default()
  local t = pb.decode "kelo.test.Buff"
  eq(t, { id = 0, stacks = 0, expires_at = 0 })
  t = pb.decode "kelo.test.Unit"
  eq(t, { uid = 0, name = "", hp = 0, max_hp = 0, team = "RED", buffs = {}, stats = {} })
  pb.option "enum_as_value"
  pb.defaults("kelo.test.Unit", nil)
  eq(pb.decode("kelo.test.Unit").team, 0)
end

function cases.default_modes_shape_new_tables()
  pb.option "no_default_values"
  eq(pb.decode "kelo.test.Unit", {})
  pb.option "decode_default_array"
  eq(pb.decode "kelo.test.Unit", { buffs = {}, stats = {} })
  pb.option "no_decode_default_array"
  pb.option "decode_default_message"
  eq(pb.decode "kelo.test.Unit", { position = {}, buffs = {}, stats = {} })
  pb.option "use_default_values"
  eq(pb.decode "kelo.test.Unit".position, { x = 0.0, y = 0.0, z = 0.0 })
  pb.option "no_decode_default_message"
  pb.option "use_default_metatable"
  local t = pb.decode "kelo.test.Unit"
  eq(rawget(t, "hp"), nil)
  eq(t.hp, 0)
  assert(getmetatable(t) == pb.defaults "kelo.test.Unit")
  eq(t.buffs, {})
  local e = pb.decode "kelo.test.Everything"
  eq({ rawget(e, "choice_int"), e.choice_int, e.maybe_text }, { nil, 0, "" })
  pb.option "use_default_values"
  e = pb.decode "kelo.test.Everything"
  eq({ e.choice_int, e.maybe_text }, { nil, nil })
end

function cases.proto2_defaults_follow_the_descriptor()
  eq(pb.decode("kelo.test2.Defaults", ""), {})
  pb.option "use_default_values"
  local t = pb.decode "kelo.test2.Defaults"
  eq(t, { i32 = -42, i64 = -9000000000, u64 = 12345, d = 2.5, f = -1.25, b = true, s = "hello", by = "raw",
          mode = "MODE_B", si = -7 })
  local d = pb.defaults "kelo.test2.Defaults"
  eq(d.i32, -42)
  assert(d.__index == d)
end

function cases.defaults_can_be_replaced_and_pseudo_types_switched_on()
  local old = pb.defaults("kelo.test.Buff", { id = 7 })
  eq(old, nil)
  eq(pb.defaults "kelo.test.Buff", { id = 7 })
  eq(pb.defaults("kelo.test.Buff", nil), { id = 7 })
  fails("bad argument #1 to 'defaults' (type not found)", function() pb.defaults "kelo.Nope" end)
  local arr = pb.defaults "*array"
  arr.marker = "array"
  local t = pb.decode("kelo.test.Everything", pb.encode("kelo.test.Everything", { strings = { "a" } }))
  eq(getmetatable(t.strings).marker, "array")
  pb.defaults("*array", false)
  t = pb.decode("kelo.test.Everything", pb.encode("kelo.test.Everything", { strings = { "a" } }))
  eq(getmetatable(t.strings), nil)
end

function cases.decode_merges_into_a_given_table()
  local bytes = pb.encode("kelo.test.Everything", { strings = { "b" }, map_int32 = { [2] = "two" }, choice_int = 5 })
  local target = { strings = { "a" }, map_int32 = { [1] = "one" }, keep = true }
  local t = pb.decode("kelo.test.Everything", bytes, target)
  assert(t == target)
  eq(t, { strings = { "a", "b" }, map_int32 = { [1] = "one", [2] = "two" }, choice_int = 5, choice = "choice_int", keep = true })
end

function cases.decode_hooks_replace_values_when_enabled()
  local bytes = pb.encode("kelo.test.Unit", { name = "orc", team = "BLUE", position = { x = 1 } })
  pb.hook("kelo.test.Vec3", function(v) return { "vec", v.x } end)
  pb.hook("kelo.test.Color", function(c) return "team:" .. c end)
  eq(pb.decode("kelo.test.Unit", bytes).team, "BLUE")
  pb.option "enable_hooks"
  local t = pb.decode("kelo.test.Unit", bytes)
  eq(t.team, "team:BLUE")
  eq(t.position, { "vec", 1.0 })
  pb.hook("kelo.test.Unit", function(u) return u.name end)
  eq(pb.decode("kelo.test.Unit", bytes), "orc")
  assert(type(pb.hook "kelo.test.Unit") == "function")
  local previous = pb.hook("kelo.test.Unit", nil)
  assert(type(previous) == "function")
  eq(pb.hook "kelo.test.Unit", nil)
  pb.hook("kelo.test.Vec3", function() error({ code = 7 }) end)
  local ok, err = pcall(pb.decode, "kelo.test.Unit", bytes)
  assert(not ok and type(err) == "table" and err.code == 7)
  fails("bad argument #1 to 'hook' (type not found)", function() pb.hook "kelo.Nope" end)
  fails("bad argument #2 to 'hook' (function expected, got number)", function() pb.hook("kelo.test.Unit", 1) end)
end

function cases.encode_hooks_run_before_values_are_encoded()
  pb.encode_hook("kelo.test.Vec3", function(v) return { x = v[1], y = v[2], z = v[3] } end)
  pb.encode_hook("kelo.test.Color", function(c) return c == "home" and "GREEN" or c end)
  pb.encode_hook("kelo.test.Unit", function(u) u.hp = 99; return u end)
  pb.option "enable_enchooks"
  local bytes = pb.encode("kelo.test.Unit", { position = { 1, 2, 3 }, team = "home" })
  local t = pb.decode("kelo.test.Unit", bytes)
  eq(t.position, { x = 1.0, y = 2.0, z = 3.0 })
  eq(t.team, "GREEN")
  eq(t.hp, 99)
  pb.option "disable_enchooks"
  fails("bad argument #2 to 'encode' (number/'#number' expected for field 'x'", function()
    pb.encode("kelo.test.Unit", { position = { x = "a" } })
  end)
end

function cases.states_isolate_schemas_and_options()
  pb.option "enum_as_value"
  local old = pb.state(nil)
  assert(old.setdefault)
  assert(rawequal(old.setdefault, pb.state), "setdefault is pb.state itself")
  eq(pack(pb.type "kelo.test.Unit"), pack())
  assert(pb.load(SCHEMAS))
  eq(pb.decode "kelo.test.Unit".team, "RED")
  local fresh = pb.state(old)
  eq(pb.decode "kelo.test.Unit".team, 0)
  assert(old:setdefault() == old)
  fails("bad argument #1 to 'state' (pb.State expected, got number)", function() pb.state(1) end)
  pb.state(fresh)
  eq(pb.decode "kelo.test.Unit".team, "RED")
end

function cases.clear_kills_types_and_fields_until_reloaded()
  local bytes = pb.encode("kelo.test.Unit", { name = "a", position = { x = 1 } })
  pb.clear "kelo.test.Vec3"
  eq(pack(pb.type "kelo.test.Vec3"), pack())
  eq(pb.encode("kelo.test.Unit", { position = { x = 1 } }), "")
  eq(pb.decode("kelo.test.Unit", bytes).position, nil)
  fails("type 'kelo.test.Vec3' does not exists", function() pb.encode("kelo.test.Vec3", {}) end)
  assert(pb.load(SCHEMAS))
  eq(pb.decode("kelo.test.Unit", bytes).position.x, 1.0)
  pb.clear("kelo.test.Unit", "name")
  eq(pack(pb.field("kelo.test.Unit", "name")), pack())
  eq(pb.decode("kelo.test.Unit", bytes).name, nil)
  pb.clear()
  eq(pack(pb.type "kelo.test.Unit"), pack())
  pb.clear "kelo.Nope"
end

function cases.load_reports_failure_position()
  eq(pack(pb.load "\10\5\1"), pack(false, 2))
  eq(pack(pb.load "\10\2\10\5"), pack(false, 4))
  eq(pack(pb.load ""), pack(true, 1))
  eq(pack(pb.load(SCHEMAS)), pack(true, #SCHEMAS + 1))
  local r = pack(pb.loadfile "no/such/file.pb")
  eq(r[1], nil)
  eq(r[2], "no/such/file.pb: No such file or directory")
  eq(r[3], 2)
end

function cases.hooks_may_encode_and_decode_reentrantly()
  pb.option "enable_enchooks"
  pb.option "enable_hooks"
  pb.encode_hook("kelo.test.Vec3", function(v)
    local inner = pb.encode("kelo.test.Buff", { id = 5, stacks = 300 })
    return { x = #inner, y = v.y }
  end)
  pb.hook("kelo.test.Vec3", function(v) v.inner = pb.decode("kelo.test.Buff", "\8\7").id; return v end)
  local bytes = pb.encode("kelo.test.Unit", { position = { y = 1 }, name = string.rep("n", 500) })
  local t = pb.decode("kelo.test.Unit", bytes)
  eq(t.position, { x = 5.0, y = 1.0, z = 0.0, inner = 7 })
  eq(t.name, string.rep("n", 500))
end

function cases.missing_arguments_give_argument_errors()
  fails("bad argument #1 to 'encode' (string expected, got no value)", function() pb.encode() end)
  fails("bad argument #1 to 'decode' (string expected, got no value)", function() pb.decode() end)
  fails("bad argument #2 to 'encode' (table expected, got no value)", function() pb.encode("kelo.test.Buff") end)
  fails("bad argument #2 to 'unpack' (string/buffer/slice expected, got no value)", function() pb.unpack("kelo.test.Buff") end)
  fails("bad argument #1 to 'pack' (string expected, got no value)", function() pb.pack() end)
  fails("bad argument #1 to 'load' (string/buffer/slice expected, got no value)", function() pb.load() end)
end

return cases
