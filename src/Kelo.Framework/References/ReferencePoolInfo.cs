namespace Kelo.Framework.References;

/// <summary>A snapshot of one record type's pool.</summary>
/// <param name="Type">The record type.</param>
/// <param name="UnusedCount">Records waiting in the pool.</param>
/// <param name="UsingCount">Records handed out and not yet released.</param>
/// <param name="AcquireCount">Acquisitions since the pool was made.</param>
/// <param name="ReleaseCount">Releases since the pool was made.</param>
/// <param name="AddCount">Records created by the pool (on acquisition or by <see cref="ReferencePool.Add{T}"/>).</param>
/// <param name="RemoveCount">Records dropped from the pool.</param>
public readonly record struct ReferencePoolInfo(
    Type Type, int UnusedCount, int UsingCount, int AcquireCount, int ReleaseCount, int AddCount, int RemoveCount);
