namespace Rotmarch.Game.Agents;

public partial class AgentHuman
{
    /// <summary>Plays a clip once on the agent's own audio source.</summary>
    public void SoundPlay(AudioClip? clip)
    {
        if (clip is null) return;
        GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
