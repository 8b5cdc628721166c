using System.Xml.Linq;

namespace Kelo.Desktop.Tests.BootToMenu;

/// <summary>The menu's texts as the game's default dictionary gives them, per language.</summary>
internal static class MenuTexts
{
    public static IReadOnlyDictionary<string, string> Of(string gameFolder, string language)
    {
        var document = XDocument.Load(Path.Combine(gameFolder, "Assets", "Boot", "DefaultDictionary.xml"));
        var dictionary = document.Root!.Elements("Dictionary").Single(d => (string?)d.Attribute("Language") == language);
        return dictionary.Elements("String").ToDictionary(s => (string)s.Attribute("Key")!, s => (string)s.Attribute("Value")!);
    }
}
