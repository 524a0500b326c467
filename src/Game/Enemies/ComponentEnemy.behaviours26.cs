using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

public partial class ComponentEnemy
{
    /// <summary>Whether the limb is destroyed in this life; limbs are counted, not told apart, until the limb modifiers exist.</summary>
    public bool IsLimbDecapitated(E_BodyPart bodyPart) => false;
}
