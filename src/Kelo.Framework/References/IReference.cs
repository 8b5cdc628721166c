namespace Kelo.Framework.References;

/// <summary>
/// A recyclable record that lives in the <see cref="ReferencePool"/> between uses.
/// </summary>
public interface IReference
{
    /// <summary>Puts the record back into its freshly created state; the pool calls it on release.</summary>
    void Clear();
}
