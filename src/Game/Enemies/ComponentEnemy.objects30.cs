using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

public partial class ComponentEnemy
{
    /// <summary>Body parts this zombie has lost in its current life.</summary>
    public readonly bool[] DecapitatedParts = new bool[6];

    public bool IsLimbDecapitated(E_BodyPart part) => (int)part is >= 0 and < 6 && DecapitatedParts[(int)part];
}
