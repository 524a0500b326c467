using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

public partial class AgentHuman
{
    private readonly Dictionary<string, float> m_SoundLocks = new();

    /// <summary>
    /// Plays the clip once unless a sound under <paramref name="lockName"/> still holds its lock, then locks that name
    /// for <paramref name="lockTime"/> seconds of level time; false when nothing played.
    /// </summary>
    public bool SoundUniquePlay(AudioClip? clip, float lockTime, string lockName)
    {
        if (clip is null) return false;
        var now = LevelTime.Now;
        if (m_SoundLocks.TryGetValue(lockName, out var until) && until > now) return false;
        m_SoundLocks[lockName] = now + lockTime;
        SoundPlay(clip);
        return true;
    }
}
