/*
 * Checks prefabs from JSON text to live objects. Prefab.Parse validates the text and resolves its
 * assets once; Instantiate then builds a fresh tree on each call, links references within that
 * tree and lets components awake with their values in place. PrefabProbe supplies members of each
 * reference kind, and TextureResolver records which assets were asked for. The remaining tests
 * cover refusals, which come either from Parse or, for references to missing objects, from
 * Instantiate.
 */
using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Prefabs;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;

namespace Kelo.Engine.Tests.Prefabs;

/// <summary>A registered test component with references of every kind and a record of what it saw when it awoke.</summary>
public sealed class PrefabProbe : Component
{
    /// <summary>
    /// Members are filled by name from the prefab's "values". Fields and properties both work, as
    /// do a single component, an object, an array and a list.
    /// </summary>
    public Text? Title;
    public GameObject? Panel;
    public Image[] Icons = [];
    public List<Transform> Marks = [];
    public int Count { get; set; }
    public string? TitleAtAwake;

    /// <summary>
    /// Runs while the tree is being built. A null here would mean that references were linked too
    /// late for Awake to use them.
    /// </summary>
    protected internal override void Awake() => TitleAtAwake = Title?.Value;
}

public class PrefabTests
{
    /// <summary>
    /// A static constructor runs before the first test, and the type must be registered before any
    /// prefab naming it is parsed.
    /// </summary>
    static PrefabTests() => PrefabTypes.Register<PrefabProbe>();

    /// <summary>
    /// Reference paths start at the prefab's root, and an empty path means the root itself. "Icon"
    /// leaves the component to be found from the member's type, while "Icon2" names it. Panel is
    /// inactive, so the references into it also show that inactive objects can be found.
    /// </summary>
    private const string Form = """
    { "name": "ShopForm", "layer": 5,
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [
        { "type": "Canvas", "values": { "SortingOrder": 7, "OverrideSorting": true } },
        { "type": "PrefabProbe", "values": {
            "Title": { "ref": "Panel/Title" }, "Panel": { "ref": "Panel" },
            "Icons": [ { "ref": "Panel/Icon" }, { "ref": "Panel/Icon2", "component": "Image" } ],
            "Marks": [ { "ref": "" }, { "ref": "Panel" } ], "Count": 3 } } ],
      "children": [
        { "name": "Panel", "active": false, "rect": { "anchoredPosition": [10, -20], "sizeDelta": [200, 100], "pivot": [0, 1] },
          "children": [
            { "name": "Title", "rect": {}, "components": [ { "type": "Text", "values": { "Value": "Shop", "FontSize": 22, "Alignment": "MiddleCenter", "Color": [1, 0.5, 0.25] } } ] },
            { "name": "Icon", "rect": {}, "components": [ { "type": "Image", "values": { "Sprite": "Assets/UI/coin.png", "Type": "Filled", "FillAmount": 0.5, "Color": [0, 0, 1, 0.5] } } ] },
            { "name": "Icon2", "rect": {}, "components": [ { "type": "Image", "values": { "Sprite": null } } ] } ] } ] }
    """;

    private sealed class TextureResolver(IRenderer renderer) : IPrefabAssetResolver
    {
        public List<string> Asked { get; } = [];

        public object ResolveAsset(string assetName, Type assetType)
        {
            Asked.Add(assetName);
            // Knows a single asset, made 8 × 4 so that the size can be recognised in the sprite
            // built from it. Other names throw, so an unexpected request fails the test.
            return assetName == "Assets/UI/coin.png"
                ? Texture2D.Solid(renderer, "coin", 8, 4, new Kelo.Engine.Rendering.Color32(255, 255, 0, 255))
                : throw new FileNotFoundException($"no asset '{assetName}'");
        }
    }

    [Fact]
    public void APrefabBuildsWidgetsValuesReferencesAndAssetsIntoEachCopy()
    {
        using var renderer = new HeadlessRenderer();
        var resolver = new TextureResolver(renderer);
        Prefab prefab = Prefab.Parse(Form, "ShopForm", resolver);
        var world = new TestWorld().World;
        var parent = new GameObject("UI", world, typeof(RectTransform));

        GameObject a = prefab.Instantiate(world, parent.Transform);
        // The second copy has no parent and shares the world with the first, which would expose
        // references leaking between copies.
        GameObject b = prefab.Instantiate(world);

        // Two copies and still one request. The null sprite of Icon2 causes none.
        Assert.Equal(["Assets/UI/coin.png"], resolver.Asked); // assets resolve once, when the prefab is read
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(5, a.Layer);
        Assert.True(a.ActiveSelf);
        var canvas = a.GetComponent<Canvas>()!;
        Assert.Equal(7, canvas.SortingOrder);
        Assert.True(canvas.OverrideSorting);
        var panel = (RectTransform)a.Transform.Find("Panel")!;
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(10, -20), panel.AnchoredPosition);
        Assert.Equal(new Vector2(0, 1), panel.Pivot);
        var title = a.Transform.Find("Panel/Title")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(("Shop", 22, Kelo.Engine.Rendering.TextAnchor.MiddleCenter), (title.Value, title.FontSize, title.Alignment));
        // The JSON gives three numbers, so alpha falls back to 1; the icon's colour gives four and
        // keeps its 0.5.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), title.Color);
        var icon = a.Transform.Find("Panel/Icon")!.GameObject.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, 0.5f, new Color(0, 0, 1, 0.5f)), (icon.Type, icon.FillAmount, icon.Color));
        // The member is a Sprite but the resolver returned a texture, so a sprite covering the
        // whole 8 × 4 texture was made for it.
        Assert.Equal(new Rect(0, 0, 8, 4), icon.Sprite!.Rect);

        var probe = a.GetComponent<PrefabProbe>()!;
        Assert.Same(title, probe.Title);
        Assert.Same(panel.GameObject, probe.Panel);
        Assert.Equal([icon, a.Transform.Find("Panel/Icon2")!.GameObject.GetComponent<Image>()!], probe.Icons);
        // The empty path gave the root's transform, and the list keeps the order of the JSON.
        Assert.Equal([a.Transform, panel], probe.Marks);
        Assert.Equal(3, probe.Count);
        Assert.Equal("Shop", probe.TitleAtAwake); // values are in place before the component awakes

        var probeB = b.GetComponent<PrefabProbe>()!;
        Assert.NotSame(probe.Title, probeB.Title);
        // The second copy's probe points at the title in its own tree, not at the one in the
        // first.
        Assert.Same(b.Transform.Find("Panel/Title")!.GameObject.GetComponent<Text>(), probeB.Title);
    }

    /// <summary>
    /// Each row pairs a faulty prefab with a piece of the message it must cause. The rows cover
    /// types, members, enum names, vector lengths, layers, unknown keys, broken JSON and assets.
    /// The one with 'G' checks that the message names the nested object at fault.
    /// </summary>
    public static TheoryData<string, string> BadPrefabs => new()
    {
        { """{ "name": "F", "components": [ { "type": "System.IO.File" } ] }""", "component type 'System.IO.File' is not registered" },
        { """{ "name": "F", "components": [ { "type": "Image", "values": { "Nope": 1 } } ] }""", "'Image' has no settable member 'Nope'" },
        { """{ "name": "F", "components": [ { "type": "Image", "values": { "Type": "Round" } } ] }""", "'Round' is not a ImageType" },
        { """{ "name": "F", "rect": { "pivot": [1] } }""", "rect.pivot" },
        { """{ "name": "F", "children": [ { "name": "G", "components": [ { "type": "Image", "values": { "Sprite": "Assets/x.png" } } ] } ] }""", "object 'G'" },
        { """{ "name": "F", "layer": 40 }""", "layer 40 is outside 0..31" },
        { """{ "name": "F", "colour": 1 }""", "unknown key \"colour\"" },
        { """{ "name": "F" """, "not valid JSON" },
        { """{ "name": "F", "components": [ { "type": "Image", "values": { "Sprite": "Assets/x.png" } } ] }""", "without an asset resolver" },
    };

    [Theory]
    [MemberData(nameof(BadPrefabs))]
    public void ABadPrefabIsRefusedWithTheReason(string json, string reason)
    {
        // Parsed without a resolver, which the two rows with a sprite path depend on. The prefab's
        // name must appear in the message beside the reason.
        var e = Assert.Throws<PrefabException>(() => Prefab.Parse(json, "Bad"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Contains("'Bad'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AReferenceToAnObjectTheTreeLacksFailsWhenBuilt()
    {
        // Parse accepts this, because paths are looked up only when the tree exists.
        Prefab prefab = Prefab.Parse("""{ "name": "F", "components": [ { "type": "PrefabProbe", "values": { "Title": { "ref": "Missing/Title" } } } ] }""", "F");
        var test = new TestWorld();
        var e = Assert.Throws<PrefabException>(() => prefab.Instantiate(test.World));
        Assert.Contains("'Missing/Title' names no object", e.Message, StringComparison.Ordinal);
        // The step comes before the count so that any destruction left pending for the frame has
        // been carried out.
        test.Step();
        Assert.Equal(0, test.World.RootCount); // the unfinished tree does not stay behind
    }

    [Fact]
    public void OnlyConcreteComponentsCanBeRegistered()
    {
        // Refused in turn: a base type for widgets, a type that is no component, and Transform,
        // which is a component but still not open to registration.
        Assert.Throws<ArgumentException>(() => PrefabTypes.Register(typeof(Graphic)));
        Assert.Throws<ArgumentException>(() => PrefabTypes.Register(typeof(string)));
        Assert.Throws<ArgumentException>(() => PrefabTypes.Register(typeof(Transform)));
        // The full name finds the type too, while the JSON above uses the short one.
        Assert.Equal(typeof(Image), PrefabTypes.Find("Kelo.Engine.UI.Image"));
    }
}
