using System.Xml;
using Kelo.Framework.Localization;
using Kelo.Framework.Logging;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// Reads the game's XML dictionaries. One file may hold every language; a parse keeps only the strings of
/// the current language, so the language must be set before the dictionary is parsed:
/// <code>
/// &lt;Dictionaries&gt;
///   &lt;Dictionary Language="English"&gt;
///     &lt;String Key="ConfirmButton" Value="OK" /&gt;
///   &lt;/Dictionary&gt;
/// &lt;/Dictionaries&gt;
/// </code>
/// </summary>
[LuaExport]
public sealed class XmlLocalizationHelper : DefaultLocalizationHelper
{
    /// <summary>
    /// Adds the strings of the current language's "Dictionary" elements to <paramref name="localizationManager"/>.
    /// False, with a warning, on malformed text, a missing attribute or a key the manager refuses; strings
    /// added before the failure stay.
    /// </summary>
    public override bool ParseData(LocalizationManager localizationManager, string dictionaryText, object? userData)
    {
        ArgumentNullException.ThrowIfNull(localizationManager);
        try
        {
            var currentLanguage = (Game.Localization?.Language ?? localizationManager.Language).ToString();
            var document = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(dictionaryText ?? string.Empty),
                       new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            {
                document.Load(reader);
            }

            var root = document.SelectSingleNode("Dictionaries")
                ?? throw new XmlException("The dictionary has no root element 'Dictionaries'.");
            foreach (XmlNode dictionary in root.ChildNodes)
            {
                if (dictionary.Name != "Dictionary")
                {
                    continue;
                }

                var language = Attribute(dictionary, "Language");
                if (!string.Equals(language, currentLanguage, StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (XmlNode entry in dictionary.ChildNodes)
                {
                    if (entry.Name != "String")
                    {
                        continue;
                    }

                    var key = Attribute(entry, "Key");
                    var value = Attribute(entry, "Value");
                    if (!localizationManager.AddRawString(key, value))
                    {
                        Log.Warning("Can not add raw string with key '{0}' which may be invalid or duplicate.", key);
                        return false;
                    }
                }
            }

            return true;
        }
        catch (Exception exception)
        {
            Log.Warning("Can not parse dictionary data with exception '{0}'.", exception.ToString());
            return false;
        }
    }

    private static string Attribute(XmlNode node, string name) =>
        node.Attributes?[name]?.Value
        ?? throw new XmlException($"The element '{node.Name}' has no attribute '{name}'.");
}
