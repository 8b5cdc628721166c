-- The game's message schemas, compiled from game/Proto by `kelo build` into Lua/proto/<name>.pb.
-- In editor mode they are read from game/Product; in a package through the script loader, so a
-- downloaded copy in the persistent data directory wins over the packaged one.

local pb = require "pb"

local Schemas = { names = { "common", "player", "login" } }

--- Loads one compiled schema into pb's type registry; raises when it is missing or unreadable.
function Schemas.Load(name)
    local path = "Lua/proto/" .. name .. ".pb"
    local base = Kelo.Game.Base
    if base ~= nil and base.EditorResourceMode then
        return assert(pb.loadfile(Kelo.Game.EditorProductPath .. "/" .. path))
    end
    local loader = Kelo.LuaLoader
    if loader.IsPersistentExist(path) then
        return assert(pb.load(loader.LoadPersistent(path)))
    end
    return assert(pb.load(loader.LoadStreamAsset(path)))
end

--- Loads every schema of the game, imports first.
function Schemas.LoadAll()
    for _, name in ipairs(Schemas.names) do
        Schemas.Load(name)
    end
end

return Schemas
