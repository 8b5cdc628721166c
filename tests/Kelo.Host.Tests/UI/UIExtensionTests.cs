/*
 * Checks that asset and sprite loads answer through events instead of return values. The
 * constructor writes small images, an atlas, a text and a JSON file, boots the game, and turns
 * four load events into one tuple shape in _events. A loading test starts a request, then Next
 * advances frames until an answer arrives and returns it. The last tests cover name splitting,
 * early refusal and record clearing without waiting for an event.
 */
using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Framework.Events;
using Kelo.Framework.Resources;
using Kelo.Host.Tests.Entry;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class UIExtensionTests : IDisposable
{
    private readonly BootWorld _boot = new();
    /// <summary>
    /// Kind is asset or sprite, with + for success and - for failure; Status stays 0 on success.
    /// </summary>
    private readonly List<(object? Sender, string Kind, string Name, string Atlas, object? Value, int Status, string Message, object? UserData)> _events = new();

    public UIExtensionTests()
    {
        TestFiles.Bmp(Path.Combine(_boot.GameFolder, "Assets/BundleResources/UI/Icons/gold.bmp"), 8, 4);
        TestFiles.Bmp(Path.Combine(_boot.GameFolder, "Assets/BundleResources/UI/Common.bmp"), 16, 16);
        _boot.WriteGameFile("Assets/BundleResources/UI/Common.spriteatlas",
            """{ "texture": "Common.bmp", "sprites": [ { "name": "icon_gold", "x": 0, "y": 0, "w": 8, "h": 8 } ] }""");
        _boot.WriteGameFile("Assets/BundleResources/UI/notes.txt", "not an image");
        _boot.WriteGameFile("Assets/BundleResources/Data/table.json", "{}");
        _boot.Boot(new BootOptions { WithProcedures = false });
        // Subscribing has to follow Boot because it goes through Game.Event.
        Subscribe(LoadAssetSuccessEventArgs.EventId, (s, e) => { var a = (LoadAssetSuccessEventArgs)e; Add(s, "asset+", a.AssetName, "", a.Asset, 0, "", a.UserData); });
        Subscribe(LoadAssetFailureEventArgs.EventId, (s, e) => { var a = (LoadAssetFailureEventArgs)e; Add(s, "asset-", a.AssetName, "", null, (int)a.Status, a.Message, a.UserData); });
        // A loaded sprite has no message, so that slot carries the atlas name, or an empty string
        // when there is no atlas.
        Subscribe(LoadSpriteSuccessEventArgs.EventId, (s, e) => { var a = (LoadSpriteSuccessEventArgs)e; Add(s, "sprite+", a.SpriteName, a.AtlasName, a.Sprite, 0, a.SpriteAtlas?.Name ?? "", a.UserData); });
        Subscribe(LoadSpriteFailureEventArgs.EventId, (s, e) => { var a = (LoadSpriteFailureEventArgs)e; Add(s, "sprite-", a.SpriteName, a.AtlasName, null, (int)a.Status, a.Message, a.UserData); });
    }

    public void Dispose() => _boot.Dispose();

    private void Subscribe(int id, EventHandler<GameEventArgs> handler) => Game.Event!.Subscribe(id, handler);

    private void Add(object? sender, string kind, string name, string atlas, object? value, int status, string message, object? userData) =>
        _events.Add((sender, kind, name, atlas, value, status, message, userData));

    private (object? Sender, string Kind, string Name, string Atlas, object? Value, int Status, string Message, object? UserData) Next()
    {
        _boot.RunUntil(() => _events.Count > 0);
        // Single fails on a second answer too. The list is not cleared, so Next serves one load
        // per test.
        return Assert.Single(_events);
    }

    [Fact]
    public void An_asset_answer_comes_later_as_an_event_with_an_empty_sender_and_the_callers_data()
    {
        var data = new object();

        UIExtension.LoadAsset("Assets/BundleResources/Data/table.json", data);
        // Nothing may arrive within the call itself; the answer needs a later frame.
        Assert.Empty(_events);

        var e = Next();
        Assert.Equal(("asset+", "Assets/BundleResources/Data/table.json"), (e.Kind, e.Name));
        Assert.Null(e.Sender);
        Assert.Same(data, e.UserData);
        Assert.IsType<Kelo.Engine.TextAsset>(e.Value);
    }

    [Fact]
    public void A_missing_asset_comes_back_as_a_failure_with_the_managers_status()
    {
        UIExtension.LoadAsset("Assets/BundleResources/Data/none.json", "x");

        var e = Next();
        Assert.Equal(("asset-", (int)LoadResourceStatus.NotExist, (object?)"x"), (e.Kind, e.Status, e.UserData));
    }

    [Fact]
    public void A_plain_texture_becomes_a_sprite_over_the_whole_texture_and_the_image_is_the_sender()
    {
        var image = new object();

        UIExtension.LoadSprite("Icons/gold.bmp", image);

        var e = Next();
        // The message is passed along so that a failed load reports its reason here.
        Assert.True(e.Kind == "sprite+", e.Message);
        Assert.Same(image, e.Sender);
        Assert.Equal(("sprite+", "Icons/gold.bmp", ""), (e.Kind, e.Name, e.Atlas));
        var sprite = Assert.IsType<Sprite>(e.Value);
        // The rectangle covers the 8 by 4 bitmap written by the constructor.
        Assert.Equal((0f, 0f, 8f, 4f), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Null(e.UserData);
    }

    [Fact]
    public void An_asset_that_is_no_image_fails_with_status_1_and_its_type_name()
    {
        UIExtension.LoadSprite("notes.txt", "img");

        var e = Next();
        // The text file does load, as a TextAsset, so the failure is about its type, which the
        // message names.
        Assert.Equal(("sprite-", 1, "load sprite:notes.txt, failed TextAsset", (object?)"img"), (e.Kind, e.Status, e.Message, e.Sender));
    }

    [Fact]
    public void An_atlas_sprite_is_found_by_its_folder_and_name()
    {
        // Common becomes the atlas file and the .png ending is dropped, so the name need not match
        // an image file. The Message compared below holds the atlas name.
        Game.Lua!.DoString("Kelo.UIExtension.LoadSpriteFromAtlas('Common/icon_gold.png', 'widget')");

        var e = Next();
        Assert.Equal(("sprite+", "icon_gold", "Common.spriteatlas", "Common", (object?)"widget"), (e.Kind, e.Name, e.Atlas, e.Message, e.Sender));
        Assert.Equal("icon_gold", Assert.IsType<Sprite>(e.Value).Name);
    }

    [Fact]
    public void An_atlas_without_the_sprite_names_all_three_in_its_failure()
    {
        // The atlas itself loads; only the lookup of icon_silver fails, so the message names the
        // request, the sprite and the atlas.
        UIExtension.LoadSpriteFromAtlas("Common/icon_silver.png", "w");

        var e = Next();
        Assert.Equal(("sprite-", "icon_silver", "Common.spriteatlas", 1), (e.Kind, e.Name, e.Atlas, e.Status));
        Assert.Equal("load sprite altas:Common/icon_silver.png, failed. sprite:icon_silver is not in altas:Common.spriteatlas", e.Message);
    }

    /// <summary>
    /// A dot counts as an ending only after the last slash: a.x/c keeps a.x whole. Just the last
    /// dot is cut, so icon.gold.png gives icon.gold.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.png", "a/b.spriteatlas", "c")]
    [InlineData("a/b/c", "a/b.spriteatlas", "c")]
    [InlineData("a.x/c", "a.x.spriteatlas", "c")]
    [InlineData("Common/icon.gold.png", "Common.spriteatlas", "icon.gold")]
    public void Atlas_names_split_at_the_last_slash_and_the_last_dot_after_it(string assetName, string atlas, string sprite)
    {
        Assert.Equal((atlas, sprite), UIExtension.SplitAtlasName(assetName));
    }

    [Fact]
    public void An_atlas_sprite_name_without_a_folder_is_refused_before_anything_loads()
    {
        Assert.Throws<ArgumentException>(() => UIExtension.LoadSpriteFromAtlas("icon.png"));
        // A count of 0 shows that the exception came before a load was started.
        Assert.Equal(0, Game.Resource!.LoadingAssetCount);
    }

    [Fact]
    public void Records_are_cleared_when_the_pool_takes_them_back()
    {
        var e = LoadSpriteSuccessEventArgs.Create("s", "a", null, null, 2f, "u");
        e.Clear();
        // Clear resets the names, the duration of 2 and the user data, so a reused record does not
        // carry them into its next event.
        Assert.Equal(((string?)null, (string?)null, 0f, (object?)null), ((string?)e.SpriteName, (string?)e.AtlasName, e.Duration, e.UserData));
        // Distinct ids keep success and failure handlers apart.
        Assert.NotEqual(LoadSpriteSuccessEventArgs.EventId, LoadSpriteFailureEventArgs.EventId);
    }
}
