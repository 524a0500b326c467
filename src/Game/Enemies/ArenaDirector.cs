namespace Rotmarch.Game.Enemies;

/// <summary>The arena's wave director; present only in arena levels.</summary>
public class ArenaDirector : Behaviour
{
    public static ArenaDirector? Instance { get; set; }

    public int m_Wave;
    public float m_Score;

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Zombies per arena wave; a level may change it.</summary>
    public int ENEMIES_IN_WAVE = 25;

    /// <summary>The arena score, rounded up to a whole number.</summary>
    public int GetScore() => (int)MathF.Ceiling(m_Score);

    /// <summary>A hit on an arena zombie; the wave director of the arena scores it.</summary>
    public void OnAgentHit(Agents.AgentHuman agent, Agents.E_BodyPart bodyPart, bool bodyPartRemoved)
    {
    }
}
