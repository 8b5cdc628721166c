-- What a pure-Lua schema compiler needs from pb: the descriptor types, encoding a
-- FileDescriptorSet written as Lua tables, loading the result, custom options as fields.
local pb = require "pb"
local check = dofile(SCRIPT_DIR .. "check.lua")
local eq, fails, pack = check.eq, check.fails, check.pack
local cases = {}

-- A file as such a compiler produces it: enums by name and by number, integral floats,
-- unknown option keys, an options extension given by its simple name.
local function compiled_file()
  return {
    name = "game.proto", package = "game", syntax = "proto3",
    options = { optimize_for = "SPEED", java_package = "x", ["my.unknown"] = true },
    enum_type = {
      { name = "Kind", value = {
          { name = "NONE", number = 0 },
          { name = "HERO", number = 1, options = { display = "Hero" } },
          { name = "BOSS", number = 2 ^ 1 } } },
    },
    message_type = {
      { name = "Actor",
        field = {
          { name = "id", number = 1, label = 1, type = 5, json_name = "id" },
          { name = "kind", number = 2, label = "LABEL_OPTIONAL", type = "TYPE_ENUM", type_name = ".game.Kind" },
          { name = "tags", number = 3, label = 3, type = 9, default_value = "nil" },
          { name = "attrs", number = 4, label = 3, type = 11, type_name = ".game.Actor.AttrsEntry" },
          { name = "hp", number = 5, label = 1, type = 5, oneof_index = 0, default_value = "nil", options = { weight = 3, deprecated = true } },
        },
        nested_type = { { name = "AttrsEntry", options = { map_entry = true }, field = {
          { name = "key", number = 1, label = 1, type = 9 },
          { name = "value", number = 2, label = 1, type = 5 } } } },
        oneof_decl = { { name = "_hp" } },
        reserved_range = { { start = 10, ["end"] = 2 ^ 29 - 1 } },
      },
    },
  }
end

function cases.descriptor_types_load_from_protoc_output()
  assert(pb.load(OPTIONS))
  eq(pack(pb.type "google.protobuf.FileDescriptorSet"), pack(".google.protobuf.FileDescriptorSet", "FileDescriptorSet", "message"))
  eq(pb.enum("google.protobuf.FieldDescriptorProto.Type", "TYPE_ENUM"), 14)
  eq(pack(pb.field("google.protobuf.EnumValueOptions", "display")), pack("display", 51000, "string", nil, "optional"))
end

function cases.a_compiled_file_set_encodes_and_loads()
  assert(pb.load(OPTIONS))
  local bytes = pb.encode(".google.protobuf.FileDescriptorSet", { file = { compiled_file() } })
  local ok, pos = pb.load(bytes)
  assert(ok, pos)
  eq(pos, #bytes + 1)
  eq(pack(pb.field("game.Actor", "hp")), pack("hp", 5, "int32", "nil", "optional", "_hp", 0))
  eq(pack(pb.field("game.Actor", "tags")), pack("tags", 3, "string", "nil", "repeated"))
  local actor = pb.decode("game.Actor", pb.encode("game.Actor", { id = 1, kind = "BOSS", tags = { "a" }, attrs = { str = 5 }, hp = 0 }))
  eq(actor, { id = 1, kind = "BOSS", tags = { "a" }, attrs = { str = 5 }, hp = 0, _hp = "hp" })
end

function cases.compiled_output_decodes_with_options_as_fields()
  assert(pb.load(OPTIONS))
  local bytes = pb.encode(".google.protobuf.FileDescriptorSet", { file = { compiled_file() } })
  local set = pb.decode(".google.protobuf.FileDescriptorSet", bytes)
  local file = set.file[1]
  eq(file.options.optimize_for, "SPEED")
  eq(file.enum_type[1].value[2].options.display, "Hero")
  eq(file.enum_type[1].value[3].number, 2)
  eq(file.message_type[1].field[5].options.weight, 3)
  eq(file.message_type[1].reserved_range[1]["end"], 2 ^ 29 - 1 | 0)
  eq(file.message_type[1].field[2].type, "TYPE_ENUM")
end

function cases.protoc_output_decodes_with_custom_options()
  assert(pb.load(OPTIONS))
  local set = pb.decode(".google.protobuf.FileDescriptorSet", OPTIONS)
  eq(#set.file, 2)
  eq(set.file[1].name, "google/protobuf/descriptor.proto")
  local mine = set.file[2]
  eq({ mine.name, mine.package }, { "kelo_options.proto", "kelo.opts" })
  local rank = mine.enum_type[1]
  eq(rank.options.allow_alias, true)
  eq(rank.value[1].options.display, "Low")
  eq(mine.message_type[1].field[1].options.weight, 5)
  eq(mine.message_type[1].field[1].default_value, "3")
  eq({ mine.extension[1].extendee, mine.extension[3].extendee }, { ".google.protobuf.EnumValueOptions", ".kelo.opts.Tagged" })
  eq(pb.decode(".google.protobuf.FileDescriptorSet", pb.encode(".google.protobuf.FileDescriptorSet", set)), set)
end

function cases.descriptor_types_are_gone_after_clear_or_a_new_state()
  assert(pb.load(OPTIONS))
  pb.clear()
  eq(pack(pb.type "google.protobuf.FileDescriptorSet"), pack())
  assert(pb.load(OPTIONS))
  pb.state(nil)
  eq(pack(pb.type "google.protobuf.FileDescriptorSet"), pack())
end

function cases.extensions_aliases_and_negative_enum_values()
  assert(pb.load(OPTIONS))
  eq(pb.enum("kelo.opts.Rank", 2), "TOP")
  eq(pb.enum("kelo.opts.Rank", "HIGH"), 2)
  eq(pb.enum("kelo.opts.Rank", -1), "NEG")
  eq(pb.enum("kelo.opts.Rank", "NEG"), -1)
  local t = pb.decode("kelo.opts.Tagged", pb.encode("kelo.opts.Tagged", { x = 1, extra = 9, rank = "NEG" }))
  eq(t, { x = 1, extra = 9, rank = "NEG" })
  eq(pack(pb.field("kelo.opts.Tagged", "x")), pack("x", 1, "int32", "3", "optional"))
  pb.option "use_default_values"
  eq(pb.decode "kelo.opts.Tagged".x, 3)
end

function cases.reloading_merges_fields_and_revives_types()
  assert(pb.load(OPTIONS))
  local file = { name = "m.proto", package = "m", message_type = { { name = "A", field = {
    { name = "a", number = 1, label = 1, type = 5 }, { name = "b", number = 2, label = 1, type = 9 } } } } }
  assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = { file } })))
  file.message_type[1].field = { { name = "a", number = 1, label = 1, type = 9 }, { name = "c", number = 2, label = 1, type = 5 } }
  assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = { file } })))
  eq(pack(pb.field("m.A", "a")), pack("a", 1, "string", nil, "optional"))
  eq(pack(pb.field("m.A", 2)), pack("c", 2, "int32", nil, "optional"))
  eq(pack(pb.field("m.A", "b")), pack("b", 2, "string", nil, "optional"))
  pb.clear "m.A"
  eq(pack(pb.type "m.A"), pack())
  assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = { file } })))
  eq(pack(pb.type "m.A"), pack(".m.A", "A", "message"))
  local placeholder = { name = "p.proto", message_type = { { name = "P", field = {
    { name = "later", number = 1, label = 1, type = 11, type_name = ".Later" } } } } }
  assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = { placeholder } })))
  eq(pack(pb.type "Later"), pack(".Later", "Later", "message"))
  eq(pb.tohex(pb.encode("P", { later = { anything = 1 } })), "0A 00")
  -- A field without a name stops the load after the whole set was read.
  local nameless = pb.encode(".google.protobuf.FileDescriptorSet", { file = { { message_type = { { name = "N", field = { { number = 1, type = 5 } } } } } } })
  eq(pack(pb.load(nameless)), pack(false, #nameless + 1))
end

return cases
