namespace Kelo;

/// <summary>
/// The host's door to the phone's native layer: "open a Java class, call a static method".
/// On a phone the platform fills it; on the desktop the program registers stand-in classes under
/// their Java names, so the code paths that use the native layer run there too.
/// </summary>
public static class JavaBridge
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, IJavaClass> Classes = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="javaClass"/> available under its name (replacing an earlier one).</summary>
    public static void Register(IJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (Gate) Classes[javaClass.Name] = javaClass;
    }

    /// <summary>Removes the class registered under <paramref name="name"/>, if any.</summary>
    public static void Unregister(string name)
    {
        lock (Gate) Classes.Remove(name);
    }

    /// <summary>The class registered under <paramref name="qualifiedName"/>, or null when there is none.</summary>
    public static IJavaClass? FindClass(string qualifiedName)
    {
        lock (Gate) return Classes.TryGetValue(qualifiedName, out var found) ? found : null;
    }
}
