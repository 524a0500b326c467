/*
 * Turns an object into JSON text and back by walking its public fields with reflection. Write
 * descends through WriteValue, while Read has FlatJson parse the text and then descends through
 * ReadObject and ReadValue, which call each other for nested records and lists. Both directions
 * take their fields from FieldsOf, so a field's name is its key in the save, and renaming one
 * makes older saves lose that value.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>
/// The saved record's JSON form: public fields in declaration order, enums as integers, floats always with a point
/// or an exponent, dates as ISO-8601 UTC (<see cref="DateText"/>; older saves' "MM/dd/yyyy HH:mm:ss" still reads).
/// Reading leaves fields whose key is missing as constructed.
/// </summary>
public static class PPIJson
{
    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();

    /// <summary>
    /// Returns the cached array itself, so callers must only read it.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        if (s_Fields.TryGetValue(t, out var f)) return f;
        f = t.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Metadata order is declaration order; the saved key order depends on it.
        Array.Sort(f, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        s_Fields[t] = f;
        return f;
    }

    public static string Write(object record)
    {
        var sb = new StringBuilder(1024);
        WriteValue(sb, record, record.GetType());
        return sb.ToString();
    }

    /// <summary>
    /// The value's own type picks the form of texts, numbers and dates, but the declared type
    /// decides enums, list entries and record fields. A derived object in a field of a base type is
    /// therefore written with the base type's fields only.
    /// </summary>
    private static void WriteValue(StringBuilder sb, object? value, Type type)
    {
        if (value is null) { sb.Append("null"); return; }
        switch (value)
        {
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); return;
            case float f: WriteFloat(sb, f); return;
            case DateTime d: WriteString(sb, DateText.Format(d)); return;
        }
        if (type.IsEnum)
        {
            sb.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (value is IList list)
        {
            // The entry type is handed down because enums and records are recognised by it.
            var et = type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
            sb.Append('[');
            for (var i = 0; i < list.Count; i++)
            {
                if (i > 0) sb.Append(',');
                WriteValue(sb, list[i], et);
            }
            sb.Append(']');
            return;
        }
        sb.Append('{');
        var first = true;
        foreach (var f in FieldsOf(type))
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, f.Name);
            sb.Append(':');
            WriteValue(sb, f.GetValue(value), f.FieldType);
        }
        sb.Append('}');
    }

    private static void WriteFloat(StringBuilder sb, float f)
    {
        // JSON has no form for NaN or infinity, so they are written as 0.0.
        if (!float.IsFinite(f)) f = 0;
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        sb.Append(s);
        // 1 becomes "1.0", while "0.5" and "1E+20" stay as they are.
        if (s.IndexOfAny(s_PointOrExponent) < 0) sb.Append(".0");
    }

    private static readonly char[] s_PointOrExponent = { '.', 'e', 'E' };

    private static void WriteString(StringBuilder sb, string s) => FlatJson.WriteString(sb, s);

    /// <summary>
    /// Reads a record; a JSON error (syntax, a value of the wrong kind, no object at all) throws
    /// <see cref="JsonException"/>. An escaped unpaired surrogate reads as U+FFFD, as the writer writes it.
    /// </summary>
    public static T Read<T>(string json) where T : class, new()
    {
        OrderedJsonObject root;
        try
        {
            root = FlatJson.Parse(json);
        }
        catch (FlatJsonException e)
        {
            // Callers such as InitPlayerDataFromStr catch only JsonException, so the parser's own
            // exception is translated.
            throw new JsonException(e.Message);
        }
        return (T)ReadObject(root, typeof(T), new T(), "$");
    }

    /// <summary>
    /// Fills target from the entries and returns it. Use the returned object: for a struct, target
    /// is a boxed copy, and the caller's own value doesn't change.
    /// </summary>
    private static object ReadObject(OrderedJsonObject e, Type type, object target, string path)
    {
        var fields = FieldsOf(type);
        foreach (var p in e.Entries)
        {
            FieldInfo? field = null;
            foreach (var f in fields)
            {
                if (f.Name == p.Key) { field = f; break; }
            }
            // Keys without a matching field are ignored, so a save with fields since removed still
            // loads.
            if (field is null) continue;
            // The present value goes along so that a nested record also keeps its constructed
            // values where keys are missing.
            var current = field.GetValue(target);
            var value = ReadValue(p.Value, field.FieldType, current, path + "." + p.Key);
            field.SetValue(target, value);
        }
        return target;
    }

    private static object? ReadValue(object? e, Type type, object? current, string path)
    {
        // The simple types come before the general null rule below: a null text is a real value,
        // but null for a number, bool, enum or date throws.
        if (type == typeof(string))
        {
            if (e is null) return null;
            if (e is not string s) throw Bad(path, "a text");
            return FlatJson.WithoutLoneSurrogates(s);
        }
        if (type == typeof(int) || type.IsEnum)
        {
            // A number the parser gave as long or double is refused, not cut to fit.
            if (e is not int i) throw Bad(path, "an integer");
            // Enum.ToObject doesn't check that the number is a defined member, so an unknown one
            // is kept as it is.
            return type.IsEnum ? Enum.ToObject(type, i) : i;
        }
        if (type == typeof(float))
        {
            return e switch
            {
                int i => (float)i,
                long l => (float)l,
                double d => (float)d,
                _ => throw Bad(path, "a number"),
            };
        }
        if (type == typeof(bool))
        {
            if (e is not bool b) throw Bad(path, "true or false");
            return b;
        }
        if (type == typeof(DateTime))
        {
            if (e is not string s || !DateText.TryParse(s, out var utc)) throw Bad(path, "a date");
            // Saved as UTC, held in memory as local time.
            return DateText.ToLocal(utc);
        }
        // A null list or record keeps the constructed one, so the record stays usable.
        if (e is null) return current;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e is not List<object?> items) throw Bad(path, "an array");
            var et = type.GetGenericArguments()[0];
            // A new list replaces the constructed one, so default entries don't mix with the saved
            // ones.
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < items.Count; i++)
            {
                var v = ReadValue(items[i], et, null, path + "[" + i + "]");
                // Reached by a null entry in a list of structs, which has no usable value; simple
                // types have already thrown.
                if (v is null && et.IsValueType) throw Bad(path, "an entry");
                // A null entry for a class becomes a freshly constructed record, so later code
                // finds no gaps; in a list of texts null stays.
                if (v is null && et != typeof(string)) v = Activator.CreateInstance(et);
                list.Add(v);
            }
            return list;
        }
        if (e is not OrderedJsonObject obj) throw Bad(path, "an object");
        // With nothing constructed yet, the type needs a parameterless constructor.
        return ReadObject(obj, type, current ?? Activator.CreateInstance(type)!, path);
    }

    /// <summary>
    /// The path leads to the bad value, as in "expected an integer at $.InventoryList.Items[2].ID".
    /// </summary>
    private static JsonException Bad(string path, string expected) => new("expected " + expected + " at " + path);
}
