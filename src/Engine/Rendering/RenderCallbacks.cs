/*
 * Finds by name the render methods that a Behaviour type declares and turns them into delegates
 * that take the instance as an argument. Of is the way in: the first request for a type runs the
 * reflection in the constructor, and later ones get the same object from the dictionary. A null
 * field means there is nothing to call, and Any tells whether at least one is set.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Rotmarch.Engine;

/// <summary>The render callbacks a behaviour type declares, found once per type.</summary>
internal sealed class RenderCallbacks
{
    /// <summary>
    /// DeclaredOnly suits the walk in OpenImage, which visits the base types itself and so finds
    /// their private methods too.
    /// </summary>
    private const BindingFlags INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<Type, RenderCallbacks> s_ByType = new();

    public readonly Action<Behaviour>? WillRenderObject, PreRender, RenderObject, PostRender;
    public readonly Action<Behaviour, RenderTexture, RenderTexture>? RenderImage;
    public readonly bool Any;

    private RenderCallbacks(Type t)
    {
        WillRenderObject = BehaviourTypeInfo.Open(BehaviourTypeInfo.FindParameterless(t, "OnWillRenderObject"));
        PreRender = BehaviourTypeInfo.Open(BehaviourTypeInfo.FindParameterless(t, "OnPreRender"));
        RenderObject = BehaviourTypeInfo.Open(BehaviourTypeInfo.FindParameterless(t, "OnRenderObject"));
        PostRender = BehaviourTypeInfo.Open(BehaviourTypeInfo.FindParameterless(t, "OnPostRender"));
        RenderImage = OpenImage(t);
        Any = WillRenderObject is not null || PreRender is not null || RenderObject is not null || PostRender is not null || RenderImage is not null;
    }

    public static RenderCallbacks Of(Type t)
    {
        if (!s_ByType.TryGetValue(t, out var c))
        {
            c = new RenderCallbacks(t);
            s_ByType[t] = c;
        }
        return c;
    }

    /// <summary>
    /// Goes from the type itself up to, but not into, Behaviour, so the most derived match wins.
    /// </summary>
    private static Action<Behaviour, RenderTexture, RenderTexture>? OpenImage(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(INSTANCE))
            {
                if (m.Name != "OnRenderImage") continue;
                var ps = m.GetParameters();
                // An overload with other parameters is passed over; a parameter may be
                // RenderTexture or a base type of it, such as object.
                if (ps.Length != 2 || !ps[0].ParameterType.IsAssignableFrom(typeof(RenderTexture)) || !ps[1].ParameterType.IsAssignableFrom(typeof(RenderTexture))) continue;
                var b = Expression.Parameter(typeof(Behaviour), "b");
                var s = Expression.Parameter(typeof(RenderTexture), "s");
                var d = Expression.Parameter(typeof(RenderTexture), "d");
                // The casts let methods of different types fit one delegate signature. The
                // instance passed in must be of the declaring type, or the call throws an
                // InvalidCastException.
                var call = Expression.Call(Expression.Convert(b, m.DeclaringType!), m,
                    Expression.Convert(s, ps[0].ParameterType), Expression.Convert(d, ps[1].ParameterType));
                return Expression.Lambda<Action<Behaviour, RenderTexture, RenderTexture>>(call, b, s, d).Compile();
            }
        }
        return null;
    }
}
