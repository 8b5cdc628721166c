using System.Text.Json;
using Kelo.Framework.Resources;

namespace Kelo.Cli.Build;

/// <summary>
/// Writes the packaged resource list the resource manager reads in package mode
/// (<see cref="ResourceList"/>, docs/resources.md):
/// <c>{ "format": "kelo-resource-list", "version": 1, "resources": [ { "name", "variant", "file", "length", "sha256" } ] }</c>.
/// </summary>
public static class ResourceListWriter
{
    public static void Write(string path, IEnumerable<ResourceListEntry> entries)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", ResourceList.Format);
            json.WriteNumber("version", 1);
            json.WriteStartArray("resources");
            foreach (ResourceListEntry entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("name", entry.Name);
                if (entry.Variant is null) json.WriteNull("variant");
                else json.WriteString("variant", entry.Variant);
                json.WriteString("file", entry.File);
                json.WriteNumber("length", entry.Length);
                json.WriteString("sha256", entry.Sha256);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        stream.Flush(flushToDisk: true);
    }
}
