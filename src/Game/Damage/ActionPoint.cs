namespace Rotmarch.Game.Damage;

/// <summary>
/// A spot on an off-mesh link that makes agents cross it with a clip of its own; its enabled flag switches it, the
/// crossing itself belongs to the movement state.
/// </summary>
public class ActionPoint : Behaviour
{
    [Serializable]
    public class AnimData
    {
        public AnimationClip? m_Anim;
        public float m_MoveSpeed;
    }

    public bool AgentInvulnerable;
    public AnimData m_AnimMove = new();
    public AnimData m_AnimRun = new();
}

/// <summary>An editor marker of where something comes in; it only remembers its transform.</summary>
public class EntryPoint : Behaviour
{
    public static readonly Color Col = new(1f, 0.5f, 0f, 1f);

    [NonSerialized] private Transform? m_Transform;

    public Transform Transform => m_Transform ??= transform;

    private void Awake() => m_Transform = transform;
}

/// <summary>Playing an opening clip forwards or backwards on a part's animation player.</summary>
internal static class LevelClips
{
    public static float Length(AnimationClip? clip) => clip is null ? 0f : clip.length;

    public static void Ensure(Animation? player, AnimationClip? clip)
    {
        if (player is null || clip is null) return;
        if (player[clip.name] is null) player.AddClip(clip, clip.name);
    }

    public static void Forwards(Animation? player, AnimationClip? clip)
    {
        if (player is null || clip is null) return;
        var s = player[clip.name];
        if (s is null) return;
        s.speed = 1f;
        s.time = 0f;
        player.Play(clip.name);
    }

    public static void Backwards(Animation? player, AnimationClip? clip)
    {
        if (player is null || clip is null) return;
        var s = player[clip.name];
        if (s is null) return;
        s.time = s.length;
        s.speed = -1f;
        player.Play(clip.name);
    }

    public static void Sound(AudioSource? source, AudioClip? clip)
    {
        if (source is not null && clip is not null) source.PlayOneShot(clip);
    }
}
