/*
 * Builds the small level that the level tests share, with a game, the real HUD, a blackboard, a
 * NESController and a mission whose own start is held back. A test adds its objects with Child,
 * connects senders to receivers with Wire and Action, and calls StartMission once its zones are in
 * the mission's list. Recorder keeps the calls that wired actions make, in order, for the test to
 * compare.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Tests.Core.Level;

/// <summary>A receiver of wired actions that records its calls.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders and emptied by the LevelTest constructor, so calls from one test
    /// don't show up in the next.
    /// </summary>
    public static readonly List<string> Calls = new();

    /// <summary>
    /// The frame number lets a test tell when a delayed action arrived, not just that it did.
    /// </summary>
    public void Ping() => Calls.Add(name + ".Ping@" + Time.frameCount);
    public void Pong() => Calls.Add(name + ".Pong");
    public void Text(string s) => Calls.Add(name + ".Text(" + s + ")");
    public void Number(int n) => Calls.Add(name + ".Number(" + n + ")");
    public void Flag(bool b) => Calls.Add(name + ".Flag(" + b + ")");
    public void Amount(float f) => Calls.Add(name + ".Amount(" + f.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
    public void Thing(GameObject go) => Calls.Add(name + ".Thing(" + go.name + ")");
    public void Throws() => throw new InvalidOperationException("boom");
}

/// <summary>A sender that raises what the test asks.</summary>
public class Sender : Behaviour
{
}

public abstract class LevelTest : CoreTest
{
    protected readonly GameBlackboard Blackboard;
    protected readonly Mission Mission;
    protected readonly NESController Controller;
    protected readonly GameObject Root;

    protected LevelTest(params string[] events)
    {
        Recorder.Calls.Clear();
        MakeGame();
        // The level's HUD is the real one of the level GUI scene; its layouts collect their widgets in the first late step.
        SceneManager.LoadScene(Mission.GUI_16_9, LoadSceneMode.Additive);
        // The HUD must have had these frames before Init below, or its layouts would not have
        // their widgets yet.
        Host.Run(2);
        Root = new GameObject("_GameZone");
        var bb = new GameObject("Blackboard");
        Blackboard = bb.AddComponent<GameBlackboard>();
        foreach (var e in events) Blackboard.GameEvents.Add(e, GameEvents.E_State.False);
        Controller = Root.AddComponent<NESController>();
        Mission = new GameObject("Mission").AddComponent<Mission>();
        // The mission's own start loads and waits for its GUI scene; these tests start the HUD themselves.
        Mission.enabled = false;
        GuiHUD.Instance!.Init(Mission);
    }

    protected static HudIndicators Indicators => GuiHUD.hudIndicators!;

    /// <summary>The mission counter as the HUD shows it.</summary>
    protected static string CounterText => Indicators.m_Counter!.GetText();

    protected static int Counter => int.Parse(CounterText, System.Globalization.CultureInfo.InvariantCulture);

    protected static string ObjectiveText => GuiHUD.hudMessages!.m_Objective!.m_Text;

    protected static List<GameObject> RadarObjects => GuiHUD.hudRadar!.RegisteredObjects().ToList();

    /// <summary>
    /// Null when the object has no bar. Comparing by reference keeps any equality operator of the
    /// engine out of the search.
    /// </summary>
    protected static HudIndicators.ObjectHP? BarOf(GameObject go) => Indicators.ObjectHPs.Find(b => ReferenceEquals(b.obj, go));

    /// <summary>What the mission does once its GUI is up: the checkpoint's zone is current, the others off, "RESET" pulsed.</summary>
    protected void StartMission()
    {
        var game = Game.Core.Game.Instance;
        if (game is not null) game.GameState = E_GameState.Game;
        var wanted = game?.CurrentGameZone ?? 0;
        // With three zones and a wanted index of 1, zones 0 and 2 are disabled and zone 1 is
        // enabled only after the loop, when the others are off.
        for (var i = 0; i < Mission.GameZones.Count; i++)
            if (i == wanted) Mission.CurrentGameZone = Mission.GameZones[i];
            else Mission.GameZones[i].Disable();
        Mission.CurrentGameZone?.Enable();
        Blackboard.GameEvents.Update(GameEvents.RESET, GameEvents.E_State.True);
        // Back to False, so that a later StartMission raises RESET as a real change again.
        Blackboard.GameEvents.Update(GameEvents.RESET, GameEvents.E_State.False);
    }

    protected static NESActionInfo Action(Component target, string action, float delay = 0f, object? arg = null, bool disabled = false)
    {
        var a = new NESActionInfo { m_Target = target.gameObject, m_TargetComponent = target, m_TargetAction = action, m_Delay = delay, m_Disabled = disabled };
        // A null argument means the action takes no parameter, so null itself can't be passed to a
        // receiver.
        if (arg is not null)
        {
            a.m_1stParam = new NESActionParamInfo();
            a.m_1stParam.SetValue(arg);
        }
        return a;
    }

    protected void Wire(Component sender, string ev, params NESActionInfo[] actions)
    {
        // Each sender object has one entry: wiring two events of the same object adds both to it,
        // and wiring the same event twice keeps two separate records.
        var obj = Controller.m_GameLogicInteractions.Find(o => o.m_InObject == sender.gameObject);
        if (obj is null)
        {
            obj = new NESObjectInfo { m_InObject = sender.gameObject };
            Controller.m_GameLogicInteractions.Add(obj);
        }
        obj.m_Events.Add(new NESEventInfo { m_InComponent = sender, m_Event = ev, m_Actions = actions.ToList() });
    }

    protected T Child<T>(string name, GameObject? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        // Parented before the component is added, so the component already has its place in the
        // level when it is created.
        go.transform.SetParent((parent ?? Root).transform, false);
        return go.AddComponent<T>();
    }

    public override void Dispose()
    {
        // The instance is static and would otherwise outlive this test's scene.
        GuiHUD.Instance = null;
        base.Dispose();
    }
}
