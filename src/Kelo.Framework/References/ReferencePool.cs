using System.Collections.Concurrent;

namespace Kelo.Framework.References;

/// <summary>
/// The process-wide pool of recyclable records, one collection per record type.
/// Safe to use from any thread: each type's collection has its own lock.
/// </summary>
/// <remarks>
/// Releasing runs the record's <see cref="IReference.Clear"/> before it goes back; releasing a record that is
/// already in the pool is refused, so one record can never be handed out twice.
/// </remarks>
public static class ReferencePool
{
    private static readonly ConcurrentDictionary<Type, ReferenceCollection> s_Collections = new();

    /// <summary>Number of record types that have a collection.</summary>
    public static int Count => s_Collections.Count;

    /// <summary>Takes a record of type <typeparamref name="T"/> from the pool, or makes a new one.</summary>
    public static T Acquire<T>() where T : class, IReference, new()
        => (T)GetCollection(typeof(T)).Acquire(static () => new T());

    /// <summary>Takes a record of <paramref name="referenceType"/> from the pool, or makes a new one.</summary>
    public static IReference Acquire(Type referenceType)
    {
        CheckType(referenceType);
        return GetCollection(referenceType).Acquire(() => (IReference)Activator.CreateInstance(referenceType)!);
    }

    /// <summary>Clears <paramref name="reference"/> and returns it to the pool of its type.</summary>
    /// <exception cref="InvalidOperationException">The record is already in the pool.</exception>
    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        GetCollection(reference.GetType()).Release(reference);
    }

    /// <summary>Puts <paramref name="count"/> new records of type <typeparamref name="T"/> into the pool ahead of use.</summary>
    public static void Add<T>(int count) where T : class, IReference, new()
        => GetCollection(typeof(T)).Add(count, static () => new T());

    /// <summary>Drops up to <paramref name="count"/> unused records of type <typeparamref name="T"/>.</summary>
    public static void Remove<T>(int count) where T : class, IReference
        => GetCollection(typeof(T)).Remove(count);

    /// <summary>Drops every unused record of type <typeparamref name="T"/>.</summary>
    public static void RemoveAll<T>() where T : class, IReference
        => GetCollection(typeof(T)).RemoveAll();

    /// <summary>The current figures of the pool of <paramref name="referenceType"/>.</summary>
    public static ReferencePoolInfo GetInfo(Type referenceType)
    {
        ArgumentNullException.ThrowIfNull(referenceType);
        return GetCollection(referenceType).GetInfo();
    }

    /// <summary>The current figures of every pool.</summary>
    public static ReferencePoolInfo[] GetAllInfos()
        => s_Collections.Values.Select(collection => collection.GetInfo()).ToArray();

    /// <summary>Drops every unused record of every type (application shut-down).</summary>
    public static void ClearAll()
    {
        foreach (var collection in s_Collections.Values)
        {
            collection.RemoveAll();
        }
    }

    private static ReferenceCollection GetCollection(Type referenceType)
        => s_Collections.GetOrAdd(referenceType, static type => new ReferenceCollection(type));

    private static void CheckType(Type referenceType)
    {
        ArgumentNullException.ThrowIfNull(referenceType);
        if (!referenceType.IsClass || referenceType.IsAbstract || !typeof(IReference).IsAssignableFrom(referenceType))
        {
            throw new ArgumentException($"'{referenceType.FullName}' is not a concrete record type.", nameof(referenceType));
        }
    }
}
