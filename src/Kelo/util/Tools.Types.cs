namespace Kelo;

public static partial class Tools
{
    /// <summary>
    /// The host type with the full name <paramref name="qualifiedTypeName"/>: the standard lookup first, then
    /// each loaded assembly in load order; none if there is no such type.
    /// </summary>
    public static Type? FindType(string? qualifiedTypeName)
    {
        if (string.IsNullOrEmpty(qualifiedTypeName))
        {
            return null;
        }

        var type = Type.GetType(qualifiedTypeName, throwOnError: false);
        if (type is not null)
        {
            return type;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(qualifiedTypeName, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>A new array of <paramref name="itemCount"/> default elements of <paramref name="itemType"/>.</summary>
    public static Array CreateArrayInstance(Type itemType, int itemCount) => Array.CreateInstance(itemType, itemCount);

    /// <summary>
    /// Host only. True for the same array, or two arrays of equal length whose elements are pairwise
    /// equal by T's default equality; false when either is missing or the lengths differ.
    /// </summary>
    public static bool ArraysEqual<T>(T[]? a1, T[]? a2)
    {
        if (a1 is null || a2 is null)
        {
            return false;
        }

        if (ReferenceEquals(a1, a2))
        {
            return true;
        }

        if (a1.Length != a2.Length)
        {
            return false;
        }

        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < a1.Length; i++)
        {
            if (!comparer.Equals(a1[i], a2[i]))
            {
                return false;
            }
        }

        return true;
    }
}
