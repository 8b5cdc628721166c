using Kelo.Framework.Components;

namespace Kelo;

public sealed partial class Game
{
    /// <summary>The game data component: build information, default dictionary and the boot screens.</summary>
    public static GameDataComponent? GameData { get; private set; }

    static partial void FillGameData(ComponentDirectory? directory) => GameData = directory?.GetComponent<GameDataComponent>();
}
