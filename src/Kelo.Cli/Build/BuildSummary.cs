namespace Kelo.Cli.Build;

/// <summary>What one build produced.</summary>
public sealed record BuildSummary(string Output, int Scripts, int Schemas, int Assets, long AssetBytes, IReadOnlyList<string> Warnings);
