using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

public partial class AgentHuman
{
    private ComponentWeapons? m_WeaponComponent;

    /// <summary>The agent's weapon component, found on first use.</summary>
    public ComponentWeapons? WeaponComponent => m_WeaponComponent is not null && m_WeaponComponent ? m_WeaponComponent : m_WeaponComponent = GetComponent<ComponentWeapons>();

    /// <summary>Plays the clip once on the agent's own source, over whatever plays; its length, or 0 without a clip.</summary>
    public float SoundPlay(AudioClip? clip)
    {
        if (clip is null) return 0f;
        GetComponent<AudioSource>()?.PlayOneShot(clip);
        return clip.length;
    }
}
