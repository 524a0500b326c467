using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rotmarch.Engine.Content;

/// <summary>
/// Builds the objects of a document. All objects and components are made first, then the designer values are set
/// (so references may point anywhere in the document), all before anything wakes. Inert builds make template objects:
/// in no scene, never woken.
/// </summary>
internal sealed class SceneDocumentBuilder(ContentLibrary library, ContentReport report, bool inert)
{
    private const string CLASS = "SceneDocumentBuilder: ";
    private readonly List<Pending> m_Pending = new();
    private readonly List<string> m_Expanding = new();

    /// <summary>Called once the objects exist, before values are set (a template caches itself here so it can refer to itself).</summary>
    public Action<List<GameObject>>? RootsCreated;

    private sealed class Scope(SceneDocument doc)
    {
        public readonly SceneDocument Doc = doc;
        public readonly List<(string name, GameObject go)> Roots = new();
    }

    private readonly record struct Pending(Component Target, DocComponent Doc, Scope Scope, string Path);

    /// <summary>
    /// Where a value sits ("Unit/Arm: DocProbe.Speed[2].x"), put together only for a message: a big scene sets tens of
    /// thousands of values, nearly all of them sound.
    /// </summary>
    private readonly struct Label(string path, string owner, string member, string? inner = null, int item = -1)
    {
        private string Inner => item < 0 ? inner ?? "" : inner + "[" + item + "]";

        public Label Item(int i) => new(path, owner, member, item < 0 ? inner : Inner, i);

        public Label Field(string name) => new(path, owner, member, Inner + "." + name);

        public override string ToString() => path + ": " + owner + "." + member + Inner;
    }

    public List<GameObject> Build(SceneDocument doc)
    {
        var roots = new List<GameObject>();
        var wasSuspended = World.s_WakeSuspended > 0;
        if (!inert) World.s_WakeSuspended++;
        try
        {
            var scope = new Scope(doc);
            m_Expanding.Add(doc.File);
            foreach (var o in doc.Objects)
            {
                var go = BuildObject(o, null, scope, true, "");
                if (go is not null) roots.Add(go);
            }
            m_Expanding.Clear();
            try { RootsCreated?.Invoke(roots); }
            catch (Exception e) { Debug.LogException(e); }
            for (var i = 0; i < m_Pending.Count; i++) ApplyFields(m_Pending[i]);
            m_Pending.Clear();
        }
        finally
        {
            if (!inert) World.s_WakeSuspended--;
        }
        if (!inert && !wasSuspended) World.RefreshHierarchy(roots.ToArray());
        return roots;
    }

    // ---- objects ----------------------------------------------------------------------------------------

    private GameObject NewObject(string name) => inert ? new GameObject(name, false) { m_IsTemplate = true } : new GameObject(name);

    private GameObject BuildObject(DocObject o, Transform? parent, Scope scope, bool scopeRoot, string parentPath)
    {
        if (o.Template is not null) return BuildTemplateInstance(o, parent, scope, scopeRoot, parentPath);
        var name = o.Name ?? "GameObject";
        var path = SceneDocumentReader.Join(parentPath, name);
        var go = NewObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        if (scopeRoot) scope.Roots.Add((name, go));
        ApplyObject(go, o, scope, path);
        foreach (var c in o.Components) AddComponent(go, c, scope, path);
        foreach (var child in o.Children) BuildObject(child, go.transform, scope, false, path);
        return go;
    }

    private GameObject BuildTemplateInstance(DocObject o, Transform? parent, Scope outer, bool scopeRoot, string parentPath)
    {
        var templatePath = o.Template!;
        var path = SceneDocumentReader.Join(parentPath, o.Name ?? SceneDocumentReader.LastSegment(templatePath));
        var nested = library.GetTemplateDocument(templatePath);
        GameObject go;
        if (nested is null && ModelOf(templatePath) is { } model)
        {
            // a model file placed as a template: its node tree, inert or live as this build is
            go = model.Build(NewObject);
            if (parent is not null) go.transform.SetParent(parent, false);
        }
        else if (nested is null || m_Expanding.Contains(nested.File))
        {
            report.Error(CLASS + outer.Doc.Where(o.Offset) + ": " + path + ": " +
                         (nested is null ? "missing template '" + templatePath + "'" : "template '" + templatePath + "' contains itself"));
            go = NewObject(SceneDocumentReader.LastSegment(templatePath));
            if (parent is not null) go.transform.SetParent(parent, false);
        }
        else
        {
            m_Expanding.Add(nested.File);
            go = BuildObject(nested.Objects[0], parent, new Scope(nested), true, "");
            m_Expanding.Remove(nested.File);
        }
        if (o.Name is not null) go.name = o.Name;
        if (scopeRoot) outer.Roots.Add((go.name, go));
        ApplyObject(go, o, outer, path);
        // Components of the same type override the template's (in order); others are added.
        var overridden = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var dc in o.Components)
        {
            var type = ResolveComponentType(dc, outer, path);
            if (type is null) continue;
            Component? existing = null;
            foreach (var c in go.m_Components)
                if (c.GetType() == type && !overridden.Contains(c)) { existing = c; break; }
            if (existing is null) { AddComponent(go, dc, outer, path); continue; }
            overridden.Add(existing);
            if (dc.Enabled is bool en && existing is Behaviour b) b.m_Enabled = en;
            m_Pending.Add(new Pending(existing, dc, outer, path));
        }
        foreach (var child in o.Children) BuildObject(child, go.transform, outer, false, path);
        return go;
    }

    /// <summary>The model file (.glb, .gltf) at a resource path of this build's content folder, read once; null when none loads.</summary>
    private ImportedModel? ModelOf(string resourcePath)
    {
        if (ModelSystem.s_Models is not { } loader || library.FileOf(resourcePath) is not { } json) return null;
        var stem = json[..^ContentLibrary.EXTENSION.Length];
        foreach (var ext in loader.Extensions)
            if (File.Exists(stem + ext)) return loader.Import(resourcePath, stem + ext);
        return null;
    }

    private void ApplyObject(GameObject go, DocObject o, Scope scope, string path)
    {
        if (o.Active is bool active) go.m_ActiveSelf = active;
        if (o.Tag is not null) go.tag = o.Tag;
        if (o.Layer is int layer) go.layer = layer;
        if (o.Static is bool st) go.isStatic = st;
        if (o.Transform is not null) ApplyTransform(go.transform, o.Transform, scope, path);
    }

    private void ApplyTransform(Transform t, JNode node, Scope scope, string path)
    {
        Span<float> f = stackalloc float[4];
        foreach (var (key, value) in node.Props!)
        {
            var label = new Label(path, "transform", key);
            switch (key)
            {
                case "position":
                    if (Floats(value, 3, 3, scope, label, f, out _)) t.localPosition = new Vector3(f[0], f[1], f[2]);
                    break;
                case "rotation":
                    if (Floats(value, 3, 4, scope, label, f, out var count)) t.localRotation = RotationOf(f[..count]);
                    break;
                case "scale":
                    if (Floats(value, 3, 3, scope, label, f, out _)) t.localScale = new Vector3(f[0], f[1], f[2]);
                    break;
                default:
                    report.Warning(CLASS + scope.Doc.Where(value.Offset) + ": " + path + ": unknown transform key '" + key + "'");
                    break;
            }
        }
    }

    private static Quaternion RotationOf(ReadOnlySpan<float> r) =>
        r.Length == 3 ? QuaternionUtil.Euler(r[0], r[1], r[2]) : Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]));

    private Type? ResolveComponentType(DocComponent dc, Scope scope, string path)
    {
        if (dc.Type.Length == 0) return null;
        var type = TypeCatalog.Resolve(dc.Type, out var error);
        if (type is null)
        {
            report.Error(CLASS + scope.Doc.Where(dc.Offset) + ": " + path + ": " + error);
            return null;
        }
        if (type == typeof(Transform))
        {
            report.Error(CLASS + scope.Doc.Where(dc.Offset) + ": " + path + ": the transform is set with \"transform\", not as a component");
            return null;
        }
        return type;
    }

    private void AddComponent(GameObject go, DocComponent dc, Scope scope, string path)
    {
        var type = ResolveComponentType(dc, scope, path);
        if (type is null) return;
        Component c;
        try
        {
            c = (Component)Activator.CreateInstance(type, true)!;
        }
        catch (Exception e)
        {
            report.Error(CLASS + scope.Doc.Where(dc.Offset) + ": " + path + ": cannot create a " + type.Name + ": " + (e.InnerException ?? e).Message);
            return;
        }
        if (c is Behaviour b && dc.Enabled is bool en) b.m_Enabled = en;
        World.AddComponent(go, c);
        m_Pending.Add(new Pending(c, dc, scope, path));
    }

    // ---- values -----------------------------------------------------------------------------------------

    private void ApplyFields(Pending p)
    {
        var type = p.Target.GetType();
        foreach (var (key, value) in p.Doc.Fields)
        {
            var label = new Label(p.Path, type.Name, key);
            var member = DesignerMembers.Find(type, key);
            if (member is null)
            {
                report.Warning(CLASS + p.Scope.Doc.Where(value.Offset) + ": " + p.Path + ": unknown field '" + key + "' on " + type.Name);
                continue;
            }
            Set(p.Target, member, value, p.Scope, label);
        }
    }

    private void Set(object target, MemberInfo member, JNode value, Scope scope, Label label)
    {
        try
        {
            if (member is FieldInfo f)
            {
                // only a record is filled in over what the field holds
                var current = KindOf(f.FieldType).Kind == ValueKind.Record ? f.GetValue(target) : null;
                if (Convert(value, f.FieldType, current, scope, label, out var v)) f.SetValue(target, v);
            }
            else if (member is PropertyInfo prop)
            {
                if (Convert(value, prop.PropertyType, null, scope, label, out var v)) prop.SetValue(target, v);
            }
        }
        catch (Exception e)
        {
            report.Error(CLASS + scope.Doc.Where(value.Offset) + ": " + label + ": " + (e.InnerException ?? e).Message);
        }
    }

    private bool Fail(JNode n, Scope scope, Label label, string expected)
    {
        report.Error(CLASS + scope.Doc.Where(n.Offset) + ": " + label + ": expected " + expected + ", not " + n.KindName);
        return false;
    }

    // What a field's type takes from a document, found once per type: a big scene sets tens of thousands of values
    // over a few hundred types, and asking each type the same questions for every value was much of its build.
    private enum ValueKind : byte { Text, Flag, Enum, Number, Vector2, Vector3, Vector4, Rotation, Rect, Color, Color32, Reference, Array, List, Record, Unsupported }

    // a class, so the cache runs on the runtime's precompiled code for reference values instead of code made at start
    private sealed record TypeKind(ValueKind Kind, Type Type, bool Nullable, bool IsValueType, Type? Element);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeKind> s_Kinds = new();

    private static TypeKind KindOf(Type declared) => s_Kinds.GetOrAdd(declared, static d =>
    {
        var underlying = Nullable.GetUnderlyingType(d);
        var t = underlying ?? d;
        Type? element = null;
        ValueKind kind;
        if (t == typeof(string)) kind = ValueKind.Text;
        else if (t == typeof(bool)) kind = ValueKind.Flag;
        else if (t.IsEnum) kind = ValueKind.Enum;
        else if (t.IsPrimitive || t == typeof(decimal)) kind = ValueKind.Number;
        else if (t == typeof(Vector2)) kind = ValueKind.Vector2;
        else if (t == typeof(Vector3)) kind = ValueKind.Vector3;
        else if (t == typeof(Vector4)) kind = ValueKind.Vector4;
        else if (t == typeof(Quaternion)) kind = ValueKind.Rotation;
        else if (t == typeof(Rect)) kind = ValueKind.Rect;
        else if (t == typeof(Color)) kind = ValueKind.Color;
        else if (t == typeof(Color32)) kind = ValueKind.Color32;
        else if (typeof(EngineObject).IsAssignableFrom(t)) kind = ValueKind.Reference;
        else if (t.IsArray && t.GetArrayRank() == 1) { kind = ValueKind.Array; element = t.GetElementType(); }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { kind = ValueKind.List; element = t.GetGenericArguments()[0]; }
        else if (t.IsValueType || t.IsDefined(typeof(SerializableAttribute), false)) kind = ValueKind.Record;
        else kind = ValueKind.Unsupported;
        return new TypeKind(kind, t, underlying is not null, t.IsValueType, element);
    });

    private bool Convert(JNode n, Type declared, object? current, Scope scope, Label label, out object? value)
    {
        value = null;
        var k = KindOf(declared);
        var t = k.Type;
        if (k.Nullable && n.Kind == JKind.Null) return true;
        if (n.Kind == JKind.Null && !k.IsValueType) return true;
        Span<float> f = stackalloc float[4];
        int count;
        switch (k.Kind)
        {
            case ValueKind.Text:
                if (n.Kind != JKind.String) return Fail(n, scope, label, "a string");
                value = n.Text;
                return true;
            case ValueKind.Flag:
                if (n.Kind != JKind.Bool) return Fail(n, scope, label, "true or false");
                value = n.Text == "true";
                return true;
            case ValueKind.Enum: return ConvertEnum(n, t, scope, label, out value);
            case ValueKind.Number: return ConvertNumber(n, t, scope, label, out value);
            case ValueKind.Vector2: if (!Floats(n, 2, 2, scope, label, f, out _)) return false; value = new Vector2(f[0], f[1]); return true;
            case ValueKind.Vector3: if (!Floats(n, 3, 3, scope, label, f, out _)) return false; value = new Vector3(f[0], f[1], f[2]); return true;
            case ValueKind.Vector4: if (!Floats(n, 4, 4, scope, label, f, out _)) return false; value = new Vector4(f[0], f[1], f[2], f[3]); return true;
            case ValueKind.Rotation: if (!Floats(n, 3, 4, scope, label, f, out count)) return false; value = RotationOf(f[..count]); return true;
            case ValueKind.Rect: if (!Floats(n, 4, 4, scope, label, f, out _)) return false; value = new Rect(f[0], f[1], f[2], f[3]); return true;
            case ValueKind.Color: return ConvertColor(n, scope, label, out value);
            case ValueKind.Color32:
            {
                if (!ConvertColor(n, scope, label, out var c)) return false;
                value = (Color32)(Color)c!;
                return true;
            }
            case ValueKind.Reference: return ConvertReference(n, t, scope, label, out value);
            case ValueKind.Array:
            {
                if (n.Kind != JKind.Array) return Fail(n, scope, label, "a list");
                var et = k.Element!;
                var arr = Array.CreateInstance(et, n.Items!.Count);
                for (var i = 0; i < arr.Length; i++)
                    if (Convert(n.Items[i], et, null, scope, label.Item(i), out var item)) arr.SetValue(item, i);
                value = arr;
                return true;
            }
            case ValueKind.List:
            {
                if (n.Kind != JKind.Array) return Fail(n, scope, label, "a list");
                var et = k.Element!;
                var list = (IList)Activator.CreateInstance(t, n.Items!.Count)!;
                for (var i = 0; i < n.Items.Count; i++)
                {
                    // A bad element keeps its place (as the default) so the list's order still matches the document.
                    Convert(n.Items[i], et, null, scope, label.Item(i), out var item);
                    list.Add(item ?? (et.IsValueType ? Activator.CreateInstance(et) : null));
                }
                value = list;
                return true;
            }
            case ValueKind.Record: return ConvertRecord(n, t, current, scope, label, out value);
            default:
                report.Error(CLASS + scope.Doc.Where(n.Offset) + ": " + label + ": a field of type " + t.Name + " cannot be set from a document");
                return false;
        }
    }

    private bool ConvertEnum(JNode n, Type t, Scope scope, Label label, out object? value)
    {
        value = null;
        if (n.Kind == JKind.String)
        {
            if (Enum.TryParse(t, n.Text, false, out value) && (Enum.IsDefined(t, value!) || t.IsDefined(typeof(FlagsAttribute), false)) &&
                !char.IsDigit(n.Text![0]) && n.Text[0] != '-')
                return true;
            report.Error(CLASS + scope.Doc.Where(n.Offset) + ": " + label + ": '" + n.Text + "' is not a value of " + t.Name);
            value = null;
            return false;
        }
        if (n.Kind == JKind.Number && long.TryParse(n.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
        {
            value = Enum.ToObject(t, l);
            return true;
        }
        return Fail(n, scope, label, "a name of " + t.Name);
    }

    private bool ConvertNumber(JNode n, Type t, Scope scope, Label label, out object? value)
    {
        value = null;
        if (t == typeof(char))
        {
            if (n.Kind != JKind.String || n.Text!.Length != 1) return Fail(n, scope, label, "a one-character string");
            value = n.Text[0];
            return true;
        }
        if (n.Kind != JKind.Number) return Fail(n, scope, label, "a number");
        var text = n.Text!;
        var ic = CultureInfo.InvariantCulture;
        bool ok;
        if (t == typeof(float)) { ok = float.TryParse(text, NumberStyles.Float, ic, out var f); value = f; }
        else if (t == typeof(double)) { ok = double.TryParse(text, NumberStyles.Float, ic, out var d); value = d; }
        else if (t == typeof(decimal)) { ok = decimal.TryParse(text, NumberStyles.Float, ic, out var m); value = m; }
        else if (t == typeof(ulong)) { ok = ulong.TryParse(text, NumberStyles.Integer, ic, out var u); value = u; }
        else
        {
            ok = long.TryParse(text, NumberStyles.Integer, ic, out var l);
            if (ok)
            {
                try { value = System.Convert.ChangeType(l, t, ic); }
                catch (OverflowException)
                {
                    report.Error(CLASS + scope.Doc.Where(n.Offset) + ": " + label + ": " + text + " is out of range for " + t.Name);
                    value = null;
                    return false;
                }
            }
        }
        if (ok) return true;
        value = null;
        report.Error(CLASS + scope.Doc.Where(n.Offset) + ": " + label + ": " + text + " is not a valid " + t.Name);
        return false;
    }

    /// <summary>Reads <paramref name="min"/> to <paramref name="max"/> numbers into <paramref name="values"/> (room for <paramref name="max"/>).</summary>
    private bool Floats(JNode n, int min, int max, Scope scope, Label label, Span<float> values, out int count)
    {
        count = 0;
        if (n.Kind != JKind.Array || n.Items!.Count < min || n.Items.Count > max)
            return Fail(n, scope, label, min == max ? "a list of " + min + " numbers" : "a list of " + min + " to " + max + " numbers");
        for (var i = 0; i < n.Items.Count; i++)
        {
            var item = n.Items[i];
            if (item.Kind != JKind.Number || !float.TryParse(item.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
                return Fail(item, scope, label, "a number");
        }
        count = n.Items.Count;
        return true;
    }

    private bool ConvertColor(JNode n, Scope scope, Label label, out object? value)
    {
        value = null;
        if (n.Kind == JKind.String)
        {
            var s = n.Text!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                value = new Color((hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
                return true;
            }
            return Fail(n, scope, label, "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]");
        }
        Span<float> f = stackalloc float[4];
        if (!Floats(n, 3, 4, scope, label, f, out var count)) return false;
        value = new Color(f[0], f[1], f[2], count == 4 ? f[3] : 1f);
        return true;
    }

    private bool ConvertRecord(JNode n, Type t, object? current, Scope scope, Label label, out object? value)
    {
        value = null;
        // A mask-like struct (one whole-number field) is written as its number.
        if (n.Kind == JKind.Number && t.IsValueType)
        {
            var fields = Cloner.FieldsOfRecord(t);
            if (fields.Length == 1 && fields[0].FieldType.IsPrimitive)
            {
                if (!ConvertNumber(n, fields[0].FieldType, scope, label, out var raw)) return false;
                var boxedMask = current ?? Activator.CreateInstance(t)!;
                fields[0].SetValue(boxedMask, raw);
                value = boxedMask;
                return true;
            }
        }
        if (n.Kind != JKind.Object) return Fail(n, scope, label, "an object of " + t.Name + " fields");
        object boxed;
        try
        {
            boxed = current ?? (t.IsValueType ? Activator.CreateInstance(t)! :
                t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                    ? Activator.CreateInstance(t, true)! : RuntimeHelpers.GetUninitializedObject(t));
        }
        catch (Exception e)
        {
            report.Error(CLASS + scope.Doc.Where(n.Offset) + ": " + label + ": cannot create a " + t.Name + ": " + (e.InnerException ?? e).Message);
            return false;
        }
        foreach (var (key, item) in n.Props!)
        {
            var member = DesignerMembers.Find(t, key);
            if (member is null)
            {
                report.Warning(CLASS + scope.Doc.Where(item.Offset) + ": " + label + ": unknown field '" + key + "' on " + t.Name);
                continue;
            }
            Set(boxed, member, item, scope, label.Field(key));
        }
        value = boxed;
        return true;
    }

    private bool ConvertReference(JNode n, Type t, Scope scope, Label label, out object? value)
    {
        value = null;
        if (n.Kind != JKind.Object) return Fail(n, scope, label, "{\"ref\": \"Path/To/Object\"}, {\"resource\": \"path\"} or null");
        // The location is worked out only for a message: most references are sound, and a big scene holds many.
        string Where() => CLASS + scope.Doc.Where(n.Offset) + ": " + label + ": ";
        if (n["resource"] is { Kind: JKind.String } res)
        {
            var found = Resources.Load(res.Text!, t);
            if (found is null) report.Warning(Where() + "missing resource '" + res.Text + "' (" + t.Name + ")");
            value = found;
            return true;
        }
        if (n["ref"] is not { Kind: JKind.String } refNode)
        {
            report.Error(Where() + "a reference needs \"ref\" or \"resource\"");
            return false;
        }
        var go = Find(scope, refNode.Text!);
        if (go is null)
        {
            report.Warning(Where() + "broken reference: no object '" + refNode.Text + "' in " + scope.Doc.File);
            return true;
        }
        if (t == typeof(GameObject) || t == typeof(EngineObject)) { value = go; return true; }
        if (t == typeof(Transform)) { value = go.transform; return true; }
        if (!typeof(Component).IsAssignableFrom(t))
        {
            report.Error(Where() + "an object in the document cannot fill a " + t.Name + " field");
            return false;
        }
        var want = t;
        if (n["component"] is { Kind: JKind.String } compNode)
        {
            var ct = TypeCatalog.Resolve(compNode.Text!, out var error);
            if (ct is null) { report.Error(Where() + error); return false; }
            if (!t.IsAssignableFrom(ct)) { report.Error(Where() + ct.Name + " cannot fill a " + t.Name + " field"); return false; }
            want = ct;
        }
        Component? comp = null;
        foreach (var c in go.m_Components)
            if (want.IsInstanceOfType(c)) { comp = c; break; }
        if (comp is null) report.Warning(Where() + "broken reference: no " + want.Name + " on '" + refNode.Text + "'");
        value = comp;
        return true;
    }

    /// <summary>"Root/Child/Grandchild": a root of the document, then children by name (first match).</summary>
    private static GameObject? Find(Scope scope, string path)
    {
        var parts = path.Split('/');
        GameObject? go = null;
        foreach (var (name, root) in scope.Roots)
            if (name == parts[0]) { go = root; break; }
        for (var i = 1; i < parts.Length && go is not null; i++)
        {
            GameObject? next = null;
            foreach (var child in go.transform.m_Children)
                if (child.gameObject.name == parts[i]) { next = child.gameObject; break; }
            go = next;
        }
        return go;
    }
}
