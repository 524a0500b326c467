/*
 * Turns a JSON clip document into an AnimationClip. Load reads the file and hands its text to
 * Parse, which sets the clip's own values, passes the curves to AddCurve one at a time and gives
 * the event list to AddEvents. The parsing methods report a bad document by throwing, and Load
 * turns that into a logged error and a null result. Nothing is kept between loads, so one shared
 * instance is enough.
 */
using System.Text.Json;

namespace Rotmarch.Engine;

/// <summary>Reads clip files (content/clips/*.json; the format is in docs/clips.md) into <see cref="AnimationClip"/>s.</summary>
internal sealed class ClipLoader : IResourceLoader
{
    public static readonly ClipLoader Instance = new();

    private static readonly string[] s_Extensions = { ".json" };

    public IReadOnlyList<string> Extensions => s_Extensions;

    /// <summary>
    /// The type must match exactly, so a request for a base type such as EngineObject is not
    /// answered here.
    /// </summary>
    public bool Produces(Type requested) => requested == typeof(AnimationClip);

    /// <summary>
    /// The exception filter covers malformed JSON, file errors, wrong value kinds and missing
    /// required properties; those end as null. Other exceptions reach the caller.
    /// </summary>
    public EngineObject? Load(string resourcePath, string filePath, Type requested)
    {
        try
        {
            return Parse(File.ReadAllText(filePath), Path.GetFileNameWithoutExtension(filePath));
        }
        catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Debug.LogError("ClipLoader: cannot read clip '" + resourcePath + "': " + e.Message);
            return null;
        }
    }

    public static AnimationClip Parse(string json, string defaultName)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var clip = new AnimationClip { name = Str(root, "name") ?? defaultName };
        if (root.TryGetProperty("frameRate", out var fr)) clip.frameRate = fr.GetSingle();
        if (root.TryGetProperty("wrapMode", out var wm))
        {
            // Matching ignores case. An unknown word throws and so loses the whole clip, rather
            // than leaving the default mode in place.
            if (!Enum.TryParse<WrapMode>(wm.GetString(), true, out var mode)) throw new FormatException("unknown wrap mode '" + wm.GetString() + "'");
            clip.wrapMode = mode;
        }
        if (root.TryGetProperty("curves", out var curves))
        {
            foreach (var c in curves.EnumerateArray()) AddCurve(clip, c);
        }
        if (root.TryGetProperty("events", out var events)) AddEvents(clip, events);
        // Assigned after the curves and events, so a length in the document overrides whatever
        // adding those did to the clip's length.
        if (root.TryGetProperty("length", out var len)) clip.length = len.GetSingle();
        return clip;
    }

    /// <summary>Adds the events of a clip document's "events" list (the same list a model file's clip may carry).</summary>
    internal static void AddEvents(AnimationClip clip, JsonElement events)
    {
        foreach (var e in events.EnumerateArray())
        {
            // Time and function are required: GetProperty throws when the time is missing, and the
            // FormatException covers the function.
            var evt = new AnimationEvent
            {
                time = e.GetProperty("time").GetSingle(),
                functionName = Str(e, "function") ?? throw new FormatException("an event has no function"),
                stringParameter = Str(e, "string") ?? "",
            };
            // a clip's first event comes in the middle of a fight; its receivers are made with the classes instead
            Messaging.Expect(evt.functionName);
            if (e.TryGetProperty("int", out var i)) evt.intParameter = i.GetInt32();
            if (e.TryGetProperty("float", out var f)) evt.floatParameter = f.GetSingle();
            if (Str(e, "object") is { } objPath)
            {
                // A missing object costs only a warning; the event is still added, with a null
                // reference.
                evt.objectReferenceParameter = Resources.Load(objPath);
                if (evt.objectReferenceParameter is null) Debug.LogWarning("ClipLoader: event object '" + objPath + "' not found for clip " + clip.name);
            }
            // a number's argument is boxed once, here, rather than at the event's first firing in a fight
            _ = evt.Argument;
            clip.AddEvent(evt);
        }
    }

    private static void AddCurve(AnimationClip clip, JsonElement c)
    {
        var path = Str(c, "path") ?? "";
        var property = Str(c, "property") ?? throw new FormatException("a curve has no property");
        var interpolation = (Str(c, "interpolation") ?? "linear").ToLowerInvariant();
        var component = Str(c, "component");
        var keys = c.GetProperty("keys");
        var width = 0;
        foreach (var k in keys.EnumerateArray())
        {
            // The first key sets the width for the whole curve. Element 0 is the time, so [0.5, 1,
            // 2, 3] has four elements and width 3.
            width = k.GetArrayLength() - 1;
            break;
        }
        // Also catches an empty key list, where the loop above never runs and the width stays 0.
        if (width < 1) throw new FormatException("curve " + path + ":" + property + " has no values");
        var n = keys.GetArrayLength();
        // The document has one row per key, but each channel becomes its own curve, so rows are
        // turned into columns. Two keys of width 3 give three arrays of two keyframes, with the
        // key's time repeated in each.
        var channels = new Keyframe[width][];
        for (var ch = 0; ch < width; ch++) channels[ch] = new Keyframe[n];
        var ki = 0;
        foreach (var k in keys.EnumerateArray())
        {
            if (k.GetArrayLength() != width + 1) throw new FormatException("curve " + path + ":" + property + " has keys of different sizes");
            var t = k[0].GetSingle();
            for (var ch = 0; ch < width; ch++) channels[ch][ki] = new Keyframe(t, k[ch + 1].GetSingle());
            ki++;
        }
        string[] names;
        // A component's property, or a dotted name such as localPosition.x, stands for a single
        // channel, so the length check further down then demands exactly one value per key.
        if (component is not null || property.IndexOf('.') > 0) names = new[] { property };
        else
        {
            // The when guard covers all three names joined by "or", so localScale with two values
            // per key ends in the exception.
            names = property switch
            {
                "localPosition" or "localScale" or "localEulerAngles" when width == 3 => new[] { property + ".x", property + ".y", property + ".z" },
                "localRotation" when width == 4 => new[] { "localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w" },
                _ => throw new FormatException("curve " + path + ":" + property + " with " + width + " values per key"),
            };
        }
        if (names.Length != width) throw new FormatException("curve " + path + ":" + property + " with " + width + " values per key");
        for (var ch = 0; ch < width; ch++)
        {
            var curve = new AnimationCurve(channels[ch]);
            switch (interpolation)
            {
                case "smooth": curve.MakeSmooth(); break;
                case "constant" or "step":
                    // Steps are marked by infinite tangents on both sides of each key. The writes
                    // rely on keys giving the curve's own array and not a copy.
                    for (var i = 0; i < curve.keys.Length; i++)
                    {
                        curve.keys[i].outTangent = float.PositiveInfinity;
                        curve.keys[i].inTangent = float.PositiveInfinity;
                    }
                    break;
                case "linear": curve.MakeLinear(); break;
                default: throw new FormatException("unknown interpolation '" + interpolation + "'");
            }
            if (component is not null) clip.SetFloatCurve(path, component, names[ch], curve);
            else clip.SetCurve(path, typeof(Transform), names[ch], curve);
        }
    }

    /// <summary>
    /// A value of another kind counts as absent: a name of 5 gives null, and Parse falls back to
    /// the default name. The object test comes first because TryGetProperty throws on other kinds.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

}
