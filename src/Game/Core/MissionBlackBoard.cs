/*
 * Shares enemy transforms and an attack time through Instance, set in Awake; Reset keeps the list.
 */
namespace Rotmarch.Game.Core;

public class MissionBlackBoard : Behaviour
{
    public static MissionBlackBoard? Instance { get; set; }

    public List<Transform> EnemiesTransform = new();
    public float LastAttackTime;

    private void Awake() => Instance = this;

    public void Reset() => LastAttackTime = 0f;
}
