/*
 * Tests loading through ResourceComponent in both of its modes: straight from an asset folder in
 * editor mode, and through a checked ResourceList.json in package mode. A test writes its files
 * into a ManagerScene, starts loads that share one Answers recorder, then runs frames until the
 * expected number of answers has arrived. Loads answer later, from a frame, so nothing can be
 * asserted about a result before RunUntil returns. Package mode needs InitResources to complete
 * before assets can be served.
 */
using System.Security.Cryptography;
using Kelo.Engine;
using Kelo.Engine.Assets;
using Kelo.Engine.Prefabs;
using Kelo.Engine.UI;
using Kelo.Framework.Logging;
using Kelo.Framework.Resources;

namespace Kelo.Framework.Tests.Resources;

public class ResourceComponentTests
{
    /// <summary>A clock the test moves by hand, so load durations are exact.</summary>
    private sealed class SteppedTime : TimeProvider
    {
        private long _ticks;

        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so advancing 0.25 s adds 2,500,000 units and
        /// reads back as exactly 0.25 s.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(double seconds) => _ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// Collects what the load callbacks report, in order of arrival. Lines and Threads grow with
    /// every answer, Assets and Durations only with successes, and Messages only with failures. An
    /// index into one list therefore matches another only when no answer of the other kind came
    /// before it.
    /// </summary>
    private sealed class Answers
    {
        public List<string> Lines { get; } = [];
        public List<object> Assets { get; } = [];
        public List<float> Durations { get; } = [];
        public List<int> Threads { get; } = [];
        public List<string> Messages { get; } = [];

        /// <summary>
        /// Each read builds a new callbacks object, but they all write to this recorder's lists, so
        /// several loads can share one Answers.
        /// </summary>
        public LoadAssetCallbacks Callbacks => new(
            (name, asset, duration, user) =>
            {
                Lines.Add($"ok {name} {user}");
                Assets.Add(asset);
                Durations.Add(duration);
                Threads.Add(Environment.CurrentManagedThreadId);
            },
            (name, status, message, user) =>
            {
                Lines.Add($"{status} {name} {user}");
                Messages.Add(message);
                Threads.Add(Environment.CurrentManagedThreadId);
            });
    }

    [Fact]
    public void EditorLoadsAnswerOnTheMainThreadInAFrameInPriorityOrderWithTheirDurations()
    {
        using var scene = new ManagerScene();
        var time = new SteppedTime();
        scene.Resource.TimeProvider = time;
        // With a single agent the loads are served one after another, so the order of the answers
        // shows the order of priority.
        scene.Resource.LoadAgentCount = 1;
        scene.Write("Assets/a.txt", "A");
        scene.Write("Assets/b.json", "{}");
        scene.Write("Assets/c.lua", "return 1");
        var answers = new Answers();

        scene.Resource.LoadAsset("Assets/a.txt", null, 1, answers.Callbacks, "low");
        scene.Resource.LoadAsset("Assets/b.json", null, 50, answers.Callbacks, "high");
        scene.Resource.LoadAsset("Assets/c.lua", null, 10, answers.Callbacks, "mid");
        // The clock moves once, after all three requests and before the first frame. Each load
        // therefore lasts exactly 0.25 s, however long the real reads take.
        time.Advance(0.25);
        Assert.Empty(answers.Lines); // never inside the call
        Assert.Equal(3, scene.Resource.LoadingAssetCount);
        scene.RunUntil(() => answers.Lines.Count == 3);

        Assert.Equal(["ok Assets/b.json high", "ok Assets/c.lua mid", "ok Assets/a.txt low"], answers.Lines);
        Assert.All(answers.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.All(answers.Durations, d => Assert.Equal(0.25f, d));
        // Index 1 is c.lua: its priority of 10 puts it after b.json with 50 and before a.txt with
        // 1.
        Assert.Equal("return 1", ((TextAsset)answers.Assets[1]).Text);
        Assert.Equal(0, scene.Resource.LoadingAssetCount);
        Assert.True(scene.Resource.HasAsset("Assets/a.txt"));
        Assert.False(scene.Resource.HasAsset("Assets/none.txt"));
    }

    [Fact]
    public void AssetKindsFollowTheFileAndAPrefabGetsItsAssetsThroughTheManager()
    {
        using var scene = new ManagerScene();
        scene.Write("Assets/UI/coin.bmp", ManagerScene.Bmp(16, 8));
        // The atlas names its texture relative to its own folder, while the prefab below uses full
        // asset names. Both must lead to the same coin.bmp.
        scene.Write("Assets/UI/icons.spriteatlas", """{ "texture": "coin.bmp", "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 8, "h": 8 } ] }""");
        scene.Write("Assets/Sounds/click.wav", ManagerScene.Wav(0.5f));
        scene.Write("Assets/Prefabs/Panel.prefab", """
            { "name": "Panel", "rect": {}, "components": [ { "type": "Image", "values": { "Sprite": { "atlas": "Assets/UI/icons.spriteatlas", "sprite": "a" } } } ],
              "children": [ { "name": "Bg", "rect": {}, "components": [ { "type": "Image", "values": { "Sprite": "Assets/UI/coin.bmp" } } ] } ] }
            """);
        var answers = new Answers();
        foreach (string name in new[] { "Assets/UI/coin.bmp", "Assets/UI/icons.spriteatlas", "Assets/Sounds/click.wav", "Assets/Prefabs/Panel.prefab" })
            scene.Resource.LoadAsset(name, answers.Callbacks);
        // Asks for the file already requested above, this time as a Sprite, and makes the fifth
        // answer awaited below.
        scene.Resource.LoadAsset("Assets/UI/coin.bmp", typeof(Sprite), 0, answers.Callbacks, "sprite");
        scene.RunUntil(() => answers.Lines.Count == 5);

        Assert.Empty(answers.Messages);
        // Two of the five answers are textures, the plain request and the sprite request. Distinct
        // leaves one only if both returned the same object.
        var texture = Assert.Single(answers.Assets.OfType<Texture2D>().Distinct());
        Assert.Equal((16, 8), (texture.Width, texture.Height)); // cached: the sprite request got the same texture
        Assert.Equal(1, Assert.Single(answers.Assets.OfType<SpriteAtlas>()).SpriteCount);
        // The clip holds 4000 one-byte samples at 8000 Hz, which is 0.5 s.
        Assert.Equal(0.5f, Assert.Single(answers.Assets.OfType<SoundClip>()).Length, 3);
        var panel = Assert.Single(answers.Assets.OfType<Prefab>()).Instantiate(scene.World);
        // The root's image takes its sprite from the atlas, so its rect is that of entry "a" and
        // not the full 16 by 8 texture.
        Assert.Equal(new Rect(0, 0, 8, 8), panel.GetComponent<Image>()!.Sprite!.Rect);
        // The child names the bitmap directly. Sharing the texture object shows that the prefab's
        // dependencies go through the manager's cache and are not loaded a second time.
        Assert.Same(texture, panel.Transform.Find("Bg")!.GameObject.GetComponent<Image>()!.Sprite!.Texture);
    }

    /// <summary>
    /// Each row holds a label, the asset name, the requested type (null for no demand) and the
    /// expected status. A prefab whose sprite cannot be had reports DependencyAsset, but an atlas
    /// whose texture is missing reports AssetError. A path leading out of the folder counts as
    /// NotExist, the same as a missing file.
    /// </summary>
    public static TheoryData<string, string, Type?, LoadResourceStatus> Failures => new()
    {
        { "missing file", "Assets/none.txt", null, LoadResourceStatus.NotExist },
        { "outside the folder", "../outside.txt", null, LoadResourceStatus.NotExist },
        { "rooted", "/etc/hostname", null, LoadResourceStatus.NotExist },
        { "wrong kind", "Assets/a.txt", typeof(Texture2D), LoadResourceStatus.TypeError },
        { "broken prefab", "Assets/bad.prefab", null, LoadResourceStatus.AssetError },
        { "broken font", "Assets/bad.ttf", null, LoadResourceStatus.AssetError },
        { "prefab with a missing sprite", "Assets/needs.prefab", null, LoadResourceStatus.DependencyAsset },
        { "prefab with a text as its sprite", "Assets/wrong.prefab", null, LoadResourceStatus.DependencyAsset },
        { "atlas of a missing texture", "Assets/bad.spriteatlas", null, LoadResourceStatus.AssetError },
        { "atlas that is not an atlas", "Assets/odd.spriteatlas", null, LoadResourceStatus.AssetError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresCarryTheirStatus(string what, string assetName, Type? type, LoadResourceStatus status)
    {
        using var scene = new ManagerScene();
        // All the files are written for every row, so the requested name and type alone decide
        // which failure comes up.
        scene.Write("Assets/a.txt", "A");
        scene.Write("Assets/bad.prefab", "{ \"name\": ");
        scene.Write("Assets/bad.ttf", "not a font");
        scene.Write("Assets/wrong.prefab", """{ "name": "W", "components": [ { "type": "Image", "values": { "Sprite": "Assets/a.txt" } } ] }""");
        scene.Write("Assets/bad.spriteatlas", """{ "texture": "gone.bmp", "sprites": [] }""");
        scene.Write("Assets/odd.spriteatlas", "[1, 2]");
        scene.Write("Assets/needs.prefab", """{ "name": "N", "components": [ { "type": "Image", "values": { "Sprite": "Assets/gone.png" } } ] }""");
        var answers = new Answers();
        // The row's label travels as user data, so the comparison below also proves that a failure
        // hands the user data back.
        scene.Resource.LoadAsset(assetName, type, 0, answers.Callbacks, what);
        scene.RunUntil(() => answers.Lines.Count == 1);
        Assert.Equal($"{status} {assetName} {what}", answers.Lines[0]);
    }

    /// <summary>
    /// Lowercase hex, the form in which the list states its digests.
    /// </summary>
    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Builds the text of a resource list. Length and digest come from the bytes passed in, not
    /// from the file on disk, so a test can list one content and store another. Names, variants and
    /// files are inserted without JSON escaping and must not contain quotes or backslashes.
    /// </summary>
    private static string ListOf(params (string Name, string? Variant, string File, byte[] Bytes)[] entries) =>
        "{ \"format\": \"kelo-resource-list\", \"version\": 1, \"resources\": [" + string.Join(",", entries.Select(e =>
            $"{{ \"name\": \"{e.Name}\", \"variant\": {(e.Variant is null ? "null" : $"\"{e.Variant}\"")}, \"file\": \"{e.File}\", \"length\": {e.Bytes.Length}, \"sha256\": \"{Sha(e.Bytes)}\" }}")) + "] }";

    [Fact]
    public void PackageModeServesListedFilesByVariantAndChecksTheirDigest()
    {
        using var scene = new ManagerScene(editorMode: false);
        byte[] plain = "hello"u8.ToArray(), zh = "nihao"u8.ToArray(), tampered = "abc"u8.ToArray();
        scene.Write("res/hello.txt", plain);
        scene.Write("res/zh/hello.txt", zh);
        scene.Write("res/t.txt", tampered);
        scene.Write("ResourceList.json", ListOf(("Assets/hello.txt", null, "res/hello.txt", plain), ("Assets/hello.txt", "zh-cn", "res/zh/hello.txt", zh), ("Assets/t.txt", null, "res/t.txt", tampered)));
        // Replaces the listed "abc" after its digest was taken. Both texts are 3 bytes long, so a
        // length check passes and only the digest can refuse the file.
        scene.Write("res/t.txt", "xyz"); // same length, other bytes
        var answers = new Answers();

        scene.Resource.LoadAsset("Assets/hello.txt", answers.Callbacks);
        scene.RunUntil(() => answers.Lines.Count == 1);
        // The file exists, yet before InitResources the answer is NotReady. The line ends in a
        // space because the user data is null and prints as nothing.
        Assert.Equal("NotReady Assets/hello.txt ", answers.Lines[0]);

        bool ready = false;
        scene.Resource.InitResources(() => ready = true);
        scene.RunUntil(() => ready);
        scene.Resource.SetCurrentVariant("zh-cn");
        scene.Resource.LoadAsset("Assets/hello.txt", answers.Callbacks, "zh");
        scene.Resource.LoadAsset("Assets/t.txt", answers.Callbacks, "t");
        scene.Resource.LoadAsset("Assets/none.txt", answers.Callbacks, "none");
        // Four lines are the NotReady answer plus the three loads just started.
        scene.RunUntil(() => answers.Lines.Count == 4);
        // The list has no "en-us" entry, so the next load must fall back to the entry without a
        // variant and read "hello".
        scene.Resource.SetCurrentVariant("en-us");
        scene.Resource.LoadAsset("Assets/hello.txt", answers.Callbacks, "en");
        scene.RunUntil(() => answers.Lines.Count == 5);

        // The missing one is answered as soon as it is looked up, before the reads of the others finish.
        Assert.Equal(["AssetError Assets/t.txt t", "NotExist Assets/none.txt none", "ok Assets/hello.txt en", "ok Assets/hello.txt zh"], answers.Lines.Skip(1).Order());
        // Only successes are kept here, and the "en" load started after the "zh" one had been
        // answered, so this order is fixed. The lines above are sorted because the three
        // concurrent loads may finish in any order.
        Assert.Equal(["nihao", "hello"], answers.Assets.Cast<TextAsset>().Select(a => a.Text));
        // Being listed is enough for HasAsset: the file counts as present although its load has
        // just failed the digest check.
        Assert.True(scene.Resource.HasAsset("Assets/t.txt"));
        Assert.Equal("zh-cn", scene.Resource.ResourceList!.Find("Assets/hello.txt", "zh-cn")!.Variant);
    }

    /// <summary>
    /// Each row holds a label, the text of the list and a fragment the failure message must
    /// contain. The rows that name one.txt meet the single byte written by the test, so a listed
    /// length of 9 cannot match.
    /// </summary>
    public static TheoryData<string, string, string> BadLists => new()
    {
        { "missing", "", "ResourceList.json" },
        { "not JSON", "{", "not valid JSON" },
        { "wrong format", """{ "format": "other", "version": 1, "resources": [] }""", "\"format\"" },
        { "listed file missing", """{ "format": "kelo-resource-list", "version": 1, "resources": [ { "name": "a", "file": "gone.txt", "length": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "is missing" },
        { "wrong length", """{ "format": "kelo-resource-list", "version": 1, "resources": [ { "name": "a", "file": "one.txt", "length": 9, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "listed as 9" },
        { "outside", """{ "format": "kelo-resource-list", "version": 1, "resources": [ { "name": "a", "file": "../one.txt", "length": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "outside its folder" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void ABadPackagedListIsLoggedAndReportedNeverTakenAsDone(string what, string list, string reason)
    {
        using var capture = Log.BeginCapture();
        using var scene = new ManagerScene(editorMode: false);
        scene.Write("one.txt", "1");
        // A row without list text leaves the folder with no ResourceList.json, which is the
        // missing-list case.
        if (list.Length > 0)
            scene.Write("ResourceList.json", list);
        bool completed = false;
        string? failure = null;
        scene.Resource.InitResources(() => completed = true, m => failure = m);
        // Waits for the failure callback only. If initialisation wrongly reported success, the
        // wait would run out and fail the test there.
        scene.RunUntil(() => failure is not null);

        Assert.False(completed, what);
        Assert.Contains(reason, failure, StringComparison.Ordinal);
        // The failure has to reach the error log as well as the callback, so it shows even when a
        // caller passes no failure handler.
        Assert.Contains(capture.MessagesAt(LogLevel.Error), m => m.StartsWith("Init resources failed", StringComparison.Ordinal));
        Assert.False(scene.Resource.IsResourceReady);
    }
}
