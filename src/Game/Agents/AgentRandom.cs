namespace Rotmarch.Game.Agents;

/// <summary>The random draws the planner makes, behind one seam.</summary>
internal static class AgentRandom
{
    public static Random Source = new();

    /// <summary>A float in [min, max], both ends possible.</summary>
    public static float Range(float min, float max)
    {
        return min + (float)(Source.NextDouble() * (max - min));
    }

    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max)
    {
        return max <= min ? min : Source.Next(min, max);
    }
}
