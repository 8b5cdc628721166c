using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Kelo.Framework.Json;

namespace Kelo;

/// <summary>
/// The game's JSON helper for the framework: public fields and properties matched by exact name,
/// compact text. Members of the text that the record lacks are ignored, and members of the record that
/// the text lacks keep their defaults. Only the typed read is offered.
/// </summary>
public sealed class FrameworkJsonHelper : IJsonHelper
{
    internal const string UntypedReadRefused = "ToObject(Type objectType, string json)";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
        // Keeps Chinese and other non-ASCII text readable; HTML-sensitive characters are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary><paramref name="obj"/> as compact JSON text.</summary>
    public string ToJson(object obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Options);

    /// <summary>Refused: a record's type must be known where it is read.</summary>
    /// <exception cref="NotSupportedException">Always.</exception>
    public object ToObject(Type objectType, string json) => throw new NotSupportedException(UntypedReadRefused);

    /// <summary><paramref name="json"/> read into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for <typeparamref name="T"/>.</exception>
    public T ToObject<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options)!;
    }
}
