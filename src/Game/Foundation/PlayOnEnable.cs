using System.Reflection;

namespace Rotmarch.Game.Foundation;

/// <summary>Plays the object's clip, sound and particles while it is switched on; stops them when it is switched off.</summary>
public class PlayOnEnable : Behaviour
{
    public bool PlayAnimation;
    public bool PlayAudio;
    public bool PlayParticle;

    private void OnEnable()
    {
        if (PlayAnimation) ClipPlayer.Call(gameObject, "Play");
        if (PlayAudio) GetComponent<AudioSource>()?.Play();
        if (PlayParticle) GetComponent<ParticleSystem>()?.Play();
    }

    private void OnDisable()
    {
        if (PlayAnimation) ClipPlayer.Call(gameObject, "Stop");
        if (PlayAudio) GetComponent<AudioSource>()?.Stop();
        if (PlayParticle) GetComponent<ParticleSystem>()?.Stop();
    }

    /// <summary>
    /// The clip component is found by its engine name and its parameterless operations are called, so this
    /// works with whichever clip player the engine carries (and does nothing on an object without one).
    /// </summary>
    private static class ClipPlayer
    {
        private const string COMPONENT = "Animation";
        private static readonly Dictionary<(Type, string), MethodInfo?> s_Methods = new();

        public static void Call(GameObject go, string operation)
        {
            var c = go.GetComponent(COMPONENT);
            if (c is null) return;
            var key = (c.GetType(), operation);
            if (!s_Methods.TryGetValue(key, out var m))
            {
                m = key.Item1.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                s_Methods[key] = m;
            }
            if (m is null) return;
            try { m.Invoke(c, null); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, c); }
        }
    }
}
