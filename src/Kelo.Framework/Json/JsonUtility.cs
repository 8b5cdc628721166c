namespace Kelo.Framework.Json;

/// <summary>
/// The framework's JSON calls, answered by the helper the game installs with <see cref="SetJsonHelper"/>.
/// </summary>
public static class JsonUtility
{
    private static volatile IJsonHelper? s_Helper;

    /// <summary>The installed helper, or null.</summary>
    public static IJsonHelper? Helper => s_Helper;

    public static void SetJsonHelper(IJsonHelper helper)
    {
        s_Helper = helper ?? throw new ArgumentNullException(nameof(helper));
    }

    public static string ToJson(object obj) => RequireHelper().ToJson(obj);

    public static T ToObject<T>(string json) => RequireHelper().ToObject<T>(json);

    public static object ToObject(Type objectType, string json) => RequireHelper().ToObject(objectType, json);

    private static IJsonHelper RequireHelper()
        => s_Helper ?? throw new InvalidOperationException("No JSON helper is installed; call JsonUtility.SetJsonHelper first.");
}
