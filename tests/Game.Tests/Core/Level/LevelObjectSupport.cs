using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Core.Level;

/// <summary>A level with a player agent standing at the origin and a main camera.</summary>
public abstract class LevelObjectTest : LevelTest
{
    protected readonly AgentHuman PlayerAgent;
    protected readonly ComponentPlayer PlayerComponent;
    protected readonly GameObject MainCamera;

    protected LevelObjectTest(params string[] events) : base(events)
    {
        var go = new GameObject("Player");
        PlayerAgent = go.AddComponent<AgentHuman>();
        PlayerAgent.BlackBoard.Health = 100f;
        PlayerAgent.BlackBoard.DontUpdate = false;
        PlayerComponent = go.AddComponent<ComponentPlayer>();
        Player.Player.Instance = PlayerComponent;
        MainCamera = new GameObject("MainCamera") { tag = "MainCamera" };
        MainCamera.AddComponent<Camera>();
    }

    /// <summary>A clip that moves its object along x for <paramref name="length"/> seconds.</summary>
    protected static AnimationClip Clip(string name, float length)
    {
        var c = new AnimationClip { name = name, wrapMode = WrapMode.Once };
        c.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 1f));
        return c;
    }

    protected static AudioClip Sound(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000, false);

    protected GameObject CutsceneCamera(string name = "CutCam")
    {
        var go = new GameObject(name);
        go.AddComponent<Camera>();
        go.AddComponent<Animation>();
        return go;
    }

    protected void Set(string ev, bool on) => Blackboard.GameEvents.Update(ev, on ? Game.Core.GameEvents.E_State.True : Game.Core.GameEvents.E_State.False);

    /// <summary>Runs until <paramref name="seconds"/> of game time have passed since <paramref name="from"/>.</summary>
    protected void RunTo(float from, float seconds) => Host.RunUntil(() => Time.time >= from + seconds - 1e-4f);
}
