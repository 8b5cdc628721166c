namespace Kelo;

/// <summary>A class of the phone's native layer, opened by its fully qualified Java name.</summary>
public interface IJavaClass
{
    /// <summary>The fully qualified name the class was opened with.</summary>
    string Name { get; }

    /// <summary>Calls the static method <paramref name="method"/>; the result is null for a void method.</summary>
    /// <exception cref="MissingMethodException">The class has no such static method.</exception>
    object? CallStatic(string method, params object?[] args);
}
