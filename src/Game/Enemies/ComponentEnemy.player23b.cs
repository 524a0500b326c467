using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

public partial class ComponentEnemy
{
    /// <summary>Attack sounds asked for since the component was made, by the last weapon action.</summary>
    public int AttackSounds { get; private set; }

    public E_WeaponAction LastAttackSound { get; private set; }

    public void PlayAttackSound(E_WeaponAction action)
    {
        AttackSounds++;
        LastAttackSound = action;
    }
}
