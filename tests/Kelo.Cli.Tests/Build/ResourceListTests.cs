/*
 * Compares the ResourceList.json of a built package with source assets whose names and bytes the
 * test chose itself. It first reads the list as raw JSON, following each entry to its packaged
 * file and recomputing length and digest, so that sources, package and list must all agree. It
 * then opens the same list with ResourceList, the reader used at run time. A game without assets
 * covers the empty case.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Kelo.Framework.Resources;

namespace Kelo.Cli.Tests.Build;

/// <summary>The packaged resource list names every asset with the length and SHA-256 of the file in the package.</summary>
public sealed class ResourceListTests
{
    [Fact]
    public void ListsEveryAssetWithItsLengthAndDigest()
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/a.lua", "return 1\n");
        // The set covers the awkward cases: a 70,000-byte file, a name with a space, a name
        // outside ASCII and a file of zero bytes. Random content makes any conversion on the way
        // into the package show up.
        var sources = new Dictionary<string, byte[]>
        {
            ["Assets/Boot/BuildInfo.json"] = "{ \"GameVersion\": \"0.1.0\" }"u8.ToArray(),
            ["Assets/BundleResources/UI/Common/bg.png"] = RandomNumberGenerator.GetBytes(70_000),
            ["Assets/BundleResources/Sounds/click 1.wav"] = RandomNumberGenerator.GetBytes(3),
            ["Assets/BundleResources/Text/说明.txt"] = "说明"u8.ToArray(),
            ["Assets/BundleResources/empty.bytes"] = [],
        };
        foreach (var (name, bytes) in sources) game.WriteBytes(name, bytes);
        // Hidden files and folders are not part of a game.
        game.Write("Assets/.DS_Store", "x");
        // The name tmp.png is not hidden itself, only its folder is, so the exclusion has to cover
        // everything below a hidden folder.
        game.Write("Assets/BundleResources/.cache/tmp.png", "x");

        RunResult run = game.Build();
        Assert.True(run.ExitCode == 0, run.ToString());

        string listPath = Path.Combine(game.Package, "ResourceList.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(listPath));
        Assert.Equal("kelo-resource-list", doc.RootElement.GetProperty("format").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        var listed = new Dictionary<string, JsonElement>();
        // Add throws on a key it already has, so an asset listed twice fails the test here.
        foreach (JsonElement e in doc.RootElement.GetProperty("resources").EnumerateArray())
            listed.Add(e.GetProperty("name").GetString()!, e);

        // Both sides are sorted, so this checks which names are listed and not their order in the
        // file.
        Assert.Equal(sources.Keys.Order(StringComparer.Ordinal), listed.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in sources)
        {
            JsonElement e = listed[name];
            // The property must be present with a JSON null; GetProperty would throw if it were
            // left out.
            Assert.Equal(JsonValueKind.Null, e.GetProperty("variant").ValueKind);
            string file = Path.Combine(game.Package, e.GetProperty("file").GetString()!);
            byte[] packaged = File.ReadAllBytes(file);
            Assert.Equal(bytes, packaged);
            Assert.Equal(packaged.LongLength, e.GetProperty("length").GetInt64());
            // The digest is compared as text, so the list must hold it in lower-case hex.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(packaged)), e.GetProperty("sha256").GetString());
        }

        // The resource manager's own reader takes the list and finds the assets by the names loads use.
        ResourceList list = ResourceList.Load(listPath);
        Assert.Equal(sources.Count, list.Count);
        // The lookup passes "zh-cn" although the entry's variant is null, so an asset without
        // variants must still be found.
        ResourceListEntry bg = list.Find("Assets/BundleResources/UI/Common/bg.png", "zh-cn")!;
        Assert.Equal(sources["Assets/BundleResources/UI/Common/bg.png"], File.ReadAllBytes(list.PathOf(bg)));
        Assert.False(File.Exists(Path.Combine(game.Package, "Assets", ".DS_Store")));
    }

    [Fact]
    public void AGameWithoutAssetsGetsAnEmptyList()
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/a.lua", "return 1\n");

        RunResult run = game.Build();
        Assert.True(run.ExitCode == 0, run.ToString());

        // The list file must exist even with nothing to list: Load reads it and reports a count of
        // zero.
        Assert.Equal(0, ResourceList.Load(Path.Combine(game.Package, "ResourceList.json")).Count);
    }
}
