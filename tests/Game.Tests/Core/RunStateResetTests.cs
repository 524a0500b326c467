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
/// The engine's shutdown, <see cref="GameDataReset"/> and the next boot must give a second run in one process (the
/// tests, the play bench) every static of the engine and the game as a first run has it just booted, or it starts from
/// the first one's leftovers. Both runs are copies of the assemblies of their own, loaded apart.
/// </summary>
public class RunStateResetTests(ITestOutputHelper output) : GameCoreTest
{
    /// <summary>Statics a run may leave as it set them, by "Type." (all of a type's) or "Type.field", each group with why.</summary>
    private static readonly string[] RunIndependent =
    {
        // What the machine is (its processor, the system random source's seed), the live textures the GPU holds, the
        // stand-in ad network's one worker thread.
        "Rotmarch.Game.Foundation.FoundationPlatform.<DeviceFacts>k__BackingField", "Rotmarch.Game.Foundation.MiscUtils.<SysRandom>k__BackingField",
        "Rotmarch.Engine.Texture.s_Live", "Rotmarch.Game.Plugins.StandIn.SdkThread.s_Thread",
        // What the game registers with the engine once (its modules, their loaders), the same for every run after.
        "Rotmarch.Engine.Hosting.EngineModules.s_Types", "Rotmarch.Engine.Resources.s_Loaders",
        // Caches keyed by what the code is (types, members, message names, bone paths, number texts): the same in
        // every run; weak tables keyed by objects that die with their run.
        "Rotmarch.Engine.BehaviourTypeInfo.s_Cache", "Rotmarch.Engine.Cloner.", "Rotmarch.Engine.Content.DesignerMembers.s_Members",
        "Rotmarch.Engine.Content.JsonTree.t_Keys", "Rotmarch.Engine.Content.TypeCatalog.", "Rotmarch.Engine.FloatBinding.s_Setters",
        "Rotmarch.Engine.ImGuiSystem.s_OnGui", "Rotmarch.Engine.Invoker.s_Methods", "Rotmarch.Engine.Messaging.s_Expected",
        "Rotmarch.Engine.RenderCallbacks.s_ByType", "Rotmarch.Game.Core.NESController.s_Methods", "Rotmarch.Game.Agents.HumanoidRigParts.s_Paths",
        "Rotmarch.Game.Hud.HudIndicators.s_Numbers", "Rotmarch.Game.Foundation.WaitFor.m_Seconds",
        "Rotmarch.Game.Gui.GUIBase_FontEx.s_ReadSets", "Rotmarch.Game.Damage.SemanticMaterialManager+Effect.s_EmittersOf",
        // Pools and scratch of spare objects, handed out cleared.
        "Rotmarch.Engine.World.s_ListPool", "Rotmarch.Engine.World.s_ObjListPool", "Rotmarch.Engine.GUIContent.",
        "Rotmarch.Game.Agents.AStarGOAPMap.s_NodePool", "Rotmarch.Game.Agents.GOAPPlan.s_Spare",
        "Rotmarch.Game.Agents.WorldStatePropFactory.m_UnusedProps", "Rotmarch.Game.Agents.AnimSet+KeyedAnimList.s_Scratch",
        "Rotmarch.Game.Damage.HitDetection.", "Rotmarch.Game.Damage.SemanticMaterialManager+Effect.s_Free",
        "Rotmarch.Game.Gui.GUIBase_Widget.s_ListPool", "Rotmarch.Game.Gui.GuiBaseUtils.s_Layouts",
        // Counters that need only be unique in the process, or that benches and tests read as differences.
        "Rotmarch.Engine.EngineObject.s_NextInstanceId", "Rotmarch.Engine.World.s_BodyEpoch", "Rotmarch.Engine.World.s_RunEpoch",
        "Rotmarch.Game.Gui.GUIBase_Layout.ms_LayoutUniqueIdCnt", "Rotmarch.Game.Agents.GOAPGoal.id",
        "Rotmarch.Engine.Animation.<CopiesMade>k__BackingField", "Rotmarch.Game.Agents.AgentActionFactory.<CreatedCount>k__BackingField",
        "Rotmarch.Game.Agents.FactsFactory.<CreatedCount>k__BackingField", "Rotmarch.Game.Agents.GOAPPlan.<CreatedCount>k__BackingField",
        "Rotmarch.Game.Agents.WorldStatePropFactory.<CreatedCount>k__BackingField",
        "Rotmarch.Game.Damage.SemanticMaterialManager+Effect.s_Prepared", "Rotmarch.Game.Core.Game.<ClearInstancesCount>k__BackingField",
        // Run state the resets and the boot do not restore yet, each set by the run before it is read, so no second
        // run has been seen to depend on it; docs/architecture.md ("Run state") says why each is left. Take a name
        // off as its subsystem's state moves onto the run.
        "Rotmarch.Engine.ImGui.s_Event", "Rotmarch.Engine.LocalNotifications.<ChannelId>k__BackingField",
        "Rotmarch.Engine.LocalNotifications.<PresentationOptions>k__BackingField", "Rotmarch.Engine.World.s_FailedAt",
        "Rotmarch.Game.Agents.HumanoidRigParts.s_Rig", "Rotmarch.Game.Damage.SpriteEffectsManager.<Instance>k__BackingField",
        "Rotmarch.Game.Gui.ZKFontManager.", "Rotmarch.Game.Gui.ZKGuiManager.s_InstanceRun", "Rotmarch.Game.Menus.custom_inputs.",
        "Rotmarch.Game.Menus.GuiOptions.", "Rotmarch.Game.Core.Game.MissionCounter",
    };

    private static bool Kept(string field) =>
        RunIndependent.Any(k => k.EndsWith('.') ? field.StartsWith(k, StringComparison.Ordinal) && field.IndexOf('.', k.Length) < 0
                                                : field == k);

    private static readonly string[] Assemblies = { "Rotmarch.Engine", "Rotmarch.Game" };

    [Fact]
    public void A_second_run_boots_with_every_static_as_the_first_run_booted_with_it()
    {
        // Both sides are copies of their own, so what other tests in this process left behind plays no part: the run
        // plays in one copy, the other is never touched.
        var dir = Path.GetDirectoryName(typeof(GameDataReset).Assembly.Location)!;
        var played = Isolated(dir, "played run");
        var fresh = Isolated(dir, "fresh statics");
        try
        {
            // what a second run starts from, against what a first run starts from: both just booted alike
            var data = Path.Combine(DataDir, "copy");
            PlayAndBootAgain(played, data);
            Boot(fresh, data);
            var before = Snapshot(Assemblies.Select(a => Load(fresh, dir, a)));
            var after = Snapshot(Assemblies.Select(a => Load(played, dir, a)));
            ShutDown(fresh);
            ShutDown(played);
            var left = after.Where(kv => !Kept(kv.Key) && before.TryGetValue(kv.Key, out var was) && was != kv.Value)
                .Select(kv => kv.Key + ": first run " + before[kv.Key] + ", second run " + kv.Value)
                .OrderBy(s => s, StringComparer.Ordinal)
                .ToList();
            foreach (var l in left) output.WriteLine(l);
            Assert.True(left.Count == 0, "statics a second run boots with as the first run left them:\n" + string.Join("\n", left));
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

    private static Type TypeIn(AssemblyLoadContext context, string assembly, string name) =>
        Load(context, Path.GetDirectoryName(typeof(GameDataReset).Assembly.Location)!, assembly).GetType(name, true)!;

    private static object? Call(Type t, string method, object? on, params object?[] args) =>
        t.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance, args.Select(a => a!.GetType()).ToArray())!.Invoke(on, args);

    /// <summary>Starts the copy's engine as a run of the tests does: the game's tables forgotten, then the boot.</summary>
    private static object Boot(AssemblyLoadContext context, string dataDir)
    {
        Call(TypeIn(context, "Rotmarch.Game", "Rotmarch.Game.Core.GameDataReset"), "All", null);
        var options = Activator.CreateInstance(TypeIn(context, "Rotmarch.Engine", "Rotmarch.Engine.Hosting.EngineOptions"))!;
        foreach (var (name, value) in new (string, object)[] { ("LogToFile", false), ("LogToConsole", false), ("Seed", 1), ("ContentDir", RepoContent), ("DataDir", dataDir) })
            options.GetType().GetProperty(name)!.SetValue(options, value);
        return TypeIn(context, "Rotmarch.Engine", "Rotmarch.Engine.Hosting.HeadlessHost").GetMethod("Start")!.Invoke(null, new[] { options })!;
    }

    private static void ShutDown(AssemblyLoadContext context)
    {
        Call(TypeIn(context, "Rotmarch.Engine", "Rotmarch.Engine.Hosting.EngineLoop"), "Shutdown", null);
        Call(TypeIn(context, "Rotmarch.Game", "Rotmarch.Game.Core.GameDataReset"), "All", null);
    }

    /// <summary>
    /// In the copy: boots to the city, plays the underpass's kill mission for a while, opens the demo menu, then ends
    /// the run and boots again as a second run in one process does.
    /// </summary>
    private static void PlayAndBootAgain(AssemblyLoadContext context, string dataDir)
    {
        Type E(string name) => TypeIn(context, "Rotmarch.Engine", "Rotmarch.Engine." + name);
        Type G(string name) => TypeIn(context, "Rotmarch.Game", "Rotmarch.Game." + name);
        object? Get(Type t, string property, object? on = null) => t.GetProperty(property)!.GetValue(on);

        var hostType = E("Hosting.HeadlessHost");
        var host = Boot(context, dataDir);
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

        ShutDown(context);
        Boot(context, dataDir);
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
                    value = Describe(field.GetValue(null), 2);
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
