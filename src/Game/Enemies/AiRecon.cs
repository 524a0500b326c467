using System.Numerics;

namespace Rotmarch.Game.Enemies;

/// <summary>Positions sampled around an agent for combat movement.</summary>
public class AiRecon
{
    public class NearPositionData
    {
        public Vector3 Position;
        public float Distance;
        public bool SeeEnemy;
        public float DistanceToNearestEnemy;

        public void Reset()
        {
            Position = Vector3.Zero;
            Distance = 0f;
            SeeEnemy = false;
            DistanceToNearestEnemy = 0f;
        }
    }

    public int MaxPosition;
    public float Distance;
    public List<NearPositionData> Positions = new();

    public void Reset()
    {
        for (int i = 0; i < Positions.Count; i++) Positions[i].Reset();
    }
}
