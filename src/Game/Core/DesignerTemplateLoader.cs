/*
 * Turns a JSON template into a GameObject tree for the resource system. Load parses the file,
 * BuildObject creates each object and recurses into its children, AddRecord adds the registered
 * components, and TryConvert turns JSON values into field values by reflection. An unreadable file
 * or a root that isn't an object gives null. Faults further down are logged with the file name and
 * the rest of the tree is still built. Since fields are matched by name, the public field names of
 * the record types are part of the file format.
 */
using System.Reflection;
using System.Text.Json;

namespace Rotmarch.Game.Core;

/// <summary>
/// Reads the designer's data templates ("name.table.json" under content/) into a kept, inactive-safe object tree:
/// objects with name, active flag, children and record components by registered type name with their designer fields.
/// Only the record types registered here can be created from a file.
/// </summary>
public sealed class DesignerTemplateLoader : IResourceLoader
{
    public const string EXTENSION = ".table.json";

    public static readonly DesignerTemplateLoader Instance = new();

    private static readonly string[] s_Extensions = { EXTENSION };
    /// <summary>
    /// Keyed by the bare type name without namespace and matched with case; registering a second
    /// type of the same name replaces the first.
    /// </summary>
    private static readonly Dictionary<string, Type> s_Types = new(StringComparer.Ordinal);

    static DesignerTemplateLoader()
    {
        Register(typeof(ItemSettings));
        Register(typeof(WeaponSettings));
        Register(typeof(UpgradeSettings));
        Register(typeof(FundSettings));
        Register(typeof(PlayerLevelData));
        Register(typeof(EnemySettings));
        Register(typeof(CoreSettings));
    }

    private DesignerTemplateLoader() { }

    public static void Register(Type componentType)
    {
        if (!typeof(Component).IsAssignableFrom(componentType)) throw new ArgumentException("not a component: " + componentType);
        s_Types[componentType.Name] = componentType;
    }

    /// <summary>Makes the loader known to the resource system; safe to call more than once.</summary>
    public static void EnsureRegistered() => Resources.AddLoader(Instance);

    public IReadOnlyList<string> Extensions => s_Extensions;

    /// <summary>
    /// True for GameObject and its base types. A component is therefore reached by loading the
    /// GameObject and calling GetComponent on it, as CoreSettings does.
    /// </summary>
    public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(GameObject));

    public EngineObject? Load(string resourcePath, string filePath, Type requested)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(filePath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DesignerTemplateLoader: can't read " + filePath + ": " + e.Message);
            return null;
        }
        // The elements read from the document are valid only until it is disposed, so the whole
        // tree is built inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError("DesignerTemplateLoader: " + filePath + " does not hold an object");
                return null;
            }
            var root = BuildObject(doc.RootElement, null, filePath, Path.GetFileName(resourcePath));
            // Keeps the tree through scene changes, which would otherwise destroy it along with
            // the active scene.
            EngineObject.DontDestroyOnLoad(root);
            return root;
        }
    }

    /// <summary>
    /// The root falls back to the last part of its resource path as name, a child to "GameObject".
    /// Children that aren't JSON objects are skipped without a message.
    /// </summary>
    private static GameObject BuildObject(JsonElement e, GameObject? parent, string file, string defaultName)
    {
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName;
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray()) AddRecord(go, c, file);
        }
        if (e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
        {
            foreach (var k in kids.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Object) BuildObject(k, go, file, "GameObject");
        }
        // Comes last, once components and children are attached. Only a literal false switches the
        // object off; a missing or other value leaves it active.
        if (e.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) go.SetActive(false);
        return go;
    }

    private static void AddRecord(GameObject go, JsonElement c, string file)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            Debug.LogError("DesignerTemplateLoader: component without a type on " + go.name + " in " + file);
            return;
        }
        var typeName = t.GetString()!;
        // The name is looked up in the registered types only, so a file can't create an arbitrary
        // type by naming it.
        if (!s_Types.TryGetValue(typeName, out var type))
        {
            Debug.LogError("DesignerTemplateLoader: unknown component type " + typeName + " on " + go.name + " in " + file);
            return;
        }
        var comp = go.AddComponent(type);
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type") continue;
            // Finds public instance fields only: properties, constants, static and private fields
            // count as unknown, and readonly ones are refused below. The remaining fields are
            // still read.
            var f = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f is null || f.IsInitOnly)
            {
                Debug.LogError("DesignerTemplateLoader: unknown field " + p.Name + " of " + typeName + " on " + go.name + " in " + file);
                continue;
            }
            // The field's present value is passed along so that a nested object can be filled on
            // top of its defaults. When conversion fails, the field isn't assigned.
            if (TryConvert(p.Value, f.FieldType, f.GetValue(comp), file, out var value)) f.SetValue(comp, value);
            else Debug.LogError("DesignerTemplateLoader: bad value for " + typeName + "." + p.Name + " on " + go.name + " in " + file);
        }
    }

    /// <summary>
    /// Returns false when the JSON doesn't fit the type. True with a null value is a valid result,
    /// so callers must test the return value and not the value itself. Lists, arrays and nested
    /// objects call it again for their parts.
    /// </summary>
    internal static bool TryConvert(JsonElement e, Type type, object? current, string file, out object? value)
    {
        value = null;
        var under = Nullable.GetUnderlyingType(type);
        if (under is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            // From here on the underlying type is converted; reflection accepts its boxed value
            // for the nullable field.
            type = under;
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String) return false;
            value = e.GetString();
            return true;
        }
        if (type == typeof(int) || type == typeof(float) || type == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            if (type == typeof(int))
            {
                // Refuses fractions and numbers outside the int range, such as 1.5 or 3000000000,
                // instead of rounding or cutting them.
                if (!e.TryGetInt32(out var i)) return false;
                value = i;
            }
            else if (type == typeof(float)) value = e.GetSingle();
            else value = e.GetDouble();
            return true;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = e.GetBoolean();
            return true;
        }
        if (type.IsEnum)
        {
            // A number is taken as it is, even when no member has that value.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var iv)) { value = Enum.ToObject(type, iv); return true; }
            // Names are matched with case: "MedKit" fits E_ItemID, "medkit" doesn't. TryParse also
            // accepts digits in a string, so IsDefined is needed to refuse "99".
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var ev) && Enum.IsDefined(type, ev!)) { value = ev; return true; }
            return false;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // Asset references are resource paths; an empty one stays none.
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String) return false;
            var path = e.GetString();
            value = string.IsNullOrEmpty(path) ? null : Resources.Load(path, type);
            // A missing resource gives a warning but counts as converted, so the field becomes
            // null and the surrounding record is kept.
            if (value is null && !string.IsNullOrEmpty(path)) Debug.LogWarning("DesignerTemplateLoader: missing resource " + path + " in " + file);
            return true;
        }
        if (type.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) return false;
            var et = type.GetElementType()!;
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // Elements start without a current value, so each is built from its type's own
                // defaults. One bad element refuses the whole array.
                if (!TryConvert(item, et, null, file, out var v)) return false;
                arr.SetValue(v, i++);
            }
            value = arr;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) return false;
            var et = type.GetGenericArguments()[0];
            // A new list replaces the one the field held, so default entries aren't kept or
            // appended to.
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in e.EnumerateArray())
            {
                if (!TryConvert(item, et, null, file, out var v)) return false;
                list.Add(v);
            }
            value = list;
            return true;
        }
        // Reached only by types not handled above, such as the serializable record classes; a
        // class needs a public parameterless constructor.
        if (e.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // Fields the JSON doesn't name keep their present value: a new PlayerLevelInfo read
            // from {"playerLevel": 3} still has enemyHealth 100. A struct arrives as a boxed copy,
            // which is why the caller has to assign the result back.
            var obj = current ?? Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                var f = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
                if (f is null || f.IsInitOnly)
                {
                    Debug.LogError("DesignerTemplateLoader: unknown field " + type.Name + "." + p.Name + " in " + file);
                    continue;
                }
                // Unlike an unknown field, which is skipped, a bad value makes the conversion of
                // the whole object fail.
                if (!TryConvert(p.Value, f.FieldType, f.GetValue(obj), file, out var v)) return false;
                f.SetValue(obj, v);
            }
            value = obj;
            return true;
        }
        return false;
    }
}
