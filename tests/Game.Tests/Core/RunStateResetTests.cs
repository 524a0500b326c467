using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Core;
using Xunit.Abstractions;

namespace Rotmarch.Game.Tests.Core;

/// <summary>
/// The engine's shutdown and <see cref="GameDataReset"/> must leave every static of the engine and the game as a fresh
/// start of the program has it, or a second run in one process (the tests, the play bench) starts from the first
/// one's leftovers. The fresh side is a second copy of the assemblies, loaded apart, whose statics nothing has touched.
/// </summary>
public class RunStateResetTests(ITestOutputHelper output) : GameCoreTest
{
    /// <summary>Statics a run may leave as it set them, by "Type." (all of a type's) or "Type.field", each group with why.</summary>
    private static readonly string[] RunIndependent =
    {
        // Set by every boot from its options before anything reads them (EngineLoop.Boot, LocalNotifications' hook).
        "Rotmarch.Engine.Application.s_ContentDir", "Rotmarch.Engine.Application.s_DataDir",
        "Rotmarch.Engine.Application.<isBatchMode>k__BackingField", "Rotmarch.Engine.Debug.<ConsoleEnabled>k__BackingField",
        "Rotmarch.Engine.Random.", "Rotmarch.Engine.Hosting.EngineLoop.s_Backend", "Rotmarch.Engine.Hosting.EngineLoop.s_LastReal",
        "Rotmarch.Engine.Hosting.EngineModules.s_Types", "Rotmarch.Engine.LocalNotifications.",
        // What the machine is: its culture before the engine pinned the invariant one, its processor, the key store
        // warmed once per process, the stand-in ad network's one worker thread, the live textures the GPU holds.
        "Rotmarch.Engine.Hosting.EngineLoop.s_DeviceCulture", "Rotmarch.Game.Foundation.FoundationPlatform.<DeviceFacts>k__BackingField",
        "Rotmarch.Engine.KeyValueStore.s_Warmed", "Rotmarch.Game.Plugins.StandIn.SdkThread.s_Thread", "Rotmarch.Engine.Texture.s_Live",
        "Rotmarch.Game.Foundation.MiscUtils.<SysRandom>k__BackingField",
        // Caches keyed by what the code is (types, members, message names, bone paths, number texts): the same in
        // every run; weak tables keyed by objects that die with their run.
        "Rotmarch.Engine.BehaviourTypeInfo.s_Cache", "Rotmarch.Engine.Cloner.", "Rotmarch.Engine.Content.DesignerMembers.s_Members",
        "Rotmarch.Engine.Content.JsonTree.t_Keys", "Rotmarch.Engine.Content.TypeCatalog.", "Rotmarch.Engine.Content.SceneDocumentBuilder.s_Kinds", "Rotmarch.Engine.FloatBinding.s_Setters",
        "Rotmarch.Engine.ImGuiSystem.s_OnGui", "Rotmarch.Engine.Invoker.s_Methods", "Rotmarch.Engine.Messaging.s_Expected",
        "Rotmarch.Engine.RenderCallbacks.s_ByType", "Rotmarch.Engine.Shader.s_ByName", "Rotmarch.Engine.AndroidBridge.s_Handlers",
        "Rotmarch.Game.Core.NESController.s_Methods", "Rotmarch.Game.Agents.HumanoidRigParts.s_Paths",
        "Rotmarch.Game.Hud.HudIndicators.s_Numbers", "Rotmarch.Game.Foundation.WaitFor.m_Seconds",
        "Rotmarch.Game.Gui.GUIBase_FontEx.s_ReadSets", "Rotmarch.Game.Damage.SemanticMaterialManager+Effect.s_EmittersOf",
        // Which kinds of asset file are read ahead, and how: registered once per process by the engine and the game.
        "Rotmarch.Engine.Content.ContentReadAhead.s_Readers", "Rotmarch.Engine.Content.ContentReadAhead.s_TextReaders",
        "Rotmarch.Game.Gui.GuiAssets.s_ReadAheadRegistered",
        // Pools and scratch of spare objects, handed out cleared.
        "Rotmarch.Engine.World.s_ListPool", "Rotmarch.Engine.World.s_ObjListPool", "Rotmarch.Engine.GUILayout.s_Pool",
        "Rotmarch.Engine.GUIContent.", "Rotmarch.Game.Agents.AStarGOAPMap.s_NodePool", "Rotmarch.Game.Agents.GOAPPlan.s_Spare",
        "Rotmarch.Game.Agents.WorldStatePropFactory.m_UnusedProps", "Rotmarch.Game.Agents.AnimSet+KeyedAnimList.s_Scratch",
        "Rotmarch.Game.Damage.HitDetection.", "Rotmarch.Game.Damage.SemanticMaterialManager+Effect.s_Free",
        "Rotmarch.Game.Gui.GUIBase_Widget.s_ListPool", "Rotmarch.Game.Gui.GuiBaseUtils.s_Layouts",
        // Counters that need only be unique in the process, or that benches and tests read as differences.
        "Rotmarch.Engine.EngineObject.s_NextInstanceId", "Rotmarch.Engine.RunState.s_Slots", "Rotmarch.Engine.World.s_BodyEpoch", "Rotmarch.Engine.World.s_RunEpoch",
        "Rotmarch.Game.Gui.GUIBase_Layout.ms_LayoutUniqueIdCnt", "Rotmarch.Game.Agents.GOAPGoal.id",
        "Rotmarch.Engine.Animation.<CopiesMade>k__BackingField", "Rotmarch.Engine.Content.ContentReadAhead.s_Taken", "Rotmarch.Engine.PlatformServices.<AheadTaken>k__BackingField", "Rotmarch.Game.Agents.AgentActionFactory.<CreatedCount>k__BackingField",
        "Rotmarch.Game.Agents.FactsFactory.<CreatedCount>k__BackingField", "Rotmarch.Game.Agents.GOAPPlan.<CreatedCount>k__BackingField",
        "Rotmarch.Game.Agents.WorldStatePropFactory.<CreatedCount>k__BackingField",
        "Rotmarch.Game.Damage.SemanticMaterialManager+Effect.s_Prepared", "Rotmarch.Game.Core.Game.<ClearInstancesCount>k__BackingField",
        // Restored by their engine system's own boot, which this check does not run: the scene look, shader globals,
        // lightmaps and quality (the render system), the screen and the scripted input (input), the immediate GUI,
        // the platform bridge and the protected store, models and the physics layer matrix.
        "Rotmarch.Engine.RenderSettings.", "Rotmarch.Engine.Shader.s_GlobalFloats", "Rotmarch.Engine.Shader.s_GlobalKeywords",
        "Rotmarch.Engine.Shader.s_GlobalVectors", "Rotmarch.Engine.LightmapSettings.s_Lightmaps",
        "Rotmarch.Engine.QualitySettings.s_Level", "Rotmarch.Engine.Screen.<sleepTimeout>k__BackingField",
        "Rotmarch.Engine.ScriptedInput.<Current>k__BackingField", "Rotmarch.Engine.AndroidBridge.s_Calls",
        "Rotmarch.Engine.ModelSystem.s_Models", "Rotmarch.Engine.PhysicsWorld.s_Ignore", "Rotmarch.Engine.ProtectedStore.s_InMemory",
    };

    private static bool Kept(string field) =>
        RunIndependent.Any(k => k.EndsWith('.') ? field.StartsWith(k, StringComparison.Ordinal) && field.IndexOf('.', k.Length) < 0
                                                : field == k);

    private static readonly string[] Assemblies = { "Rotmarch.Engine", "Rotmarch.Game" };

    [Fact]
    public void A_run_then_the_reset_leaves_every_static_as_a_fresh_start_has_it()
    {
        // Both sides are copies of their own, so what other tests in this process left behind plays no part: the run
        // plays in one copy, the other is never touched.
        var dir = Path.GetDirectoryName(typeof(GameDataReset).Assembly.Location)!;
        var played = Isolated(dir, "played run");
        var fresh = Isolated(dir, "fresh statics");
        try
        {
            PlayAndReset(played, Path.Combine(DataDir, "copy"));
            var before = Snapshot(Assemblies.Select(a => Load(fresh, dir, a)));
            var after = Snapshot(Assemblies.Select(a => Load(played, dir, a)));
            var left = after.Where(kv => !Kept(kv.Key) && before.TryGetValue(kv.Key, out var was) && was != kv.Value)
                .Select(kv => kv.Key + ": fresh " + before[kv.Key] + ", after the reset " + kv.Value)
                .OrderBy(s => s, StringComparer.Ordinal)
                .ToList();
            foreach (var l in left) output.WriteLine(l);
            Assert.True(left.Count == 0, "statics the reset leaves as the run set them:\n" + string.Join("\n", left));
        }
        finally
        {
            fresh.Unload();
        }
    }

    private static AssemblyLoadContext Isolated(string dir, string name)
    {
        // the played copy keeps a worker thread of the stand-in ad network, so it cannot be unloaded
        var context = new AssemblyLoadContext(name, isCollectible: name == "fresh statics");
        context.Resolving += (c, n) =>
        {
            var file = Path.Combine(dir, n.Name + ".dll");
            return File.Exists(file) ? c.LoadFromAssemblyPath(file) : null;
        };
        return context;
    }

    private static Assembly Load(AssemblyLoadContext context, string dir, string name) =>
        context.Assemblies.FirstOrDefault(a => a.GetName().Name == name) ?? context.LoadFromAssemblyPath(Path.Combine(dir, name + ".dll"));

    /// <summary>
    /// In the copy: boots to the city, plays the underpass's kill mission for a while, opens the demo menu, then ends
    /// the run and resets as a second run in one process does (the engine's shutdown, the game's reset, and what
    /// every boot does before anything runs).
    /// </summary>
    private static void PlayAndReset(AssemblyLoadContext context, string dataDir)
    {
        var dir = Path.GetDirectoryName(typeof(GameDataReset).Assembly.Location)!;
        var engine = Load(context, dir, "Rotmarch.Engine");
        var game = Load(context, dir, "Rotmarch.Game");
        Type E(string name) => engine.GetType("Rotmarch.Engine." + name, true)!;
        Type G(string name) => game.GetType("Rotmarch.Game." + name, true)!;
        object? Get(Type t, string property, object? on = null) => t.GetProperty(property)!.GetValue(on);
        object? Call(Type t, string method, object? on, params object?[] args) =>
            t.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance, args.Select(a => a!.GetType()).ToArray())!.Invoke(on, args);

        Call(G("Core.GameDataReset"), "All", null);
        var options = Activator.CreateInstance(E("Hosting.EngineOptions"))!;
        foreach (var (name, value) in new (string, object)[] { ("LogToFile", false), ("LogToConsole", false), ("Seed", 1), ("ContentDir", RepoContent), ("DataDir", dataDir) })
            options.GetType().GetProperty(name)!.SetValue(options, value);
        var hostType = E("Hosting.HeadlessHost");
        var host = hostType.GetMethod("Start")!.Invoke(null, new[] { options })!;
        var scenes = E("SceneManager");
        string Scene()
        {
            var active = scenes.GetMethod("GetActiveScene")!.Invoke(null, null)!;
            return (string)Get(active.GetType(), "name", active)!;
        }
        bool Until(Func<bool> done, int frames)
        {
            for (var i = 0; i < frames && !done(); i++) Call(hostType, "Frame", host);
            return done();
        }

        Call(scenes, "LoadSceneImmediate", null, "Startup");
        Assert.True(Until(() => Scene() == "City", 3000), "the copy did not reach the city");
        var gameType = G("Core.Game");
        var theGame = Get(gameType, "Instance")!;
        gameType.GetField("StandaloneMission")!.SetValue(theGame, false);
        gameType.GetField("MissionType")!.SetValue(theGame, Enum.Parse(G("Core.E_MissionType"), "KillZombies"));
        gameType.GetField("MissionSubtype")!.SetValue(theGame, "GamePlay1");
        Call(gameType, "LoadLevel", theGame, "underpass");
        var player = G("Player.Player");
        Assert.True(Until(() => Get(player, "Instance") is { } p && Get(p.GetType(), "Owner", p) is not null, 1500), "the copy's mission did not start");
        Until(() => false, 120);
        Call(scenes, "LoadScene", null, "DemoMenu");
        Until(() => false, 30);

        var run = Get(E("RunState"), "Current");
        Call(E("Hosting.EngineLoop"), "Shutdown", null);
        Call(G("Core.GameDataReset"), "All", null);
        Call(E("Hosting.EngineLoop"), "ResetState", null);
        Assert.NotSame(run, Get(E("RunState"), "Current"));
    }

    /// <summary>Every static field of the assemblies' own types, by "Type.field", with a short account of its value.</summary>
    private static Dictionary<string, string> Snapshot(IEnumerable<Assembly> assemblies)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral) continue;
                string value;
                try
                {
                    // the run's own object is read to the bottom: all it holds must be new with the next run
                    value = Describe(field.GetValue(null), field.FieldType.FullName == "Rotmarch.Engine.RunState" ? 12 : 2);
                }
                catch (TargetInvocationException e)
                {
                    value = "type initialiser failed: " + e.InnerException?.GetType().Name;
                }
                values[type.FullName + "." + field.Name] = value;
            }
        }
        return values;
    }

    private static string CodeOf(MethodInfo method)
    {
        try
        {
            return Convert.ToBase64String(method.GetMethodBody()?.GetILAsByteArray() ?? Array.Empty<byte>());
        }
        catch (InvalidOperationException)
        {
            // a compiled expression has no readable body
            return method.Name;
        }
    }

    /// <summary>A value as its kind and contents, so the same state in two copies of the assemblies reads alike.</summary>
    private static string Describe(object? value, int depth)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            // a lambda with no captures reads by its code: the same clock set again by a reset is the same clock
            case Delegate d when d.Target is null || d.Method.IsStatic || d.Target.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false) && d.Target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0:
                return "delegate returning " + d.Method.ReturnType.Name + " " + CodeOf(d.Method);
            case Delegate d: return "delegate " + d.Method.DeclaringType?.FullName + "." + d.Method.Name;
            case Type t: return "type " + t.FullName;
            case MemberInfo m: return "member " + m.DeclaringType?.FullName + "." + m.Name;
            case Assembly a: return "assembly " + a.GetName().Name;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is decimal or DateTime or TimeSpan or Guid) return value.ToString()!;
        if (depth == 0) return type.Name;
        if (value is IEnumerable items && (type.IsArray || type.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true))
        {
            var parts = new List<string>();
            foreach (var item in items) parts.Add(Describe(item, depth - 1));
            return type.Name + "[" + string.Join(", ", parts) + "]";
        }
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return type.Name + "{" + string.Join(", ", fields.Select(f => f.Name + "=" + Describe(f.GetValue(value), depth - 1))) + "}";
    }
}
