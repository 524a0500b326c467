using Rotmarch.Game.Core;

namespace Rotmarch.Game.Agents;

/// <summary>Level time as agents see it; 0 outside a level.</summary>
internal static class LevelTime
{
    public static float Now => TimeManager.Instance?.m_TimeSinceLevelLoad ?? 0f;
}
