/*
 * Gathers small helpers: picks, swaps and shuffles for lists and arrays in one class, and deep
 * copying, type search and sorting by reference in the other. Two random sources are in use: the
 * list and array helpers draw from SysRandom, while RandomEnum and RandomValue draw from the
 * engine's Random, so replacing one leaves the other unchanged. DeepCopy is the typed front of
 * CreateDeepCopy, and the three-value Sort is made of three two-value ones.
 */
using System.Reflection;

namespace Rotmarch.Game.Foundation;

/// <summary>Generic list and array helpers; random picks and shuffles draw from <see cref="MiscUtils.SysRandom"/>.</summary>
public static class ContainersUtils
{
    public static void AddUnique<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public static T? GetRandomItem<T>(List<T>? list) =>
        list is null || list.Count == 0 ? default : list[MiscUtils.SysRandom.Next(0, list.Count)];

    public static T? GetRandomItem<T>(T[]? array) =>
        array is null || array.Length == 0 ? default : array[MiscUtils.SysRandom.Next(0, array.Length)];

    /// <summary>
    /// The list must not be empty: the index would be -1 and the read would throw. Taking from the
    /// end moves no other items.
    /// </summary>
    public static T PopLast<T>(List<T> list)
    {
        var i = list.Count - 1;
        var item = list[i];
        list.RemoveAt(i);
        return item;
    }

    /// <summary>
    /// Fisher-Yates from the end: with 4 items, k is drawn from 0 to 3 and swapped with index 3,
    /// then from 0 to 2 and swapped with index 2. An item may be swapped with itself, which keeps
    /// all orders equally likely.
    /// </summary>
    public static void Shuffle<T>(List<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = MiscUtils.SysRandom.Next(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static void Shuffle<T>(T[] array)
    {
        var n = array.Length;
        while (n > 1)
        {
            var k = MiscUtils.SysRandom.Next(0, n);
            n--;
            (array[k], array[n]) = (array[n], array[k]);
        }
    }

    public static void Swap<T>(List<T> list, int IndexA, int IndexB) => (list[IndexA], list[IndexB]) = (list[IndexB], list[IndexA]);

    public static void Swap<T>(T[] array, int IndexA, int IndexB) => (array[IndexA], array[IndexB]) = (array[IndexB], array[IndexA]);
}

public static class MiscUtils
{
    /// <summary>The system random source, apart from the engine's; replaceable for tests.</summary>
    public static System.Random SysRandom { get; set; } = new();

    /// <summary>
    /// Copies recursively, field by field. Visited objects are not remembered, so the graph must
    /// have no cycles, and an object reached by two paths gets two copies.
    /// </summary>
    public static object? CreateDeepCopy(object? obj)
    {
        if (obj is null) return null;
        var type = obj.GetType();
        // These are handed back as they are, so references inside a struct stay shared with the
        // source.
        if (type.IsValueType || obj is string || obj is EngineObject) return obj;
        if (obj is Array src)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, src.Length);
            for (var i = 0; i < src.Length; i++) copy.SetValue(CreateDeepCopy(src.GetValue(i)), i);
            return copy;
        }
        var result = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new MissingMethodException("MiscUtils: " + type.Name + " has no parameterless constructor");
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                // A base type's private fields keep what the constructor gave them.
                if (t != type && f.IsPrivate) continue;
                var v = f.GetValue(obj);
                var ft = f.FieldType;
                f.SetValue(result, ft.IsPrimitive || ft == typeof(string) || ft == typeof(decimal) ? v : CreateDeepCopy(v));
            }
        }
        return result;
    }

    public static T DeepCopy<T>(T value) => (T)CreateDeepCopy(value)!;

    public static T? Create<T>()
    {
        var t = typeof(T);
        if (t.IsValueType || t == typeof(string) || typeof(EngineObject).IsAssignableFrom(t)) return default;
        return (T?)Activator.CreateInstance(t, nonPublic: true);
    }

    /// <summary>
    /// Gives null for a null Base; with null Assemblies it searches only the assembly of this
    /// class. IncludeBase puts Base first, even when it is abstract and IncludeAbstract is false.
    /// </summary>
    public static List<Type>? GetSubClasses(IList<Assembly>? Assemblies, Type? Base, bool IncludeBase, bool IncludeAbstract)
    {
        if (Base is null) return null;
        var list = new List<Type>();
        if (IncludeBase) list.Add(Base);
        var modules = Assemblies ?? new[] { typeof(MiscUtils).Assembly };
        foreach (var asm in modules)
        {
            Type[] types;
            // A type that failed to load is null in e.Types; those that did load are still
            // searched.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, static x => x is not null)!; }
            foreach (var t in types)
            {
                if (t == Base || !Base.IsAssignableFrom(t)) continue;
                if (t.IsAbstract && !IncludeAbstract) continue;
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>
    /// A value declared under two names is in the array twice and so is twice as likely.
    /// </summary>
    public static T RandomEnum<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        Array.Sort(values);
        return values[Random.Range(0, values.Length)];
    }

    public static T? RandomValue<T>(T[]? Values)
    {
        if (Values is null) return default;
        return Values[Random.Range(0, Values.Length)];
    }

    public static void Sort<T>(ref T A, ref T B, Comparison<T>? Cmp = null)
    {
        var greater = Cmp is not null ? Cmp(A, B) > 0 : Comparer<T>.Default.Compare(A, B) > 0;
        if (greater) (A, B) = (B, A);
    }

    /// <summary>
    /// Three passes are enough: 3, 1, 2 becomes 1, 3, 2, is unchanged by the second and ends as 1,
    /// 2, 3.
    /// </summary>
    public static void Sort<T>(ref T A, ref T B, ref T C, Comparison<T>? Cmp = null)
    {
        Sort(ref A, ref B, Cmp);
        Sort(ref A, ref C, Cmp);
        Sort(ref B, ref C, Cmp);
    }

    public static void Swap<T>(ref T A, ref T B) => (A, B) = (B, A);
}
