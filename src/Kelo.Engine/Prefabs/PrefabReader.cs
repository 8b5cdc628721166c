/*
 * Turns the parsed JSON of a prefab into the PrefabNode tree that Prefab.Instantiate builds from.
 * ReadNode walks the objects recursively, ReadComponent and ReadMember match names in the JSON to
 * registered types and settable members, and Convert and ResolveAsset make the values. References
 * between objects stay as paths, because the objects they point to exist only once an instance is
 * built. The resulting tree must hold no JsonElement, since Prefab.Parse disposes the document as
 * soon as reading ends. Fail words errors with the prefab's name and the object's path.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Prefabs;

/// <summary>Reads a prefab's JSON into its node tree: checks types against <see cref="PrefabTypes"/>, converts values, resolves assets.</summary>
internal sealed class PrefabReader(string prefabName, IPrefabAssetResolver? resolver)
{
    /// <summary>
    /// The path leaves out the root's own name: it is "" for the root and "Panel/Title" for a Title
    /// under a Panel under the root. References use the same form, so an error message and a "ref"
    /// name an object alike.
    /// </summary>
    public PrefabNode ReadNode(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(path, "an object is expected");
        // The name is looked up before the loop because PrefabNode takes it in its constructor,
        // while the keys may come in any order. A missing name, or one that is not a string,
        // becomes "" and fails the next check.
        string name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0)
            throw Fail(path, "every object needs a \"name\"");
        string here = path;
        var node = new PrefabNode(name);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // Already taken above; without this case the key would reach the default branch
                // and be refused as unknown.
                case "name":
                    break;
                case "layer":
                    int layer = p.Value.TryGetInt32(out int l) ? l : throw Fail(here, "\"layer\" is an integer");
                    node.Layer = layer is >= 0 and <= 31 ? layer : throw Fail(here, $"layer {layer} is outside 0..31");
                    break;
                case "active":
                    node.Active = ReadBool(p.Value, here, "active");
                    break;
                case "static":
                    node.IsStatic = ReadBool(p.Value, here, "static");
                    break;
                case "rect":
                    node.Rect = ReadRect(p.Value, here);
                    break;
                case "transform":
                    ReadTransform(p.Value, node, here);
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw Fail(here, "\"components\" is an array");
                    // File order is kept, and Prefab.Build adds the components in that order.
                    foreach (JsonElement c in p.Value.EnumerateArray())
                        node.ComponentList.Add(ReadComponent(c, here));
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw Fail(here, "\"children\" is an array");
                    foreach (JsonElement c in p.Value.EnumerateArray())
                    {
                        // The child's name is read ahead so that its path is known before ReadNode
                        // starts and its errors can carry it. A child that is not an object or has
                        // no name gets "" here and is refused inside ReadNode.
                        string childName = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out JsonElement cn) ? cn.GetString() ?? "" : "";
                        node.ChildList.Add(ReadNode(c, Join(path, childName)));
                    }

                    break;
                // A misspelled key stops the read, rather than being dropped and leaving a default
                // in its place.
                default:
                    throw Fail(here, $"unknown key \"{p.Name}\"");
            }
        }

        return node;
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "/" + name;

    /// <summary>
    /// The type must be registered with PrefabTypes before the prefab is read. Lookup is
    /// case-sensitive and takes the short or the full type name. Without "values" the component is
    /// still added, but no members are set on it.
    /// </summary>
    private PrefabComponent ReadComponent(JsonElement c, string path)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String)
            throw Fail(path, "a component is an object with a \"type\"");
        string typeName = t.GetString()!;
        Type type = PrefabTypes.Find(typeName)
            ?? throw Fail(path, $"component type '{typeName}' is not registered for prefabs");
        var component = new PrefabComponent(type);
        foreach (JsonProperty p in c.EnumerateObject())
        {
            if (p.Name == "type")
                continue;
            if (p.Name != "values")
                throw Fail(path, $"unknown key \"{p.Name}\" in component '{typeName}'");
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw Fail(path, $"\"values\" of '{typeName}' is an object");
            foreach (JsonProperty v in p.Value.EnumerateObject())
                component.Values.Add(ReadMember(type, v, path));
        }

        return component;
    }

    /// <summary>
    /// The member's declared type, not the shape of the JSON, decides between a reference and a
    /// constant. References are stored to be resolved for each instance; a constant is converted
    /// now. Prefab.Build tells them apart by whether References is null.
    /// </summary>
    private PrefabMemberValue ReadMember(Type type, JsonProperty v, string path)
    {
        (MemberInfo member, Type memberType) = FindMember(type, v.Name)
            ?? throw Fail(path, $"'{type.Name}' has no settable member '{v.Name}'");
        string where = $"{type.Name}.{member.Name}";
        // Covers the exceptions of the JSON getters, the overflow check in Convert and failures of
        // the resolver, which know nothing of the object or member. A PrefabException passes
        // through as it is.
        try
        {
            Type? element = ElementType(memberType);
            if (IsReferenceType(memberType))
                return new PrefabMemberValue(member, memberType, null, v.Value.ValueKind == JsonValueKind.Null ? [] : [ReadReference(v.Value, memberType)], false);
            if (element is not null && IsReferenceType(element))
            {
                if (v.Value.ValueKind != JsonValueKind.Array)
                    throw new FormatException("an array of references is expected");
                // ToArray runs the conversion at once, while the document is open and the
                // surrounding catch still applies. A null element is refused by ReadReference.
                PrefabReference[] refs = v.Value.EnumerateArray().Select(r => ReadReference(r, element)).ToArray();
                return new PrefabMemberValue(member, memberType, null, refs, true);
            }

            return new PrefabMemberValue(member, memberType, Convert(v.Value, memberType), null, false);
        }
        catch (Exception e) when (e is not PrefabException and not OutOfMemoryException)
        {
            // Bad values and assets the resolver could not give are reported with the object and the member.
            throw Fail(path, $"{where}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Exact spelling is tried on properties and then fields before case is ignored. So
    /// "fillAmount" can find FillAmount, but in a class with a property Size and a field size,
    /// "size" takes the field.
    /// </summary>
    private static (MemberInfo, Type)? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (StringComparison cmp in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            // The setter is checked separately because a public property may have a private one.
            // Indexers are left out since Prefab.SetMember passes no index.
            PropertyInfo? prop = type.GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, name, cmp) && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0);
            if (prop is not null)
                return (prop, prop.PropertyType);
            FieldInfo? field = type.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, cmp) && !f.IsInitOnly);
            if (field is not null)
                return (field, field.FieldType);
        }

        return null;
    }

    internal static bool IsReferenceType(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Prefab.ResolveReferences uses this too, so both sides agree on what a collection is. Only
    /// List&lt;T&gt; itself counts: IList&lt;T&gt; or a class derived from List&lt;T&gt; gives null
    /// and is treated as a single value.
    /// </summary>
    internal static Type? ElementType(Type t)
    {
        if (t.IsArray)
            return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Checks only the form of the reference. Whether the path and component exist is found out in
    /// Prefab.ResolveReference, against the new tree.
    /// </summary>
    private static PrefabReference ReadReference(JsonElement r, Type target)
    {
        if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("ref", out JsonElement p) || p.ValueKind != JsonValueKind.String)
            throw new FormatException("a reference is {\"ref\": \"path/below/root\"} with an optional \"component\"");
        string? component = r.TryGetProperty("component", out JsonElement c) ? c.GetString() : null;
        // Without a "component" key the member's type names it: an Image member looks for "Image".
        // Game objects and transforms keep null, which makes ResolveReference answer from the
        // object found at the path.
        if (component is null && target != typeof(GameObject) && target != typeof(Transform) && target != typeof(RectTransform))
            component = target.Name;
        return new PrefabReference(p.GetString()!, component, target);
    }

    /// <summary>
    /// The order of the tests matters: strings, arrays and lists are reference types, so they must
    /// be handled before the last test sends remaining classes to ResolveAsset.
    /// </summary>
    private object? Convert(JsonElement v, Type t)
    {
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable);
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
        if (t == typeof(bool))
            return v.GetBoolean();
        if (t == typeof(int))
            return v.GetInt32();
        if (t == typeof(long))
            return v.GetInt64();
        if (t == typeof(float))
            return v.GetSingle();
        if (t == typeof(double))
            return v.GetDouble();
        if (t == typeof(byte))
            return v.GetByte();
        if (t == typeof(short))
            return v.GetInt16();
        if (t == typeof(uint))
            return v.GetUInt32();
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number)
                return Enum.ToObject(t, v.GetInt64());
            string text = v.GetString() ?? "";
            // Names are case-sensitive and must be defined. A list such as "A, B" parses to the
            // combined value, which IsDefined usually rejects, so a comma lets it through. When
            // parsing fails, e is null and the comma does not help.
            return Enum.TryParse(t, text, ignoreCase: false, out object? e) && Enum.IsDefined(t, e!) || (e is not null && text.Contains(','))
                ? e
                : throw new FormatException($"'{text}' is not a {t.Name}");
        }

        if (t == typeof(Vector2))
        {
            float[] f = Floats(v, 2, 2);
            return new Vector2(f[0], f[1]);
        }

        if (t == typeof(Vector3))
        {
            float[] f = Floats(v, 3, 3);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (t == typeof(Vector4))
        {
            float[] f = Floats(v, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (t == typeof(Quaternion))
        {
            float[] f = Floats(v, 4, 4);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }

        if (t == typeof(Color))
        {
            float[] f = Floats(v, 3, 4);
            // With three numbers the fourth component is 1, so [1, 0, 0] gives the same as [1, 0,
            // 0, 1].
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        if (t == typeof(Color32))
        {
            float[] f = Floats(v, 4, 4);
            // The cast drops the fraction, so 254.9 becomes 254. Without checked, 256 would not
            // raise the OverflowException that ReadMember reports.
            return new Color32(checked((byte)f[0]), checked((byte)f[1]), checked((byte)f[2]), checked((byte)f[3]));
        }

        if (t == typeof(Rect))
        {
            float[] f = Floats(v, 4, 4);
            return new Rect(f[0], f[1], f[2], f[3]);
        }

        Type? element = ElementType(t);
        if (element is not null)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw new FormatException("an array is expected");
            // Elements go through Convert again, so an array of sprites resolves each name as an
            // asset.
            var items = v.EnumerateArray().Select(x => Convert(x, element)).ToList();
            if (t.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++)
                    array.SetValue(items[i], i);
                return array;
            }

            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            foreach (object? item in items)
                list.Add(item);
            return list;
        }

        if (!t.IsValueType)
            return ResolveAsset(v, t);
        throw new FormatException($"members of type {t.Name} can not be written in a prefab");
    }

    private object? ResolveAsset(JsonElement v, Type t)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        if (resolver is null)
            throw new InvalidOperationException("the prefab names assets but was read without an asset resolver");
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("atlas", out JsonElement atlasName) && v.TryGetProperty("sprite", out JsonElement spriteName))
        {
            // Tested before the resolver is called, so a wrong member type fails without loading
            // an atlas.
            if (!t.IsAssignableFrom(typeof(Sprite)))
                throw new FormatException("an atlas sprite fills only a sprite member");
            var atlas = resolver.ResolveAsset(atlasName.GetString() ?? "", typeof(SpriteAtlas)) as SpriteAtlas
                ?? throw new FormatException($"'{atlasName.GetString()}' is not a sprite atlas");
            string sprite = spriteName.GetString() ?? "";
            return atlas.GetSprite(sprite) ?? throw new KeyNotFoundException($"atlas '{atlas.Name}' has no sprite '{sprite}'");
        }

        if (v.ValueKind != JsonValueKind.String)
            throw new FormatException($"an asset name is expected for a {t.Name}");
        string name = v.GetString()!;
        object asset = resolver.ResolveAsset(name, t);
        // Must come before the type check below, which would refuse a texture for a sprite member.
        if (t == typeof(Sprite) && asset is Texture2D texture)
            return Sprite.Whole(texture);
        return t.IsInstanceOfType(asset) ? asset : throw new FormatException($"asset '{name}' is a {asset.GetType().Name}, not a {t.Name}");
    }

    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw new FormatException($"an array of {min} numbers is expected");
        float[] f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return f.Length >= min && f.Length <= max ? f : throw new FormatException(min == max ? $"{min} numbers are expected" : $"{min} to {max} numbers are expected");
    }

    private PrefabRect ReadRect(JsonElement r, string path)
    {
        if (r.ValueKind != JsonValueKind.Object)
            throw Fail(path, "\"rect\" is an object");
        Vector2 V(string key, Vector2 fallback)
        {
            if (!r.TryGetProperty(key, out JsonElement x))
                return fallback;
            try
            {
                return (Vector2)Convert(x, typeof(Vector2))!;
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw Fail(path, $"rect.{key}: {e.Message}", e);
            }
        }

        // Keys are checked first because V falls back silently when a key is missing: a misspelled
        // "pivto" would otherwise just give the default pivot.
        foreach (JsonProperty p in r.EnumerateObject())
        {
            if (p.Name is not ("anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta"))
                throw Fail(path, $"unknown rect key \"{p.Name}\"");
        }

        var half = new Vector2(0.5f, 0.5f);
        // An empty "rect" object therefore means a centred anchor and pivot, no offset and a size
        // of 100 by 100.
        return new PrefabRect(V("anchorMin", half), V("anchorMax", half), V("pivot", half), V("anchoredPosition", Vector2.Zero), V("sizeDelta", new Vector2(100, 100)));
    }

    /// <summary>
    /// Keys left out keep the defaults of PrefabNode: zero position and angles, and a scale of one.
    /// When the object also has a "rect", Prefab.Build applies the rect values and not
    /// localPosition.
    /// </summary>
    private void ReadTransform(JsonElement t, PrefabNode node, string path)
    {
        if (t.ValueKind != JsonValueKind.Object)
            throw Fail(path, "\"transform\" is an object");
        foreach (JsonProperty p in t.EnumerateObject())
        {
            try
            {
                Vector3 v = (Vector3)Convert(p.Value, typeof(Vector3))!;
                switch (p.Name)
                {
                    case "localPosition": node.LocalPosition = v; break;
                    case "localEulerAngles": node.LocalEulerAngles = v; break;
                    case "localScale": node.LocalScale = v; break;
                    // This PrefabException does not match the catch filter below, so it leaves
                    // with its message unchanged.
                    default: throw Fail(path, $"unknown transform key \"{p.Name}\"");
                }
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw Fail(path, $"transform.{p.Name}: {e.Message}", e);
            }
        }
    }

    private static bool ReadBool(JsonElement v, string path, string key) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new PrefabException($"\"{key}\" at '{path}' is true or false");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions. The message goes in as a format argument, so braces in it, as in the {"ref":
    /// ...} hint, are not read as placeholders.
    /// </summary>
    private PrefabException Fail(string path, string message, Exception? inner = null)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "prefab '{0}', object '{1}': {2}", prefabName, path.Length == 0 ? "(root)" : path, message);
        return inner is null ? new PrefabException(text) : new PrefabException(text, inner);
    }
}
