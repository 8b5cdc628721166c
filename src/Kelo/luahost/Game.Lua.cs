using Kelo.Framework.Components;

namespace Kelo;

public sealed partial class Game
{
    /// <summary>The Lua component: the game's one Lua environment and its script cache.</summary>
    public static LuaComponent? Lua { get; private set; }

    static partial void FillLua(ComponentDirectory? directory) => Lua = directory?.GetComponent<LuaComponent>();
}
