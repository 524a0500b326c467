namespace Rotmarch.Game.Enemies;

/// <summary>The arena's wave director; present only in arena levels.</summary>
public partial class ArenaDirector : Behaviour
{
    public static ArenaDirector? Instance { get; set; }

    public int m_Wave;
    public float m_Score;

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The arena score, rounded up to a whole number.</summary>
    public int GetScore() => (int)MathF.Ceiling(m_Score);
}
