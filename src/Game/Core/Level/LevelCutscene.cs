using Rotmarch.Game.Agents;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Core;

/// <summary>
/// One camera cut or cutscene at a time: a second run would take the cutscene camera for the main one and hand control
/// back in the middle of the first. A run that was stopped from outside (its owner gone or its routine stopped) frees
/// the slot by itself.
/// </summary>
public static class LevelCutscene
{
    private static object? s_Owner;
    private static Coroutine? s_Routine;

    public static bool IsRunning
    {
        get
        {
            if (s_Owner is null) return false;
            if (s_Owner is EngineObject o && !o) return Free();
            if (s_Routine is not null && s_Routine.isDone) return Free();
            return true;
        }
    }

    /// <summary>Starts <paramref name="routine"/> on <paramref name="host"/> unless another run holds the slot.</summary>
    public static bool TryStart(Behaviour host, object owner, System.Collections.IEnumerator routine)
    {
        if (IsRunning)
        {
            Ignored(owner);
            return false;
        }
        s_Owner = host;
        s_Routine = null;
        var c = host.StartCoroutine(routine);
        // The routine may have ended within its first step.
        if (ReferenceEquals(s_Owner, host)) s_Routine = c;
        return true;
    }

    public static void Ignored(object owner) => Debug.Log("LevelCutscene: " + OwnerName(owner) + " ignored, a cutscene is running");

    /// <summary>Called by a run as its last step.</summary>
    public static void End()
    {
        s_Owner = null;
        s_Routine = null;
    }

    private static bool Free()
    {
        End();
        return false;
    }

    private static string OwnerName(object owner) => owner is EngineObject o ? o.name : owner.GetType().Name;

    /// <summary>Deactivates the main camera's object and gives it back for the return.</summary>
    public static GameObject? HideMainCamera()
    {
        var main = Camera.main;
        var go = main is null ? null : main.gameObject;
        go._SetActiveRecursively(false);
        return go;
    }

    public static void FadeOut(float duration) => ZKGuiManager.Instance?.FadeOut(duration);

    public static void FadeIn(float duration) => ZKGuiManager.Instance?.FadeIn(duration);

    /// <summary>Plays the state named after <paramref name="clip"/> on the object's animation player; its length, or 0.</summary>
    public static float PlayOn(GameObject? go, AnimationClip? clip)
    {
        if (go is null || clip is null) return 0f;
        var anim = go.GetComponent<Animation>();
        if (anim is null) return 0f;
        if (anim[clip.name] is null) anim.AddClip(clip, clip.name);
        anim.Play(clip.name, PlayMode.StopAll);
        return anim[clip.name]?.length ?? clip.length;
    }

    public static AgentHuman? PlayerAgent => Rotmarch.Game.Player.Player.Instance?.Owner;
}
