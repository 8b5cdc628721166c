namespace Kelo.Framework.Json;

/// <summary>The JSON role the framework gives to the game: object to text and text to typed record.</summary>
public interface IJsonHelper
{
    /// <summary>Writes <paramref name="obj"/> as JSON text.</summary>
    string ToJson(object obj);

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>.</summary>
    T ToObject<T>(string json);

    /// <summary>Reads <paramref name="json"/> into a new object of <paramref name="objectType"/>.</summary>
    object ToObject(Type objectType, string json);
}
