/*
 * Answers questions about a component by reflecting over its runtime type. Events come from
 * NESEventAttribute on the class, while actions are methods that carry NESActionAttribute; the
 * public queries narrow down to GetEvents, ActionMethods or FirstMethod. A null component gives an
 * empty answer (false, null or an empty list, by return type) instead of an exception. Nothing is
 * cached, so a query walks the type again on each call.
 */
using System.Reflection;

namespace Rotmarch.Game.Core;

/// <summary>
/// What the level tools ask about a component: the events it raises, the actions it offers, the argument an
/// action takes and the values offered for it. The game's frame loop never uses it.
/// </summary>
public static class NESUtils
{
    /// <summary>
    /// Instance methods of any visibility count, so an action may be private. Reflection does not
    /// hand out the private methods of a base class, so a private action is found only on the class
    /// that declares it. Static methods are left out.
    /// </summary>
    public static BindingFlags _commonBindingFlags => BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Engine components that receive wired calls without declaring actions.</summary>
    public static bool IsWorkAroundComponent(Component? inComponent)
    {
        if (inComponent is null) return false;
        // The exact type is compared, so a class derived from Animation or AudioSource does not
        // pass as a work-around component.
        var t = inComponent.GetType();
        return t == typeof(Animation) || t == typeof(AudioSource);
    }

    public static bool IsNESSupportedParamType(Type? inType) => NESActionParamInfo.IsAccaplableType(inType);

    public static bool HasEvents(GameObject? inObject)
    {
        if (inObject is null) return false;
        // Looks at script components only, whereas GetGameLogicEventComponents asks every
        // component on the object.
        foreach (var b in ScriptComponents(inObject))
            if (HasEvents(b)) return true;
        return false;
    }

    public static bool HasEvents(Component? inComponent) =>
        inComponent is not null && inComponent.GetType().IsDefined(typeof(NESEventAttribute), true);

    /// <summary>
    /// Null means that the class carries no event attribute. An attribute that lists no names gives
    /// an empty array instead, so callers must allow for both.
    /// </summary>
    public static string[]? GetEvents(Component? inComponent)
    {
        if (inComponent is null) return null;
        var attrs = (NESEventAttribute[])inComponent.GetType().GetCustomAttributes(typeof(NESEventAttribute), true);
        if (attrs.Length == 0) return null;
        var names = new List<string>();
        // The names of several attributes are joined in the order reflection returns them, and
        // duplicates stay.
        foreach (var a in attrs) names.AddRange(a.events);
        return names.ToArray();
    }

    /// <summary>
    /// The pattern turns the null of GetEvents into false. Names are compared exactly, case
    /// included.
    /// </summary>
    public static bool HasEvent(Component? inComponent, string inEvent) =>
        GetEvents(inComponent) is { } events && Array.IndexOf(events, inEvent) >= 0;

    public static Component[] GetGameLogicEventComponents(GameObject inGameObject)
    {
        var list = new List<Component>();
        foreach (var c in inGameObject.GetComponents<Component>())
            if (HasEvents(c)) list.Add(c);
        return list.ToArray();
    }

    public static bool HasActions(GameObject? inObject, bool inAcceptNESWorkAround = false)
    {
        if (inObject is null) return false;
        foreach (var c in inObject.GetComponents<Component>())
        {
            // Tested before IsScript, which turns away types from the assembly of Component; these
            // two receivers need no declared action to count.
            if (inAcceptNESWorkAround && IsWorkAroundComponent(c)) return true;
            if (IsScript(c) && HasActions(c)) return true;
        }
        return false;
    }

    public static bool HasActions(Component? inComponent) => ActionMethods(inComponent).Count > 0;

    /// <summary>
    /// Gives the method names that level data wires by, in the order of ActionMethods. Overloads
    /// that both carry the attribute appear twice under the same name.
    /// </summary>
    public static string[]? GetActions(Component? inComponent)
    {
        var methods = ActionMethods(inComponent);
        if (methods.Count == 0) return null;
        var names = new string[methods.Count];
        for (var i = 0; i < names.Length; i++) names[i] = methods[i].Name;
        return names;
    }

    public static bool HasAction(Component? inComponent, string inAction) =>
        GetActions(inComponent) is { } actions && Array.IndexOf(actions, inAction) >= 0;

    /// <summary>
    /// Gives the names for display. It walks the same list as GetActions, so entry i here labels
    /// entry i there.
    /// </summary>
    public static string[]? GetActionNames(Component? inComponent)
    {
        var methods = ActionMethods(inComponent);
        if (methods.Count == 0) return null;
        var names = new string[methods.Count];
        for (var i = 0; i < names.Length; i++)
        {
            // The attribute cannot be null here, because ActionMethods keeps only methods on which
            // it is defined.
            var display = methods[i].GetCustomAttribute<NESActionAttribute>()!.DisplayName;
            names[i] = string.IsNullOrEmpty(display) ? methods[i].Name : display;
        }
        return names;
    }

    public static Component[] GetGameLogicActionComponents(GameObject inGameObject, bool inAcceptNESWorkAround = false)
    {
        var list = new List<Component>();
        // Unlike HasActions on a game object, this does not ask for IsScript: a declared action is
        // enough.
        foreach (var c in inGameObject.GetComponents<Component>())
            if ((inAcceptNESWorkAround && IsWorkAroundComponent(c)) || HasActions(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>
    /// True with a null type means the method takes no argument; true with a type means one
    /// supported argument. False covers a missing component or name, an unknown method, more than
    /// one parameter or an unsupported type, and then both out values are null.
    /// </summary>
    public static bool GetAction1stParameterInfo(Component? inComponent, string? inActionName, out Type? out1stParamType, out string[]? outAvailibleNames)
    {
        out1stParamType = null;
        outAvailibleNames = null;
        if (inComponent is null || string.IsNullOrEmpty(inActionName)) return false;
        var type = inComponent.GetType();
        // The lookup goes by name alone and does not ask for NESActionAttribute, so methods of
        // work-around components are found too. That is why the attribute may be null further
        // down.
        var method = FirstMethod(type, inActionName);
        if (method is null) return false;
        var parameters = method.GetParameters();
        if (parameters.Length > 1) return false;
        if (parameters.Length == 0) return true;
        out1stParamType = parameters[0].ParameterType;
        if (!IsNESSupportedParamType(out1stParamType))
        {
            // Cleared again so that a false result does not carry a type.
            out1stParamType = null;
            return false;
        }
        var decl = method.GetCustomAttribute<NESActionAttribute>();
        // Argument1 names a parameterless method on the same component, which is run on the live
        // instance to get the offered values. If it is missing, takes parameters or returns
        // something other than a string array, the names stay null and the result is still true.
        if (decl is not null && !string.IsNullOrEmpty(decl.Argument1))
        {
            var offer = FirstMethod(type, decl.Argument1);
            if (offer is not null && offer.GetParameters().Length == 0 && offer.Invoke(inComponent, null) is string[] names) outAvailibleNames = names;
        }
        return true;
    }

    public static Type[] GetDerivedClassTypes(Type inBaseType, bool inAcceptAbstract = false, Assembly[]? inAssemblies = null)
    {
        // Searches the base type's own assembly unless others are given, and sees publicly visible
        // classes only. The base type itself is left out.
        var list = new List<Type>();
        foreach (var asm in inAssemblies ?? [inBaseType.Assembly])
            foreach (var t in asm.GetExportedTypes())
                if (t.IsClass && t != inBaseType && inBaseType.IsAssignableFrom(t) && (inAcceptAbstract || !t.IsAbstract)) list.Add(t);
        // Sorted by short name with ordinal comparison, so the listing does not depend on culture.
        list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list.ToArray();
    }

    /// <summary>Whether a wired action names an operation its receiver can run: declared, or any operation of a work-around receiver.</summary>
    public static bool IsWirableAction(Component? inComponent, string inAction)
    {
        if (inComponent is null || string.IsNullOrEmpty(inAction)) return false;
        // A work-around receiver accepts any non-generic instance method by name; other components
        // must have declared the action.
        return IsWorkAroundComponent(inComponent) ? FirstMethod(inComponent.GetType(), inAction) is not null : HasAction(inComponent, inAction);
    }

    // By name, the first overload: names are how level data wires operations.
    private static MethodInfo? FirstMethod(Type type, string name)
    {
        // Generic definitions are skipped because they cannot be invoked without type arguments.
        foreach (var m in type.GetMethods(_commonBindingFlags))
            if (m.Name == name && !m.IsGenericMethodDefinition) return m;
        return null;
    }

    /// <summary>
    /// The common source for the action queries. The attribute is also looked for on the base
    /// method that an override replaces.
    /// </summary>
    private static List<MethodInfo> ActionMethods(Component? inComponent)
    {
        var list = new List<MethodInfo>();
        if (inComponent is null) return list;
        foreach (var m in inComponent.GetType().GetMethods(_commonBindingFlags))
            if (m.IsDefined(typeof(NESActionAttribute), true)) list.Add(m);
        return list;
    }

    /// <summary>
    /// A script is a Behaviour whose type lives outside the assembly that defines Component.
    /// </summary>
    private static bool IsScript(Component c) => c is Behaviour && c.GetType().Assembly != typeof(Component).Assembly;

    private static IEnumerable<Component> ScriptComponents(GameObject go)
    {
        foreach (var c in go.GetComponents<Component>())
            if (IsScript(c)) yield return c;
    }
}
