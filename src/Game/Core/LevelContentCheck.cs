/*
 * Reads the content folder as JSON and returns a list of plain-text problems, one per broken rule.
 * Run loads the level documents once and passes them to a series of independent checks that append
 * to the same list. Components flattens an object tree into component rows with paths, Names
 * collects the resources a document refers to, and DocumentCache opens those and gathers the
 * explosions behind them. The last checks compare text ids and mission briefings with the text
 * files. Problems come out in a sorted file order, so two runs on the same content can be
 * compared.
 */
using System.Numerics;
using System.Text.Json;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>
/// What the shipped levels must hold for the game's systems to show in play: the explosions that can happen in each,
/// the managers every level needs, every prop template and every kind of level object placed somewhere, the game
/// events its objects use declared, every zombie kind spawnable somewhere and every text the content names. Reads the documents as data, so it needs no booted engine.
/// </summary>
public static class LevelContentCheck
{
    private const string CLASS = "LevelContentCheck: ";
    private const string LEVELS = "scenes/levels";
    /// <summary>
    /// Spawn kinds are numbered from 0 up to but not including Last, so this is their count and the
    /// bound for columns of the spawn table.
    /// </summary>
    private const int KindCount = (int)SpawnSettings.AgentType.Last;

    /// <summary>Scenes under scenes/levels that are no mission level.</summary>
    private static readonly HashSet<string> s_NotLevels = new(StringComparer.Ordinal) { "City" };

    /// <summary>The component types a level's systems look for as scene singletons.</summary>
    public static readonly string[] RequiredManagers =
    {
        "Mission", "TimeManager", "MusicManager", "PickupManager", "ProjectileManager", "WeaponManager",
        "SemanticMaterialManager", "GameCamera", "BloodFXManager", "CamExplosionFXMgr", "ScreenSpaceLightFXMgr",
        "CombatEffectsManager", "SpriteEffectsManager", "ZKExplosionPostFX", "ZKSlowTimeFX",
    };

    /// <summary>The kinds that spit or throw: their projectile's blast can happen wherever they spawn.</summary>
    private static readonly E_AgentType[] s_Throwers = { E_AgentType.Vomitter1, E_AgentType.Boss1, E_AgentType.Boss1_small, E_AgentType.BossSanta };

    /// <summary>
    /// Templates that only test scenes set out: the effects scene's carried crate (the levels build their carried boxes
    /// under their objectives, where the objective counts them).
    /// </summary>
    public static readonly HashSet<string> TestTemplates = new(StringComparer.Ordinal) { "Objects/Effects/CarryCrate" };

    /// <summary>
    /// The level objects that turn the player's and the zombies' acts into level logic or a changed look: each must
    /// stand in some playable level (in its document or in a template it places), or the behaviour never runs in play.
    /// </summary>
    public static readonly string[] LevelObjectKinds =
    {
        "DestructibleObject", "ExplodableObject", "HitObject", "DamageEvent", "DamageSwitch", "DamageVersions",
        "DestroyObject", "Award_Money", "StaticWeaponController", "EntryPoint", "IngameBuy", "Door",
        "InteractionObjectUse", "InteractionObjectCutscene", "InteractionObjectCollectible", "InteractionWeaponBox",
        "InteractionAmmoBox",
    };

    /// <summary>The solid shapes a shot or a bounce can meet: each needs its surface, or it answers as the grey default.</summary>
    private static readonly string[] s_ColliderTypes = { "BoxCollider", "SphereCollider", "CapsuleCollider", "MeshCollider" };

    /// <summary>Fields that list game events a level object sets or watches, each with its event's "Name".</summary>
    private static readonly HashSet<string> s_EventListFields = new(StringComparer.Ordinal)
    {
        "GameEvents", "OnGameEvents", "SetGameEventsOn", "SetGameEventsOff",
    };

    /// <summary>Fields whose whole-number value names a text of the text database.</summary>
    private static readonly HashSet<string> s_TextFields = new(StringComparer.Ordinal)
    {
        "Name", "Description", "m_TextID", "TextID", "m_Caption", "m_Description", "m_Objective", "m_Success", "m_Fail",
        "m_ObjectiveText", "m_ObjectiveText2", "m_ObjectiveText3", "storyCaption", "storyText", "objectiveText", "objective",
    };

    /// <summary>
    /// An empty result means no check found anything. A level that does not parse becomes a problem
    /// line and is left out of the later checks.
    /// </summary>
    public static List<string> Run(string contentDir)
    {
        var problems = new List<string>();
        var root = Path.GetFullPath(contentDir);
        var levels = LoadLevels(root, problems);
        // With no level loaded, the checks that want something to stand in at least one level
        // would report everything as missing.
        if (levels.Count == 0) return problems;
        // Shared by the checks that follow template names, so that a template used by many levels
        // is parsed once.
        var docs = new DocumentCache(root);
        CheckExplosionCaches(docs, levels, problems);
        CheckManagers(levels, problems);
        CheckPropsPlaced(root, levels, problems);
        CheckLevelObjectKinds(docs, levels, problems);
        CheckSurfaces(docs, levels, problems);
        CheckSpawnPointsReachable(levels, problems);
        CheckGameEvents(docs, levels, problems);
        CheckKindsSpawn(levels, problems);
        CheckTextIds(root, problems);
        CheckBriefings(root, levels, problems);
        return problems;
    }

    // ---- the levels ----

    public sealed record LevelDoc(string Name, JsonElement Root);

    private static List<LevelDoc> LoadLevels(string root, List<string> problems)
    {
        var list = new List<LevelDoc>();
        var folder = Path.Combine(root, LEVELS);
        // A missing folder gives no levels and no problem.
        if (!Directory.Exists(folder)) return list;
        var files = Directory.GetFiles(folder, "*.json");
        // The file system promises no order; sorting keeps the report stable.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (s_NotLevels.Contains(name)) continue;
            try
            {
                // The clone does not depend on the JsonDocument it was parsed from, so the element
                // can be kept without holding on to the document.
                list.Add(new LevelDoc(name, JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.Clone()));
            }
            catch (JsonException e)
            {
                problems.Add(CLASS + LEVELS + "/" + name + ".json: unreadable: " + e.Message);
            }
        }
        return list;
    }

    /// <summary>Every component of the document, with the object path that holds it.</summary>
    private static IEnumerable<(string Path, string Type, JsonElement Fields)> Components(JsonElement doc)
    {
        // Walks the tree with a stack of its own instead of recursion. The last child pushed comes
        // out first, so siblings arrive in reverse order and callers must not rely on document
        // order.
        var stack = new Stack<(JsonElement, string)>();
        // Two document shapes are accepted: a list under "objects" and a single tree under "root".
        if (doc.TryGetProperty("objects", out var objects))
            foreach (var o in objects.EnumerateArray()) stack.Push((o, Name(o)));
        if (doc.TryGetProperty("root", out var r)) stack.Push((r, Name(r)));
        while (stack.Count > 0)
        {
            var (o, path) = stack.Pop();
            // A component without fields comes with an undefined element. Looking up a property on
            // that would throw, which is why callers test for an object first.
            if (o.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray())
                    if (c.TryGetProperty("type", out var t))
                        yield return (path, t.GetString() ?? "", c.TryGetProperty("fields", out var f) ? f : default);
            // Paths join the names from the top with slashes, and the checks use them as prefixes
            // to tell what lies beneath what.
            if (o.TryGetProperty("children", out var kids))
                foreach (var k in kids.EnumerateArray()) stack.Push((k, path + "/" + Name(k)));
        }
    }

    /// <summary>
    /// A missing name becomes an empty string, so the path keeps an empty part.
    /// </summary>
    private static string Name(JsonElement o) => o.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";

    /// <summary>Every resource path and template name the element names, at any depth.</summary>
    private static void Names(JsonElement e, List<string> into, bool skipCache)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // A level's cache lists the blasts it has, not those it needs. Counting it as
                    // a need would mix the two sides of the comparison in CheckExplosionCaches.
                    if (skipCache && p.Name == "ExplosionCache") continue;
                    // A string under either key is taken as a name. Under the same key, any other
                    // value is searched like the rest.
                    if ((p.Name == "resource" || p.Name == "template") && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
                    else Names(p.Value, into, skipCache);
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Names(x, into, skipCache);
                break;
        }
    }

    /// <summary>Templates and data documents read once, with the explosions each names directly or through what it names.</summary>
    private sealed class DocumentCache
    {
        private readonly string m_Root;
        /// <summary>
        /// Holds null for a file that is missing or does not parse, so that it is not tried again.
        /// </summary>
        private readonly Dictionary<string, JsonElement?> m_Docs = new(StringComparer.Ordinal);
        /// <summary>
        /// Sets already worked out or still being filled; the entry goes in before the document is
        /// followed.
        /// </summary>
        private readonly Dictionary<string, HashSet<string>> m_Blasts = new(StringComparer.Ordinal);

        public DocumentCache(string root) => m_Root = root;

        public JsonElement? Get(string resource)
        {
            if (m_Docs.TryGetValue(resource, out var d)) return d;
            // Resource names use slashes and have no extension: "Objects/Door" becomes
            // Objects/Door.json under the root.
            var file = Path.Combine(m_Root, resource.Replace('/', Path.DirectorySeparatorChar) + ".json");
            JsonElement? doc = null;
            if (File.Exists(file))
            {
                try { doc = JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.Clone(); }
                catch (JsonException) { doc = null; }
            }
            m_Docs[resource] = doc;
            return doc;
        }

        /// <summary>
        /// Returns the cached set itself, so callers may read it or union it into their own but
        /// must not change it.
        /// </summary>
        public HashSet<string> Blasts(string resource)
        {
            if (m_Blasts.TryGetValue(resource, out var known)) return known;
            var set = new HashSet<string>(StringComparer.Ordinal);
            m_Blasts[resource] = set; // a cycle ends here
            // Here a cache list counts as a source of blasts, unlike the level's own cache in
            // CheckExplosionCaches.
            if (Get(resource) is { } doc) AddBlasts(doc, set, false);
            return set;
        }

        public void AddBlasts(JsonElement doc, HashSet<string> into, bool skipCache)
        {
            var names = new List<string>();
            Names(doc, names, skipCache);
            foreach (var n in names)
            {
                // A name under Explosions/ is a result and is not opened. Other names are followed
                // as documents, unless their folder is one of those ruled out below.
                if (n.StartsWith("Explosions/", StringComparison.Ordinal)) into.Add(n);
                else if (IsTemplateFolder(n)) into.UnionWith(Blasts(n));
            }
        }

        /// <summary>
        /// Works by exclusion: a folder not listed here is tried as a document, and a name without
        /// a file merely leaves a null in the cache.
        /// </summary>
        private static bool IsTemplateFolder(string n) =>
            !n.StartsWith("sounds/", StringComparison.Ordinal) && !n.StartsWith("materials/", StringComparison.Ordinal) &&
            !n.StartsWith("clips/", StringComparison.Ordinal) && !n.StartsWith("gui/", StringComparison.Ordinal) &&
            !n.StartsWith("fonts/", StringComparison.Ordinal) && !n.StartsWith("scenes/", StringComparison.Ordinal);
    }

    // ---- explosions ----

    /// <summary>Each level's cache holds every blast its props, spawnable kinds and the player's weapons and items name.</summary>
    private static void CheckExplosionCaches(DocumentCache docs, List<LevelDoc> levels, List<string> problems)
    {
        // What the player can bring along is the same in each level, so it is gathered once before
        // the loop.
        var carried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var projectile in PlayerProjectiles(docs)) carried.UnionWith(docs.Blasts(projectile));
        carried.UnionWith(docs.Blasts("_Settings/_ItemSettings"));
        foreach (var level in levels)
        {
            var cached = CachedBlasts(level.Root, out var hasMission);
            // A level without a mission has no explosion cache to hold to account.
            if (!hasMission) continue;
            // Copied, so that the needs of one level do not leak into the next.
            var needed = new HashSet<string>(carried, StringComparer.Ordinal);
            // Passes true to leave out the level's own cache list, so only blasts named elsewhere
            // count as needed.
            docs.AddBlasts(level.Root, needed, true);
            foreach (var kind in SpawnableKinds(level.Root))
            {
                // Adds the blasts named by the templates that the balance table gives for this
                // kind, then those of the projectile if the kind throws one.
                foreach (var template in KindTemplates(docs, kind)) needed.UnionWith(docs.Blasts(template));
                if (Array.IndexOf(s_Throwers, kind) >= 0 && ProjectilePath(AnimStateAttackVomit.ProjectileFor(kind)) is { } p)
                    needed.UnionWith(docs.Blasts(p));
            }
            // Sorted so that the missing blasts are reported in a stable order.
            foreach (var blast in needed.Order(StringComparer.Ordinal))
                if (!cached.Contains(blast))
                    problems.Add(CLASS + level.Name + ": the explosion cache lacks " + blast + ", which can go off in the level");
        }
    }

    /// <summary>The pooled blasts of the level's mission; the water blast stands in for any water explosion.</summary>
    private static HashSet<string> CachedBlasts(JsonElement doc, out bool hasMission)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        // Tells "no mission" apart from "a mission with no cache". The latter returns an empty
        // set, and then each needed blast is reported.
        hasMission = false;
        foreach (var (_, type, fields) in Components(doc))
        {
            if (type != "Mission") continue;
            hasMission = true;
            if (fields.ValueKind != JsonValueKind.Object || !fields.TryGetProperty("ExplosionCache", out var cache)) continue;
            var names = new List<string>();
            Names(cache, names, false);
            // If the document holds more than one mission, their caches are joined.
            set.UnionWith(names);
        }
        return set;
    }

    /// <summary>
    /// Takes the first pool row of the type. Null means that no pool has it, and callers then skip
    /// the projectile.
    /// </summary>
    private static string? ProjectilePath(E_ProjectileType type)
    {
        foreach (var (t, path, _) in ProjectileManager.Pools)
            if (t == type) return path;
        return null;
    }

    /// <summary>The projectiles of the weapons a player can take into a mission.</summary>
    private static IEnumerable<string> PlayerProjectiles(DocumentCache docs)
    {
        if (docs.Get("_Settings/_WeaponSettings") is not { } table) yield break;
        foreach (var (_, type, f) in Components(table))
        {
            if (type != "WeaponSettings" || f.ValueKind != JsonValueKind.Object) continue;
            // A weapon switched off in the table cannot be carried, so its blast is not required.
            if (f.TryGetProperty("DISABLED", out var off) && off.ValueKind == JsonValueKind.True) continue;
            // A missing or unknown projectile type is passed over without a problem line.
            if (!f.TryGetProperty("ProjectileType", out var pt) || !Enum.TryParse<E_ProjectileType>(pt.GetString(), out var projectile)) continue;
            if (ProjectilePath(projectile) is { } path) yield return path;
        }
    }

    // ---- zombie kinds ----

    /// <summary>The kinds the level's spawn rows name, and the boss where a script brings it.</summary>
    public static HashSet<E_AgentType> SpawnableKinds(JsonElement doc)
    {
        var kinds = new HashSet<E_AgentType>();
        // The boss counts as spawnable only when both are found: settings with useBoss set to true
        // and a script controller that names SpawnBoss. They may sit on different objects and come
        // in any order, so the decision waits until after the loop.
        var bossPooled = false;
        var bossCalled = false;
        foreach (var (_, type, f) in Components(doc))
        {
            if (f.ValueKind != JsonValueKind.Object) continue;
            if (type == "SpawnSettings")
            {
                if (f.TryGetProperty("useBoss", out var ub) && ub.ValueKind == JsonValueKind.True) bossPooled = true;
                if (!f.TryGetProperty("settings", out var rows)) continue;
                foreach (var row in rows.EnumerateArray())
                {
                    if (!row.TryGetProperty("probability", out var shares)) continue;
                    // The position in the list is the kind: a share at index 2 belongs to
                    // AgentType 2. With the second of three shares set to "None", kinds 0 and 2
                    // are added.
                    var i = 0;
                    foreach (var share in shares.EnumerateArray())
                    {
                        if (share.ValueKind == JsonValueKind.String && share.GetString() != "None" && i < KindCount)
                            kinds.Add(SpawnSettings.Convert((SpawnSettings.AgentType)i));
                        // Advances on skipped shares too, otherwise the following ones would be
                        // read as the wrong kind.
                        i++;
                    }
                }
            }
            else if (type == "NESController" && f.GetRawText().Contains("\"SpawnBoss\"", StringComparison.Ordinal))
            {
                // Found by searching the raw JSON for the quoted name, so the depth at which the
                // script mentions it does not matter.
                bossCalled = true;
            }
        }
        if (bossPooled && bossCalled) kinds.Add(E_AgentType.Boss1);
        return kinds;
    }

    /// <summary>The kind's templates from the balance table's enemy rows.</summary>
    private static IEnumerable<string> KindTemplates(DocumentCache docs, E_AgentType kind)
    {
        // Without the balance table no templates are returned, so the kind adds no needed blasts
        // through them.
        if (docs.Get("Player/GameplayData") is not { } data) yield break;
        foreach (var (_, type, f) in Components(data))
        {
            if (type != "EnemySettings" || f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("m_Data", out var rows)) continue;
            foreach (var row in rows.EnumerateArray())
            {
                // Rows name the kind as text, which is compared with the enum member's name.
                // Several rows for one kind all contribute.
                if (!row.TryGetProperty("agentType", out var at) || at.GetString() != kind.ToString()) continue;
                if (!row.TryGetProperty("prefabs", out var prefabs)) continue;
                foreach (var p in prefabs.EnumerateArray())
                    if (p.TryGetProperty("prefab", out var path) && path.GetString() is { Length: > 0 } s) yield return s;
            }
        }
    }

    /// <summary>Every kind of the spawn table can come out of some level.</summary>
    private static void CheckKindsSpawn(List<LevelDoc> levels, List<string> problems)
    {
        // Joined over the levels, so a kind is reported once if none of them spawns it, not once
        // per level.
        var any = new HashSet<E_AgentType>();
        foreach (var level in levels) any.UnionWith(SpawnableKinds(level.Root));
        for (var i = 0; i < KindCount; i++)
        {
            var kind = SpawnSettings.Convert((SpawnSettings.AgentType)i);
            if (!any.Contains(kind)) problems.Add(CLASS + "no level spawns " + kind);
        }
    }

    // ---- managers ----

    private static void CheckManagers(List<LevelDoc> levels, List<string> problems)
    {
        foreach (var level in levels)
        {
            // Only the level's own document is read, so a manager that sits inside a placed
            // template is not seen here.
            var types = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (path, type, f) in Components(level.Root))
            {
                types.Add(type);
                // Checks that the property is there, not what it holds. A component without fields
                // counts as lacking it.
                if (type == "BloodFXManager" && !(f.ValueKind == JsonValueKind.Object && f.TryGetProperty("m_BloodOverlayMeshGameObj", out _)))
                    problems.Add(CLASS + level.Name + ": " + path + ": BloodFXManager has no overlay");
                // Tested for each component of this type, and a problem line is added for each of
                // the five effects that has no Prefab.
                if (type == "CombatEffectsManager")
                    foreach (var kind in new[] { "PlayerHit", "HumanHit", "DefaultHit", "MetalHit", "WaterHit" })
                        if (!(f.ValueKind == JsonValueKind.Object && f.TryGetProperty(kind, out var k) && k.TryGetProperty("Prefab", out _)))
                            problems.Add(CLASS + level.Name + ": " + path + ": CombatEffectsManager has no " + kind + " effect");
            }
            foreach (var m in RequiredManagers)
                if (!types.Contains(m)) problems.Add(CLASS + level.Name + ": no " + m);
        }
    }

    // ---- props ----

    /// <summary>Every object template is set into some level, or is one of the test templates.</summary>
    private static void CheckPropsPlaced(string root, List<LevelDoc> levels, List<string> problems)
    {
        var folder = Path.Combine(root, "Objects");
        if (!Directory.Exists(folder)) return;
        // A template counts as placed if a level document names it at any depth. Being named by
        // another template alone is not enough.
        var placed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            var names = new List<string>();
            Names(level.Root, names, false);
            placed.UnionWith(names);
        }
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Brought into the slash form used in the documents, so that the comparison works on
            // any platform.
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            // Cuts off the extension: "Objects/Door.json" becomes "Objects/Door", the form in
            // which levels name it.
            var resource = rel[..^".json".Length];
            if (TestTemplates.Contains(resource)) continue;
            if (!placed.Contains(resource)) problems.Add(CLASS + rel + ": no level places this template");
        }
    }

    /// <summary>The level's document and the documents of the templates it sets out, each once.</summary>
    private static IEnumerable<JsonElement> LevelAndPlaced(DocumentCache docs, LevelDoc level)
    {
        // Goes one step deep: templates named inside a placed template are not opened.
        yield return level.Root;
        var names = new List<string>();
        Names(level.Root, names, false);
        // A level may place the same template many times; the set lets it through once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
            if (n.StartsWith("Objects/", StringComparison.Ordinal) && seen.Add(n) && docs.Get(n) is { } t) yield return t;
    }

    /// <summary>
    /// A level counts as playable when its document holds a Mission component.
    /// </summary>
    private static bool IsPlayable(LevelDoc level)
    {
        foreach (var (_, type, _) in Components(level.Root))
            if (type == "Mission") return true;
        return false;
    }

    /// <summary>Every kind of level object stands in some playable level.</summary>
    private static void CheckLevelObjectKinds(DocumentCache docs, List<LevelDoc> levels, List<string> problems)
    {
        // Gathered over all playable levels: a kind needs to stand in one of them, not in each.
        var placed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            if (!IsPlayable(level)) continue;
            foreach (var doc in LevelAndPlaced(docs, level))
                foreach (var (path, type, _) in Components(doc))
                    if (!InUndrawnVariant(path)) placed.Add(type);
        }
        foreach (var kind in LevelObjectKinds)
            if (!placed.Contains(kind)) problems.Add(CLASS + "no playable level places " + kind);
    }

    /// <summary>Under a gameplay variant that no mission draws (the story and helicopter runs, started only by name).</summary>
    private static bool InUndrawnVariant(string path)
    {
        // Plain, case-sensitive search within each part of the path, so an object called "Helipad"
        // would also count as undrawn, along with everything below it.
        foreach (var part in path.Split('/'))
            if (part.Contains("Story", StringComparison.Ordinal) || part.Contains("Heli", StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- surfaces ----

    /// <summary>Every solid collider of a level, and of each template it places, names its surface.</summary>
    private static void CheckSurfaces(DocumentCache docs, List<LevelDoc> levels, List<string> problems)
    {
        // Kept across levels, so a template used in several of them is examined once and reported
        // under its own file name.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            Bare(level.Root, level.Name);
            var names = new List<string>();
            Names(level.Root, names, false);
            foreach (var n in names)
                if (n.StartsWith("Objects/", StringComparison.Ordinal) && reported.Add(n) && docs.Get(n) is { } t) Bare(t, n + ".json");
        }

        // Adds a problem for each solid collider without a surface; triggers are exempt because
        // nothing bounces off them.
        void Bare(JsonElement doc, string where)
        {
            foreach (var (path, type, f) in Components(doc))
            {
                // Accepts the short type name or one with a namespace before it: a type ending in
                // ".BoxCollider" matches, while "MyBoxCollider" does not.
                var shape = Array.Find(s_ColliderTypes, c => type == c || type.EndsWith("." + c, StringComparison.Ordinal));
                if (shape is null) continue;
                var fields = f.ValueKind == JsonValueKind.Object;
                if (fields && f.TryGetProperty("isTrigger", out var trig) && trig.ValueKind == JsonValueKind.True) continue;
                // The surface has to be an object in the JSON; a null or a bare string does not
                // count.
                if (fields && f.TryGetProperty("sharedMaterial", out var m) && m.ValueKind == JsonValueKind.Object) continue;
                problems.Add(CLASS + where + ": " + path + ": a solid " + shape + " has no surface (sharedMaterial)");
            }
        }
    }

    // ---- spawn points ----

    /// <summary>An object of a level with its place in the world (levels set their objects unrotated under the zones).</summary>
    private sealed record Placed(string Path, Vector3 Pos, float Yaw, JsonElement Node);

    /// <summary>
    /// Lists the objects with world positions by adding up the local ones. A child at (1, 0, 2)
    /// under a parent at (10, 0, 5) gets (11, 0, 7). Rotation and scale of the parents are not
    /// applied.
    /// </summary>
    private static List<Placed> Objects(JsonElement doc)
    {
        var list = new List<Placed>();
        var stack = new Stack<(JsonElement, string, Vector3)>();
        // Reads only the "objects" list, because it is meant for level documents and not for
        // templates.
        if (doc.TryGetProperty("objects", out var objects))
            foreach (var o in objects.EnumerateArray()) stack.Push((o, Name(o), Vector3.Zero));
        while (stack.Count > 0)
        {
            var (o, path, parent) = stack.Pop();
            var pos = parent;
            // The yaw is the object's own, in degrees, and is not added to that of its parents.
            var yaw = 0f;
            if (o.TryGetProperty("transform", out var t))
            {
                // An object without a full position stays at its parent's place.
                if (t.TryGetProperty("position", out var p) && p.GetArrayLength() == 3)
                    pos += new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
                if (t.TryGetProperty("rotation", out var r) && r.GetArrayLength() == 3) yaw = r[1].GetSingle();
            }
            list.Add(new Placed(path, pos, yaw, o));
            if (o.TryGetProperty("children", out var kids))
                foreach (var k in kids.EnumerateArray()) stack.Push((k, path + "/" + Name(k), pos));
        }
        return list;
    }

    /// <summary>
    /// Finds the first component with exactly this type name. The fields may be undefined even when
    /// the result is true, so callers must test them before reading.
    /// </summary>
    private static bool Has(JsonElement node, string component, out JsonElement fields)
    {
        fields = default;
        if (!node.TryGetProperty("components", out var comps)) return false;
        foreach (var c in comps.EnumerateArray())
            if (c.TryGetProperty("type", out var t) && t.GetString() == component)
            {
                fields = c.TryGetProperty("fields", out var f) ? f : default;
                return true;
            }
        return false;
    }

    /// <summary>
    /// Every point of a spawn zone can reach the player whenever its zone is on: a point outside its game zone's
    /// volume whose way in passes through a door must have that door opened by the same script event that turns the
    /// zone on, or what is born there stands shut in.
    /// </summary>
    private static void CheckSpawnPointsReachable(List<LevelDoc> levels, List<string> problems)
    {
        foreach (var level in levels)
        {
            var objects = Objects(level.Root);
            var zones = new List<(string Path, Vector3 Lo, Vector3 Hi)>();
            var doors = new List<Placed>();
            foreach (var o in objects)
            {
                if (Has(o.Node, "GameZone", out _) && Has(o.Node, "BoxCollider", out var box) && box.ValueKind == JsonValueKind.Object
                    && box.TryGetProperty("size", out var size) && box.TryGetProperty("center", out var center))
                {
                    // The volume becomes an axis-aligned box. An object at (10, 0, 0) with centre
                    // (0, 1, 0) and size (4, 2, 6) gives corners (8, 0, -3) and (12, 2, 3).
                    var c = o.Pos + new Vector3(center[0].GetSingle(), center[1].GetSingle(), center[2].GetSingle());
                    var h = new Vector3(size[0].GetSingle(), size[1].GetSingle(), size[2].GetSingle()) * 0.5f;
                    zones.Add((o.Path, c - h, c + h));
                }
                // A door placed as a template has its Door component in the template's document,
                // so the template name must count as well.
                if (Has(o.Node, "Door", out _) || (o.Node.TryGetProperty("template", out var tpl) && tpl.GetString() == "Objects/Door")) doors.Add(o);
            }
            // Without doors nothing can be shut in, and the script need not be read.
            if (doors.Count == 0) continue;
            var script = ScriptEvents(level.Root);
            foreach (var spawnZone in objects)
            {
                if (!Has(spawnZone.Node, "SpawnZone", out _)) continue;
                // The slash at the end keeps a zone "Zone1" from claiming objects under "Zone10".
                // When no zone matches, Find returns a default tuple, whose null path is tested
                // next.
                var zone = zones.Find(z => spawnZone.Path.StartsWith(z.Path + "/", StringComparison.Ordinal));
                if (zone.Path is null) continue;
                foreach (var point in objects)
                {
                    if (!point.Path.StartsWith(spawnZone.Path + "/", StringComparison.Ordinal) || !Has(point.Node, "SpawnPointEnemy", out _)) continue;
                    // Clamping gives the point of the zone's box nearest to the spawn point. If
                    // nothing changed, the point is already inside; otherwise the straight line
                    // between the two is taken as the way in.
                    var inside = Vector3.Clamp(point.Pos, zone.Lo, zone.Hi);
                    if (inside == point.Pos) continue;
                    foreach (var door in doors)
                    {
                        if (!ThroughDoorway(point.Pos, inside, door)) continue;
                        foreach (var (sender, actions) in script)
                        {
                            // Passes over events that leave the zone alone and those that open
                            // this door as well. What is left turns the zone on behind a shut
                            // door, and each such point, door and event gives a line of its own.
                            if (!actions.Contains((spawnZone.Path, "Enable")) || actions.Contains((door.Path, "Open"))) continue;
                            problems.Add(CLASS + level.Name + ": " + point.Path + " stands behind the shut door " + door.Path + " when " + sender
                                         + " turns its spawn zone on");
                        }
                    }
                }
            }
        }
    }

    /// <summary>Whether the way from a point to another on the ground passes through the door's doorway (1.3 m wide).</summary>
    private static bool ThroughDoorway(Vector3 from, Vector3 to, Placed door)
    {
        // Works on the ground plane with x and z, ignoring height. At yaw 0 the doorway runs 0.65
        // either side of the door along x; at yaw 90 it runs along z.
        var a = door.Yaw * MathF.PI / 180f;
        var side = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 0.65f;
        var c = new Vector2(door.Pos.X, door.Pos.Z);
        return Crosses(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), c - side, c + side);
    }

    /// <summary>
    /// Solves p1 + t * r = q1 + u * s. For the way (0, -1) to (0, 1) and a doorway from (-0.65, 0)
    /// to (0.65, 0), d is -2.6 and both t and u come out as 0.5, so they cross.
    /// </summary>
    private static bool Crosses(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        var r = p2 - p1;
        var s = q2 - q1;
        var d = Cross(r, s);
        // Parallel or zero-length segments count as not crossing, which also keeps the division
        // away from zero.
        if (MathF.Abs(d) < 1e-6f) return false;
        var t = Cross(q1 - p1, s) / d;
        var u = Cross(q1 - p1, r) / d;
        // Both must lie within their segment, ends included, so touching the door's edge counts as
        // passing through.
        return t is >= 0f and <= 1f && u is >= 0f and <= 1f;
    }

    /// <summary>Each script event of the level ("sender path: event") with the (target path, action) pairs it runs.</summary>
    private static List<(string Sender, HashSet<(string, string)> Actions)> ScriptEvents(JsonElement doc)
    {
        // Each entry under m_Events gives one row with its own set of actions. The reachability
        // check asks of such a set whether it both enables a zone and opens a door.
        var list = new List<(string, HashSet<(string, string)>)>();
        foreach (var (_, type, f) in Components(doc))
        {
            if (type != "NESController" || f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("m_GameLogicInteractions", out var all)) continue;
            foreach (var entry in all.EnumerateArray())
            {
                if (!entry.TryGetProperty("m_Events", out var events)) continue;
                foreach (var e in events.EnumerateArray())
                {
                    // A missing reference or event name becomes an empty string, so that the entry
                    // and its actions are still listed.
                    var sender = e.TryGetProperty("m_InComponent", out var ic) && ic.TryGetProperty("ref", out var sr) ? sr.GetString() ?? "" : "";
                    var name = e.TryGetProperty("m_Event", out var en) ? en.GetString() ?? "" : "";
                    var actions = new HashSet<(string, string)>();
                    // An action without a target reference or an action name is left out.
                    if (e.TryGetProperty("m_Actions", out var acts))
                        foreach (var act in acts.EnumerateArray())
                            if (act.TryGetProperty("m_Target", out var target) && target.TryGetProperty("ref", out var tr) && act.TryGetProperty("m_TargetAction", out var ta))
                                actions.Add((tr.GetString() ?? "", ta.GetString() ?? ""));
                    list.Add((sender + " \"" + name + "\"", actions));
                }
            }
        }
        return list;
    }

    // ---- game events ----

    /// <summary>
    /// Every game event a level object of the level (or of a template it places) sets or watches is one of the level's
    /// events: the blackboard answers an unknown name with an error and the object never hears it change.
    /// </summary>
    private static void CheckGameEvents(DocumentCache docs, List<LevelDoc> levels, List<string> problems)
    {
        foreach (var level in levels)
        {
            // The declared names come from the level's own document, while uses are searched in
            // the placed templates too.
            var known = new HashSet<string>(StringComparer.Ordinal);
            var hasBlackboard = false;
            foreach (var (_, type, f) in Components(level.Root))
            {
                if (type != "GameBlackboard") continue;
                hasBlackboard = true;
                if (f.ValueKind == JsonValueKind.Object && f.TryGetProperty("_GameEvents", out var ge) && ge.TryGetProperty("_Names", out var names))
                    foreach (var n in names.EnumerateArray())
                        if (n.GetString() is { } s) known.Add(s);
            }
            // Without a blackboard there is no list of events to compare with, so the level is
            // passed over.
            if (!hasBlackboard) continue;
            // A name used by many objects is reported once per level, in sorted order.
            var missing = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var doc in LevelAndPlaced(docs, level))
                foreach (var (_, _, f) in Components(doc)) EventNames(f, known, missing);
            foreach (var name in missing)
                problems.Add(CLASS + level.Name + ": game event \"" + name + "\" is set or watched but not among the level's events");
        }
    }

    /// <summary>
    /// Searches the fields at any depth. An array under one of the event list names is read for the
    /// "Name" of its entries and not searched further; anything else is descended into. Fields that
    /// are undefined match no case and add nothing.
    /// </summary>
    private static void EventNames(JsonElement e, HashSet<string> known, SortedSet<string> missing)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (s_EventListFields.Contains(p.Name) && p.Value.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var entry in p.Value.EnumerateArray())
                            if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("Name", out var n) && n.GetString() is { Length: > 0 } name && !known.Contains(name))
                                missing.Add(name);
                    }
                    else EventNames(p.Value, known, missing);
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) EventNames(x, known, missing);
                break;
        }
    }

    // ---- texts ----

    /// <summary>The ids of the text database (every language file's ids of the first language found).</summary>
    public static HashSet<int> TextIds(string root)
    {
        var ids = new HashSet<int>();
        var folder = Path.Combine(root, "Texts");
        if (!Directory.Exists(folder)) return ids;
        foreach (var file in Directory.GetFiles(folder, "*.eng.txt"))
            foreach (var line in File.ReadLines(file))
            {
                // A line is read as an id, a space or tab, and then the text: "3110000 Come back"
                // gives 3110000.
                var t = line.TrimStart();
                var end = t.IndexOfAny(new[] { ' ', '\t' });
                // Digits alone are accepted, so comments, signs and headings fall out. A line that
                // holds an id and nothing after it has no separator and is skipped as well.
                if (end > 0 && int.TryParse(t.AsSpan(0, end), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
                    ids.Add(id);
            }
        return ids;
    }

    /// <summary>Every text id a content document names exists in the text database.</summary>
    private static void CheckTextIds(string root, List<string> problems)
    {
        var ids = TextIds(root);
        // With no ids found, each text id in the content would be reported, so the check is left
        // out.
        if (ids.Count == 0) return;
        // Covers the JSON files of the whole content folder, not just the levels.
        var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            JsonElement doc;
            // Files that do not parse are passed over here; LoadLevels already reports the level
            // documents among them.
            try { doc = JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.Clone(); }
            catch (JsonException) { continue; }
            var missing = new SortedSet<int>();
            TextFields(doc, ids, missing);
            foreach (var id in missing)
                problems.Add(CLASS + Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/') + ": text " + id + " is not in the text database");
        }
    }

    private static void TextFields(JsonElement e, HashSet<int> ids, SortedSet<int> missing)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // The fields listed in s_TextFields can also hold ordinary numbers. Those
                    // below 1,000,000 are not taken for text ids: 3110000 is looked up, while 12
                    // is ignored.
                    if (p.Value.ValueKind == JsonValueKind.Number && s_TextFields.Contains(p.Name) && p.Value.TryGetInt32(out var id) && id >= 1_000_000 && !ids.Contains(id))
                        missing.Add(id);
                    else TextFields(p.Value, ids, missing);
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) TextFields(x, ids, missing);
                break;
        }
    }

    // ---- the city's briefings ----

    private const string MISSION_TABLE = "City/CityGameplayData.json";

    /// <summary>The texts of the text database by id, as written in its files.</summary>
    private static Dictionary<int, string> Texts(string root)
    {
        // If an id occurs more than once, the last line read wins.
        var texts = new Dictionary<int, string>();
        var folder = Path.Combine(root, "Texts");
        if (!Directory.Exists(folder)) return texts;
        foreach (var file in Directory.GetFiles(folder, "*.eng.txt"))
            foreach (var line in File.ReadLines(file))
            {
                var t = line.TrimStart();
                var end = t.IndexOfAny(new[] { ' ', '\t' });
                // Uses the same line rules as TextIds and keeps the rest of the line, trimmed.
                if (end > 0 && int.TryParse(t.AsSpan(0, end), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
                    texts[id] = t[(end + 1)..].Trim();
            }
        return texts;
    }

    /// <summary>
    /// Every mission row names in its objective line the mission its level plays for the row's type: the objective the
    /// level's variant shows, its count filled in (a row with no subtype may get any variant but the story and chopper
    /// ones, so each of those). A row with briefing texts of its own is held to them; a generated row, whose texts are
    /// the same everywhere, to the level table's line for its type in each level it may draw, and every line the level
    /// table holds to its level.
    /// </summary>
    private static void CheckBriefings(string root, List<LevelDoc> levels, List<string> problems)
    {
        var file = Path.Combine(root, MISSION_TABLE);
        // Without a mission table, or with one that does not parse, there is nothing to compare
        // and no problem is added.
        if (!File.Exists(file)) return;
        JsonElement table;
        try { table = JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.Clone(); }
        catch (JsonException) { return; }
        var texts = Texts(root);
        // Building the dictionary would throw on a repeated name; the names come from files in one
        // folder, so they differ.
        var byName = levels.ToDictionary(l => l.Name, StringComparer.Ordinal);
        var lines = LevelLines(table);

        // Holds one briefing against what a level shows. A level that was not loaded is passed
        // over, a level with no objective for the type is a problem, and each variant whose line
        // differs in any character gives a problem of its own.
        void Compare(string who, string briefed, string name, string missionType, string subtype)
        {
            if (!byName.TryGetValue(name, out var level)) return;
            var shown = LevelObjectives(level.Root, missionType, subtype, texts);
            if (shown.Count == 0)
                problems.Add(CLASS + MISSION_TABLE + ": " + who + " plays " + missionType + " in " + name + ", which has no objective for it");
            foreach (var (variant, line) in shown)
                if (!string.Equals(line, briefed, StringComparison.Ordinal))
                    problems.Add(CLASS + MISSION_TABLE + ": " + who + " briefs \"" + briefed + "\" but " + name + "'s " + missionType + " variant " + variant + " shows \"" + line + "\"");
        }

        // First the level table itself is checked, with an empty subtype, so that each variant
        // which can be drawn must show the line. An id without a text is compared as an empty
        // line.
        foreach (var (name, byType) in lines)
            foreach (var (missionType, id) in byType)
                Compare("the level table's " + name + " row", texts.GetValueOrDefault(id, ""), name, missionType, "");

        foreach (var (_, type, fields) in Components(table))
        {
            if (type != "MissionFlowData" || fields.ValueKind != JsonValueKind.Object || !fields.TryGetProperty("m_Data", out var rows)) continue;
            foreach (var row in rows.EnumerateArray())
            {
                // A row without a mission type counts as KillZombies, the same default that
                // LevelLines uses; the two must stay alike for the lookup to match.
                var missionType = row.TryGetProperty("missionType", out var mt) ? mt.GetString() ?? "" : "KillZombies";
                var subtype = row.TryGetProperty("missionSubtype", out var st) ? st.GetString() ?? "" : "";
                // Names the row in the problem lines; -1 stands for a row without an id.
                var who = "mission row " + (row.TryGetProperty("m_UID", out var u) ? u.GetInt32() : -1);
                // an empty list draws any level of the table
                var rowLevels = row.TryGetProperty("levels", out var rl) && rl.GetArrayLength() > 0
                    ? rl.EnumerateArray().Select(l => l.GetString() ?? "").ToList()
                    : lines.Keys.ToList();
                // An empty list of texts counts as none, which makes the row a generated one.
                var own = row.TryGetProperty("texts", out var rowTexts) && rowTexts.ValueKind == JsonValueKind.Array && rowTexts.GetArrayLength() > 0;
                if (own)
                {
                    foreach (var set in rowTexts.EnumerateArray())
                    {
                        if (!set.TryGetProperty("m_Objective", out var o) || !o.TryGetInt32(out var objectiveId)) continue;
                        // Each text set is compared in each level of the row, so one set that does
                        // not fit is reported for all the levels concerned.
                        foreach (var name in rowLevels) Compare(who, texts.GetValueOrDefault(objectiveId, ""), name, missionType, subtype);
                    }
                    // A row with its own texts is not held to the level table as well.
                    continue;
                }
                foreach (var name in rowLevels)
                {
                    // Zero stands for a level missing from the table, a type missing from its row,
                    // or an objective entry without a readable id.
                    var id = lines.TryGetValue(name, out var byType) ? byType.GetValueOrDefault(missionType) : 0;
                    if (id == 0) problems.Add(CLASS + MISSION_TABLE + ": " + who + " is generated and plays " + missionType + " in " + name + ", but the level table names no objective for it there");
                    else Compare(who, texts.GetValueOrDefault(id, ""), name, missionType, subtype);
                }
            }
        }
    }

    /// <summary>The level table's objective line ids: level, then mission type.</summary>
    private static Dictionary<string, Dictionary<string, int>> LevelLines(JsonElement table)
    {
        // Keyed by level name, then by mission type as written in the table.
        var lines = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        foreach (var (_, type, fields) in Components(table))
        {
            if (type != "MissionGraphicData" || fields.ValueKind != JsonValueKind.Object || !fields.TryGetProperty("m_Data", out var rows)) continue;
            foreach (var row in rows.EnumerateArray())
            {
                var name = row.TryGetProperty("level", out var l) ? l.GetString() ?? "" : "";
                // Several rows for one level share a dictionary. The level is entered before its
                // objectives are looked at, so a level without any still belongs to those an empty
                // "levels" list may draw.
                var byType = lines.TryGetValue(name, out var known) ? known : lines[name] = new Dictionary<string, int>(StringComparer.Ordinal);
                if (!row.TryGetProperty("objectives", out var objectives) || objectives.ValueKind != JsonValueKind.Array) continue;
                foreach (var o in objectives.EnumerateArray())
                {
                    var missionType = o.TryGetProperty("missionType", out var mt) ? mt.GetString() ?? "" : "KillZombies";
                    // A later entry for the same type replaces the earlier one, and an unreadable
                    // id is stored as 0.
                    byType[missionType] = o.TryGetProperty("objective", out var id) && id.TryGetInt32(out var v) ? v : 0;
                }
            }
        }
        return lines;
    }

    /// <summary>The kill count an objective asks for; one drawn at the start is a range, which no briefing names.</summary>
    private static string Kills(JsonElement fields)
    {
        // Read as a double and cut to a whole number, because the field may be written with a
        // decimal point.
        var kills = fields.TryGetProperty("m_KilledZombies", out var k) ? (int)k.GetDouble() : 0;
        var add = fields.TryGetProperty("m_KilledZombiesRandomAdd", out var a) ? (int)a.GetDouble() : 0;
        var text = kills.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The random part has an exclusive upper end: 20 kills with an addition of 5 gives "20 to
        // 24", and with no addition just "20".
        return add > 0 ? text + " to " + (kills + add - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : text;
    }

    /// <summary>The objective line each variant the mission type can play in the level shows as it starts.</summary>
    private static List<(string Variant, string Line)> LevelObjectives(JsonElement level, string missionType, string subtype, Dictionary<int, string> texts)
    {
        // Paths of the flow objects for this mission type, ending in a slash so that only what
        // lies beneath them matches later.
        var supports = new List<string>();
        foreach (var (path, type, fields) in Components(level))
            if (type == "GameFlowSupport" && fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("MissionType", out var t) && t.GetString() == missionType)
                supports.Add(path + "/");
        var lines = new List<(string, string)>();
        // Objects to carry are summed per variant while the objectives are merely collected. The
        // lines are filled in afterwards, since the walk may reach an objective before the objects
        // it counts.
        var carried = new Dictionary<string, int>(StringComparer.Ordinal);
        var objectives = new List<(string Variant, JsonElement Fields)>();
        foreach (var (path, type, fields) in Components(level))
        {
            var support = supports.FirstOrDefault(s => path.StartsWith(s, StringComparison.Ordinal));
            if (support is null) continue;
            // The variant is the first name below the flow object. With a support path
            // "Flow/Kill/" and a component at "Flow/Kill/A/Goal", it is "A".
            var variant = path[support.Length..].Split('/')[0];
            // A given subtype must match the variant exactly, and can thereby pick a story or
            // helicopter one. An empty subtype takes any variant except those two sorts.
            var playable = subtype.Length > 0 ? variant == subtype : !variant.Contains("Story", StringComparison.Ordinal) && !variant.Contains("Heli", StringComparison.Ordinal);
            if (!playable) continue;
            // An object without an Instances value counts as one. Two objects, one with 3
            // instances and one without the field, make 4.
            if (type == "CarryCVObject") carried[variant] = carried.GetValueOrDefault(variant) + (fields.TryGetProperty("Instances", out var n) ? n.GetInt32() : 1);
            if (type == "GameFlowObjective" && fields.ValueKind == JsonValueKind.Object) objectives.Add((variant, fields));
        }
        foreach (var (variant, fields) in objectives)
        {
            // An objective without a positive text id shows no line, so it is left out; if no
            // others remain, Compare reports the level as having no objective.
            if (!fields.TryGetProperty("m_ObjectiveText", out var id) || !id.TryGetInt32(out var textId) || textId <= 0) continue;
            var line = texts.GetValueOrDefault(textId, "");
            var kind = fields.TryGetProperty("m_Objective", out var k) ? k.GetString() : "";
            // Formatted without regard to culture, so 90 seconds becomes "90" and a fraction gets
            // a point. A missing field gives "0".
            string Number(string field) => fields.TryGetProperty(field, out var v) ? v.GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
            // Fills the placeholder that belongs to the kind of objective, so the line can be
            // compared with a briefing that already names the number. Other kinds keep their text
            // unchanged, placeholders included.
            line = kind switch
            {
                "Timer" => line.Replace("%f", Number("m_TimerSeconds"), StringComparison.Ordinal),
                "KillAllZombies" => line.Replace("%d", Kills(fields), StringComparison.Ordinal),
                "CarryObject" => line.Replace("%d", carried.GetValueOrDefault(variant).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
                _ => line,
            };
            lines.Add((variant, line));
        }
        return lines;
    }
}
