using Kelo.Engine.Assets;
using Kelo.Framework.Events;
using Kelo.Framework.References;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>A sprite load succeeded; the sender is the caller's widget argument (or the atlas tag).</summary>
[LuaExport]
public sealed class LoadSpriteSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(LoadSpriteSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public string SpriteName { get; private set; } = null!;

    /// <summary>The atlas's name; empty for a single sprite.</summary>
    public string AtlasName { get; private set; } = null!;

    public Sprite? Sprite { get; private set; }

    /// <summary>The atlas; empty for a single sprite.</summary>
    public SpriteAtlas? SpriteAtlas { get; private set; }

    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static LoadSpriteSuccessEventArgs Create(string spriteName, string atlasName, Sprite? sprite, SpriteAtlas? spriteAtlas, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSpriteSuccessEventArgs>();
        e.SpriteName = spriteName;
        e.AtlasName = atlasName;
        e.Sprite = sprite;
        e.SpriteAtlas = spriteAtlas;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SpriteName = null!;
        AtlasName = null!;
        Sprite = null;
        SpriteAtlas = null;
        Duration = 0f;
        UserData = null;
    }
}
