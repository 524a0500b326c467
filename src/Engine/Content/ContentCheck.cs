/*
 * Checks a content folder by really loading it and gathers what goes wrong as lines of text in one
 * list. Run points the booted engine's content system at a temporary library over that folder,
 * passes the JSON files to CheckFile, then has CheckAssets read materials and models, and finally
 * looks for scene name clashes. CheckFile builds scene and template documents inert and hands
 * their roots to Validate, which runs the components' OnValidate. The content system's library and
 * the application's content folder are shared engine state, swapped during the run and put back
 * afterwards.
 */
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Content;

/// <summary>Loads every document under content/ and lists unknown types and fields, broken references and missing resources.</summary>
public static class ContentCheck
{
    /// <summary>The problems found, one line each; empty when the content is clean. Needs a booted engine (resources load through it).</summary>
    public static List<string> Run(string contentDir)
    {
        var problems = new List<string>();
        if (!Directory.Exists(contentDir))
        {
            problems.Add("content: folder not found: " + contentDir);
            return problems;
        }
        var root = Path.GetFullPath(contentDir);
        // The report writes into this same list, so what the library and the document builder
        // report lands among the lines added here directly.
        var report = new ContentReport(problems);
        var library = new ContentLibrary(root, report);
        var system = EngineHooks.Get<ContentSystem>();
        if (system is null)
        {
            problems.Add("ContentCheck: the engine is not booted, so templates and other resources cannot be loaded");
            return problems;
        }
        var previousLibrary = system.Library;
        var previousRoot = Application.s_ContentDir;
        // Templates loaded through references report into this check too, against the folder being checked.
        system.Library = library;
        Application.s_ContentDir = root;
        try
        {
            var files = Directory.GetFiles(root, "*" + ContentLibrary.EXTENSION, SearchOption.AllDirectories);
            // The file system promises no order; an ordinal sort makes the problems come out in
            // the same order on each run.
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files) CheckFile(file, library, report, problems);
            CheckAssets(root, library, problems);
            // Scanned directly because the library's Scenes property drops the clashes. With
            // scenes/a/Hall.json and scenes/b/Hall.json, the first is kept and the second is
            // listed.
            library.ScanScenes(out var clashes);
            foreach (var (name, file, kept) in clashes)
                problems.Add("ContentCheck: " + library.Relative(file) + ": scene name '" + name + "' is already used by " + library.Relative(kept));
        }
        finally
        {
            system.Library = previousLibrary;
            Application.s_ContentDir = previousRoot;
        }
        return problems;
    }

    /// <summary>
    /// Components check what they read beyond their fields (a font its description file) in OnValidate; the errors
    /// and warnings they log meanwhile are problems of the document.
    /// </summary>
    private static void Validate(List<GameObject> roots, string rel, List<string> problems)
    {
        // every component, not only behaviours: designer records on a settings template check their rows too
        var behaviours = new List<Component>();
        // Filled completely before the first OnValidate runs, so a callback that adds or removes
        // components cannot disturb the loop over it.
        var all = new List<Component>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(true, behaviours);
            all.AddRange(behaviours);
        }
        Debug.LogCallback collect = (text, _, type) =>
        {
            // Plain log messages are passed over.
            if (type is LogType.Error or LogType.Warning or LogType.Exception or LogType.Assert) problems.Add("ContentCheck: " + rel + ": " + text);
        };
        Debug.logMessageReceived += collect;
        try
        {
            foreach (var b in all)
            {
                var check = BehaviourTypeInfo.FindParameterless(b.GetType(), "OnValidate");
                if (check is null) continue;
                try { check.Invoke(b, null); }
                catch (System.Reflection.TargetInvocationException e)
                {
                    // Reflection wraps what the method threw, so the inner exception is the one
                    // worth naming. Catching it per component lets the remaining ones still be
                    // checked.
                    var inner = e.InnerException ?? e;
                    problems.Add("ContentCheck: " + rel + ": " + b.GetType().Name + ".OnValidate: " + inner.GetType().Name + ": " + inner.Message);
                }
            }
        }
        finally
        {
            Debug.logMessageReceived -= collect;
        }
    }

    /// <summary>Every material file reads without a problem and every model file loads.</summary>
    private static void CheckAssets(string root, ContentLibrary library, List<string> problems)
    {
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Lower case lets Crate.GLB count as a model; the length is unchanged, so the slice
            // below still cuts exactly the extension and models/crate.glb becomes models/crate.
            var ext = Path.GetExtension(file).ToLowerInvariant();
            var rel = library.Relative(file);
            if (ext == MaterialDocument.EXTENSION)
            {
                var found = new List<string>();
                try { MaterialDocument.Read(File.ReadAllText(file), rel, found); }
                catch (IOException e) { found.Add(rel + ": cannot read: " + e.Message); }
                foreach (var p in found) problems.Add("ContentCheck: " + p);
            }
            else if (ext is ".glb" or ".gltf")
            {
                try { ModelImporter.Import(file, rel[..^ext.Length]); }
                catch (Exception e) { problems.Add("ContentCheck: " + rel + ": not a readable model: " + ModelLoader.Describe(e)); }
            }
        }
    }

    private static void CheckFile(string file, ContentLibrary library, ContentReport report, List<string> problems)
    {
        var rel = library.Relative(file);
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (SceneDocument.IsDocument(bytes))
            {
                var doc = library.GetDocument(file);
                // A null document has nothing to validate: the library has already reported why it
                // could not be read.
                if (doc is not null) Validate(new SceneDocumentBuilder(library, report, inert: true).Build(doc), rel, problems);
                return;
            }
            // Plain JSON data is legal outside the scenes folder, so there only its syntax is
            // checked.
            try { JsonTree.Parse(bytes); }
            catch (JsonSyntaxException e)
            {
                problems.Add("ContentCheck: " + rel + "(" + e.Line + ":" + e.Column + "): malformed JSON: " + e.Message);
                return;
            }
            // The added slash keeps a sibling folder such as scenes_old from matching.
            if (rel.StartsWith(ContentLibrary.SCENES_FOLDER + "/", StringComparison.Ordinal))
                problems.Add("ContentCheck: " + rel + ": not a scene document (the first key must be \"$document\")");
        }
        catch (Exception e)
        {
            // One file that fails to read or build costs one line, and the loop in Run goes on to
            // the next.
            problems.Add("ContentCheck: " + rel + ": " + e.GetType().Name + ": " + e.Message);
        }
    }
}
