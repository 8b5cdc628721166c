namespace Kelo.Framework.Resources;

/// <summary>One packaged asset: its asset name, optional variant, file (relative to the list's folder), length and SHA-256.</summary>
public sealed record ResourceListEntry(string Name, string? Variant, string File, long Length, string Sha256);
