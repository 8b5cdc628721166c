using Kelo.Engine.Assets;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Picks the font for each character: the game's own font first, then fonts found on the system for
/// characters it lacks (Chinese, Korean). A character no font has is reported once through the warning
/// callback and drawn as a box. One stack serves all text of a run; the lookups are cached.
/// </summary>
public sealed class FontStack
{
    private readonly SystemFontLocator? _locator;
    private readonly Action<string> _warn;
    private readonly Dictionary<(FontFace?, int), FontFace?> _resolved = [];
    private readonly HashSet<int> _reportedMissing = [];

    private static FontStack? s_system;

    /// <summary>The stack most runs use: system fallback fonts, warnings to the engine log.</summary>
    public static FontStack System => s_system ??= new FontStack(new SystemFontLocator(), m => Diagnostics.EngineLog.Warning(m));

    /// <param name="locator">Where fallback fonts come from; null for no fallback.</param>
    /// <param name="warn">Receives the one line per character that no font has.</param>
    public FontStack(SystemFontLocator? locator, Action<string> warn)
    {
        _locator = locator;
        _warn = warn;
    }

    /// <summary>Fonts tried after the primary one and before the system's, in order (a default UI font).</summary>
    public List<FontFace> Fallbacks { get; } = [];

    /// <summary>
    /// The font that draws <paramref name="codepoint"/> when the text asks for <paramref name="primary"/>,
    /// or null when no font has it (the first time for each character, a warning is logged).
    /// </summary>
    public FontFace? Resolve(FontFace? primary, int codepoint)
    {
        if (primary is not null && primary.HasGlyph(codepoint))
            return primary;
        if (_resolved.TryGetValue((primary, codepoint), out FontFace? known))
            return known;

        FontFace? found = null;
        foreach (FontFace f in Fallbacks)
        {
            if (f.HasGlyph(codepoint))
            {
                found = f;
                break;
            }
        }

        found ??= _locator?.FindFaceFor(codepoint);
        _resolved[(primary, codepoint)] = found;
        if (found is null && _reportedMissing.Add(codepoint))
            _warn($"No font has a glyph for U+{codepoint:X4}; it is drawn as a box.");
        return found;
    }

    /// <summary>The font whose metrics set the line: the primary, else the first fallback, else one that has 'A'.</summary>
    public FontFace? LineFont(FontFace? primary) => primary ?? (Fallbacks.Count > 0 ? Fallbacks[0] : Resolve(null, 'A'));
}
