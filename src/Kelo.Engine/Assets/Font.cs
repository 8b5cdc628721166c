namespace Kelo.Engine.Assets;

/// <summary>
/// A font asset: the game's own TrueType or OpenType face. Characters it lacks are drawn from fallback
/// fonts (see <see cref="Rendering.FontStack"/>), so one game font serves every language.
/// </summary>
public sealed class Font
{
    public Font(FontFace face)
    {
        Face = face;
        Name = Path.GetFileNameWithoutExtension(face.Name);
    }

    public string Name { get; set; }
    public FontFace Face { get; }

    /// <summary>Reads a font file; <see cref="InvalidDataException"/> when it is not one.</summary>
    public static Font Load(string path) => new(FontFace.Load(path));

    public bool HasCharacter(int codepoint) => Face.HasGlyph(codepoint);

    public override string ToString() => Name;
}
