/*
 * Turns JSON material files into Material objects and .glb or .gltf model files into meshes, clips
 * and templates, all served through Resources.Load. ModelSystem.Boot registers one loader for each
 * kind. For a material, MaterialLoader takes a document already parsed by the read-ahead or else
 * reads the text itself, and both ways end in the same Read, which collects problems in a list
 * that the loader then logs. For a model, ModelLoader imports the file once and answers later
 * requests for a mesh, clip, template or component from that one ImportedModel.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Rotmarch.Engine;

/// <summary>
/// Material files (content/**/&lt;name&gt;.mat, JSON; the format is in docs/materials.md): a shader by name, its colours,
/// textures with offset and tiling, floats, vectors, keywords and a render queue.
/// </summary>
public static class MaterialDocument
{
    public const string EXTENSION = ".mat";

    /// <summary>Where a model file's material of a given name is looked for first.</summary>
    public const string FOLDER = "materials";

    /// <summary>
    /// Used by both ways of parsing, so a file with comments or trailing commas is accepted alike
    /// whether or not it was parsed ahead.
    /// </summary>
    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads a material; every problem is added to <paramref name="problems"/> as "file: what". Unknown keys, bad
    /// values and missing textures leave the rest in place; only text that is not a JSON object gives no material.
    /// </summary>
    public static Material? Read(string json, string file, List<string> problems)
    {
        // Only the parsing sits inside the try. The document is then handed to the other Read,
        // which disposes it, so it must not be used here afterwards.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_Options); }
        catch (JsonException e)
        {
            problems.Add(file + ": malformed JSON: " + e.Message);
            return null;
        }
        return Read(doc, file, problems);
    }

    /// <summary>
    /// The material file's text parsed, on any thread, and its textures' files started reading too; null for a file
    /// that is not JSON (its load says so).
    /// </summary>
    internal static JsonDocument? Parse(string root, string path)
    {
        // The document is returned undisposed: whoever receives it owns it, until Read takes it
        // over and disposes it.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path), s_Options); }
        catch (JsonException) { return null; }
        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("textures", out var textures)
            && textures.ValueKind == JsonValueKind.Object)
        {
            // Looks only for paths worth starting early and reports nothing; a badly formed entry
            // is skipped here and named later by ReadTexture. Both forms that ReadTexture accepts
            // must be recognised here too, or their files are not started ahead.
            foreach (var t in textures.EnumerateObject())
            {
                var v = t.Value;
                if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("texture", out var inner)) v = inner;
                if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } texture)
                    Content.ContentReadAhead.Start(root, texture, typeof(Texture));
            }
        }
        return doc;
    }

    /// <summary>As <see cref="Read(string, string, List{string})"/> from the parsed text, which it disposes.</summary>
    internal static Material? Read(JsonDocument doc, string file, List<string> problems)
    {
        // Elements of the document are unusable once it is disposed, so the material may keep only
        // values copied out of it, such as strings and floats, and no JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add(file + ": a material is a JSON object");
                return null;
            }
            // The shader is looked up before the loop because the Material is built from it,
            // wherever the key stands in the file. A value that is not a string counts as a
            // missing one.
            var shaderName = root.TryGetProperty("shader", out var sh) && sh.ValueKind == JsonValueKind.String ? sh.GetString()! : "";
            if (shaderName.Length == 0) problems.Add(file + ": no \"shader\"; drawing with Diffuse");
            else if (!Shader.IsKnownName(shaderName)) problems.Add(file + ": shader: unknown shader '" + shaderName + "'; drawing it unlit");
            // An unknown name still goes to Shader.Find as written; only an empty one is replaced
            // by Diffuse. The material is named after the last part of the path:
            // "materials/Wall.mat" gives "Wall".
            var mat = new Material(Shader.Find(shaderName.Length == 0 ? "Diffuse" : shaderName)) { name = Path.GetFileNameWithoutExtension(file) };
            foreach (var p in root.EnumerateObject())
            {
                var where = file + ": " + p.Name;
                switch (p.Name)
                {
                    // Already handled above; without this case the key would be reported as
                    // unknown.
                    case "shader":
                        break;
                    case "renderQueue":
                        if (p.Value.TryGetInt32(out var q) && q >= 0) mat.renderQueue = q;
                        else problems.Add(where + ": a queue is a whole number of 0 or more");
                        break;
                    case "color":
                        if (TryColor(p.Value, out var c)) mat.color = c;
                        else problems.Add(where + ": a colour is [r, g, b], [r, g, b, a] or \"#RRGGBB(AA)\"");
                        break;
                    case "textures":
                        // The callback gets the property's name, its value and its full place for
                        // messages, while the material and the problem list are captured from this
                        // method.
                        ForEach(p.Value, where, problems, (name, v, w) => ReadTexture(mat, name, v, w, problems));
                        break;
                    case "floats":
                        ForEach(p.Value, where, problems, (name, v, w) =>
                        {
                            if (v.ValueKind == JsonValueKind.Number) mat.SetFloat(name, v.GetSingle());
                            else problems.Add(w + ": a number");
                        });
                        break;
                    case "vectors":
                        ForEach(p.Value, where, problems, (name, v, w) =>
                        {
                            // Two numbers are the minimum, and a missing z or w becomes 0: [2, 3]
                            // is stored as (2, 3, 0, 0).
                            if (TryFloats(v, 2, 4, out var f)) mat.SetVector(name, new Vector4(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 0f));
                            else problems.Add(w + ": a vector is [x, y], [x, y, z] or [x, y, z, w]");
                        });
                        break;
                    case "colors":
                        ForEach(p.Value, where, problems, (name, v, w) =>
                        {
                            if (TryColor(v, out var col)) mat.SetColor(name, col);
                            else problems.Add(w + ": a colour is [r, g, b], [r, g, b, a] or \"#RRGGBB(AA)\"");
                        });
                        break;
                    case "keywords":
                        // This break leaves the switch, not the loop over the keys, so the rest of
                        // the file is still read.
                        if (p.Value.ValueKind != JsonValueKind.Array) { problems.Add(where + ": a list of names"); break; }
                        foreach (var k in p.Value.EnumerateArray())
                        {
                            if (k.ValueKind == JsonValueKind.String && k.GetString() is { Length: > 0 } kw) mat.EnableKeyword(kw);
                            else problems.Add(where + ": a keyword is a name");
                        }
                        break;
                    default:
                        problems.Add(where + ": unknown key");
                        break;
                }
            }
            return mat;
        }
    }

    /// <summary>
    /// Offset and tiling are applied as they are met, while the path is only remembered and loaded
    /// after the loop. An entry with just an offset therefore still sets it, and a bad offset does
    /// not stop the texture from loading.
    /// </summary>
    private static void ReadTexture(Material mat, string name, JsonElement v, string where, List<string> problems)
    {
        // "_MainTex": "textures/Skin" is the short form of { "texture": "textures/Skin" }
        string? path = null;
        if (v.ValueKind == JsonValueKind.String) path = v.GetString();
        else if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in v.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "texture":
                        // An explicit null is accepted without a message and leaves the path null,
                        // which clears the slot below.
                        if (p.Value.ValueKind == JsonValueKind.String) path = p.Value.GetString();
                        else if (p.Value.ValueKind != JsonValueKind.Null) problems.Add(where + ".texture: a resource path or null");
                        break;
                    case "offset":
                        if (TryFloats(p.Value, 2, 2, out var o)) mat.SetTextureOffset(name, new Vector2(o[0], o[1]));
                        else problems.Add(where + ".offset: [x, y]");
                        break;
                    case "tiling":
                        if (TryFloats(p.Value, 2, 2, out var t)) mat.SetTextureScale(name, new Vector2(t[0], t[1]));
                        else problems.Add(where + ".tiling: [x, y]");
                        break;
                    default:
                        problems.Add(where + "." + p.Name + ": unknown key");
                        break;
                }
            }
        }
        else
        {
            problems.Add(where + ": a resource path or { \"texture\", \"offset\", \"tiling\" }");
            return;
        }
        // Reached for an empty string, a null or an object without a usable "texture"; the slot is
        // set to no texture and nothing is loaded.
        if (string.IsNullOrEmpty(path))
        {
            mat.SetTexture(name, null);
            return;
        }
        var tex = Resources.Load<Texture>(path);
        // A missing texture is reported, and the slot is then set to null just as if none had been
        // named.
        if (tex is null) problems.Add(where + ": missing texture '" + path + "'");
        mat.SetTexture(name, tex);
    }

    /// <summary>
    /// Runs the callback on each member in file order, passing a place such as "materials/Wall.mat:
    /// floats._Cutoff". Anything but an object gives one problem and no calls.
    /// </summary>
    private static void ForEach(JsonElement obj, string where, List<string> problems, Action<string, JsonElement, string> each)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            problems.Add(where + ": an object of property names");
            return;
        }
        foreach (var p in obj.EnumerateObject()) each(p.Name, p.Value, where + "." + p.Name);
    }

    /// <summary>
    /// Succeeds only for an array of min to max numbers. After a false return the array may be
    /// empty or partly filled, so callers must use it only on true.
    /// </summary>
    private static bool TryFloats(JsonElement v, int min, int max, out float[] f)
    {
        f = Array.Empty<float>();
        if (v.ValueKind != JsonValueKind.Array) return false;
        var n = v.GetArrayLength();
        if (n < min || n > max) return false;
        f = new float[n];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            f[i++] = x.GetSingle();
        }
        return true;
    }

    /// <summary>
    /// Accepts a hex string or an array of three or four numbers, the latter taken as they are,
    /// without scaling or clamping. On failure the result is white, and the callers here ignore it.
    /// </summary>
    internal static bool TryColor(JsonElement v, out Color c)
    {
        c = Color.white;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // The length counts the '#', so 7 means six digits and 9 means eight.
            // AllowHexSpecifier alone admits no spaces or sign, so each character after the '#'
            // must be a hex digit.
            if (s.Length is not (7 or 9) || s[0] != '#' ||
                !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex)) return false;
            // Six digits are moved up to make room for an opaque alpha, so both lengths unpack
            // alike: "#FF8000" becomes 0xFF8000FF, giving red 1, green 128/255 (about 0.5), blue 0
            // and alpha 1.
            if (s.Length == 7) hex = (hex << 8) | 0xFF;
            c = new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            return true;
        }
        if (!TryFloats(v, 3, 4, out var f)) return false;
        c = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        return true;
    }
}

/// <summary>Resources.Load&lt;Material&gt; of a material file; its problems are logged, one line each.</summary>
internal sealed class MaterialLoader : IResourceLoader
{
    private static readonly string[] s_Extensions = { MaterialDocument.EXTENSION };

    public IReadOnlyList<string> Extensions => s_Extensions;

    public bool Produces(Type requested) => requested == typeof(Material);

    public EngineObject? Load(string resourcePath, string filePath, Type requested)
    {
        var problems = new List<string>();
        Material? mat;
        try
        {
            var file = resourcePath + MaterialDocument.EXTENSION;
            // Read disposes the document taken here.
            mat = Content.ContentReadAhead.Take<JsonDocument>(filePath) is { } parsed
                ? MaterialDocument.Read(parsed, file, problems)
                : MaterialDocument.Read(File.ReadAllText(filePath), file, problems);
        }
        catch (IOException e)
        {
            Debug.LogError("MaterialDocument: cannot read '" + resourcePath + MaterialDocument.EXTENSION + "': " + e.Message);
            return null;
        }
        // Logged even when no material came out, since malformed JSON is reported only through
        // this list.
        foreach (var p in problems) Debug.LogWarning("MaterialDocument: " + p);
        return mat;
    }
}

/// <summary>Resources.Load of a model file: its template (or a component of the template's root), first mesh or a clip.</summary>
internal sealed class ModelLoader : IResourceLoader
{
    private static readonly string[] s_Extensions = { ".glb", ".gltf" };
    /// <summary>
    /// Keyed by full path, compared case by case. A null value means the import failed, which is
    /// different from a missing key, meaning it was not tried yet.
    /// </summary>
    private readonly Dictionary<string, ImportedModel?> m_Models = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Extensions => s_Extensions;

    /// <summary>
    /// IsAssignableFrom this way round accepts GameObject itself and the types it derives from; the
    /// last test accepts Component and its subclasses.
    /// </summary>
    public bool Produces(Type requested) =>
        requested == typeof(Mesh) || requested == typeof(AnimationClip) || requested.IsAssignableFrom(typeof(GameObject)) || typeof(Component).IsAssignableFrom(requested);

    public EngineObject? Load(string resourcePath, string filePath, Type requested)
    {
        var model = Import(resourcePath, filePath);
        if (model is null) return null;
        // Mesh and clip are matched by exact type first. A request for GameObject or a base of it
        // then gets the template, and what remains is a component type looked up on the template.
        if (requested == typeof(Mesh)) return model.Meshes.Length > 0 ? model.Meshes[0] : null;
        if (requested == typeof(AnimationClip)) return model.Clips.Length > 0 ? model.Clips[0] : null;
        if (requested.IsInstanceOfType(model.Template)) return model.Template;
        return model.Template.GetComponent(requested);
    }

    /// <summary>The file's model, read once; null (logged once, naming the file) when it cannot be read.</summary>
    public ImportedModel? Import(string resourcePath, string filePath)
    {
        var key = Path.GetFullPath(filePath);
        // A remembered failure is returned at once, without another try or log line. A model whose
        // template has been destroyed is imported again, and the new one replaces it.
        if (m_Models.TryGetValue(key, out var cached) && (cached is null || !cached.Template.m_Destroyed)) return cached;
        ImportedModel? model = null;
        // Whatever the importer throws ends as one log line and a null model, so a broken file
        // does not raise an exception in the code that asked for it.
        try { model = ModelImporter.Import(filePath, resourcePath); }
        catch (Exception e)
        {
            Debug.LogError("ModelLoader: cannot read model '" + resourcePath + Path.GetExtension(filePath) + "': " + Describe(e));
        }
        // Stored on failure too; this is what keeps the error from being logged again at each
        // request.
        m_Models[key] = model;
        return model;
    }

    /// <summary>
    /// The inner exception is used only when the outer message is empty. Only the first line is
    /// kept, and Trim also drops a carriage return: "Bad chunk\r\nmore" gives "Bad chunk".
    /// </summary>
    internal static string Describe(Exception e) => (e.InnerException is { } inner && e.Message.Length == 0 ? inner : e).Message.Split('\n')[0].Trim();
}

/// <summary>Registers the model and material loaders at each boot (each boot starts with no models read).</summary>
internal sealed class ModelSystem : Hosting.EngineSystem
{
    /// <summary>
    /// Null until the first Boot, then the loader of the latest one; a reference kept across boots
    /// would still hold the earlier loader's models.
    /// </summary>
    internal static ModelLoader? s_Models;

    public override void Boot(Hosting.EngineOptions options)
    {
        s_Models = new ModelLoader();
        Resources.AddLoader(s_Models);
        Resources.AddLoader(new MaterialLoader());
    }
}
