using System.Collections.Concurrent;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>Raised to the caller of a bridge call that failed on the other side.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }
}

/// <summary>
/// The desktop's stand-in for the Android bridge: every call by class and method name is logged and answered by a
/// handler a test or a stand-in registered, else with "absent" (the type's default). Any thread.
/// </summary>
public static class AndroidBridge
{
    /// <summary>Answers one call: the target object (null for static calls), the arguments; returns the result.</summary>
    public delegate object? Handler(AndroidJavaObject? self, object?[] args);

    private static readonly ConcurrentDictionary<(string cls, string member), Handler> s_Handlers = new();
    private static readonly ConcurrentQueue<string> s_Calls = new();

    /// <summary>Answers calls of <paramref name="member"/> (method or field) on <paramref name="className"/>.</summary>
    public static void Register(string className, string member, Handler handler) => s_Handlers[(className, member)] = handler;

    /// <summary>True when calls of <paramref name="member"/> on <paramref name="className"/> have a handler.</summary>
    public static bool IsRegistered(string className, string member) => s_Handlers.ContainsKey((className, member));

    /// <summary>Every call so far as "Class.member", in order.</summary>
    public static string[] Calls => s_Calls.ToArray();

    internal static void Reset()
    {
        s_Handlers.Clear();
        s_Calls.Clear();
    }

    /// <summary>The system the game runs on, as its lines name it.</summary>
    public static string PlatformName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    internal static T? Answer<T>(string className, string member, AndroidJavaObject? self, object?[] args)
    {
        s_Calls.Enqueue(className + "." + member);
        if (!s_Handlers.TryGetValue((className, member), out var h))
        {
            // Arguments are never logged: they may carry tokens.
            if (member[0] != '<') Debug.Log("AndroidBridge: " + className + "." + member + " is not available on " + PlatformName);
            return default;
        }
        var r = h(self, args);
        if (r is null) return default;
        if (r is T t) return t;
        try { return (T)Convert.ChangeType(r, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new AndroidJavaException("AndroidBridge: " + className + "." + member + " answered " + r.GetType().Name + ", not " + typeof(T).Name);
        }
    }
}

/// <summary>An object on the Android side, addressed by class name.</summary>
public class AndroidJavaObject : IDisposable
{
    public string className { get; }

    /// <summary>Values a stand-in keeps for this object (fields set through <see cref="Set{T}"/>).</summary>
    public readonly Dictionary<string, object?> Fields = new(StringComparer.Ordinal);

    public AndroidJavaObject(string className, params object?[] args)
    {
        this.className = className;
        if (GetType() == typeof(AndroidJavaObject)) AndroidBridge.Answer<object>(className, "<init>", this, args);
    }

    public void Call(string methodName, params object?[] args) => AndroidBridge.Answer<object>(className, methodName, this, args);

    public T? Call<T>(string methodName, params object?[] args) => AndroidBridge.Answer<T>(className, methodName, this, args);

    public void CallStatic(string methodName, params object?[] args) => AndroidBridge.Answer<object>(className, methodName, null, args);

    public T? CallStatic<T>(string methodName, params object?[] args) => AndroidBridge.Answer<T>(className, methodName, null, args);

    public T? Get<T>(string fieldName) =>
        Fields.TryGetValue(fieldName, out var v) && v is T t ? t : AndroidBridge.Answer<T>(className, fieldName, this, Array.Empty<object?>());

    public void Set<T>(string fieldName, T value) => Fields[fieldName] = value;

    public T? GetStatic<T>(string fieldName) => AndroidBridge.Answer<T>(className, fieldName, null, Array.Empty<object?>());

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A class on the Android side, for static calls and fields.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className) => AndroidBridge.Answer<object>(className, "<class>", null, Array.Empty<object?>());
}

/// <summary>A game-side object the Android side calls back by method name (listeners, messaging callbacks).</summary>
public class AndroidJavaProxy
{
    public readonly string javaInterface;

    public AndroidJavaProxy(string javaInterface) => this.javaInterface = javaInterface;

    /// <summary>Calls the public or private method of that name with these arguments; false when there is none.</summary>
    public virtual bool Invoke(string methodName, params object?[] args)
    {
        foreach (var m in GetType().GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            if (m.Name != methodName || m.GetParameters().Length != args.Length) continue;
            m.Invoke(this, args);
            return true;
        }
        Debug.LogWarning("AndroidJavaProxy: " + javaInterface + " has no method " + methodName);
        return false;
    }
}

/// <summary>
/// Messages from platform stand-ins to a named scene object, posted from any thread and delivered on the main thread
/// at the start of the next frame to every component of that object with a method of that name.
/// </summary>
public static class PlatformMessages
{
    private static readonly ConcurrentQueue<(string obj, string method, string arg)> s_Queue = new();

    public static void Post(string objectName, string methodName, string argument) => s_Queue.Enqueue((objectName, methodName, argument ?? ""));

    internal static int Pending => s_Queue.Count;

    internal static void Clear() => s_Queue.Clear();

    internal static void Deliver()
    {
        // Only what was queued before this frame; a message posted by a receiver waits for the next one.
        var n = s_Queue.Count;
        for (var i = 0; i < n && s_Queue.TryDequeue(out var m); i++)
        {
            var go = GameObject.Find(m.obj);
            if (go is null)
            {
                Debug.LogWarning("PlatformMessages: no active object named " + m.obj + " for " + m.method);
                continue;
            }
            go.SendMessage(m.method, m.arg, SendMessageOptions.DontRequireReceiver);
        }
    }
}

/// <summary>Fresh stand-in state at each boot; platform messages delivered at the start of each frame.</summary>
internal sealed class StandInSystem : EngineSystem
{
    public override void Boot(EngineOptions options)
    {
        AndroidBridge.Reset();
        PlatformMessages.Clear();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        lock (Application.s_OpenedUrls) Application.s_OpenedUrls.Clear();
        ProtectedStore.Reset();
    }

    public override void HostMessages() => PlatformMessages.Deliver();
}
