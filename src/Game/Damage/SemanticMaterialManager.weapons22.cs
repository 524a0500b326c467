using Rotmarch.Game.Core;

namespace Rotmarch.Game.Damage;

/// <summary>The level's surface materials and their impact effects.</summary>
public partial class SemanticMaterialManager : Behaviour
{
    public static SemanticMaterialManager? Instance { get; set; }

    /// <summary>Impacts asked for, for the surface effects still to come.</summary>
    public int ProjectileImpactCount { get; private set; }

    public void SpawnProjectileImpactEffect(E_ProjectileType projType, RaycastHit hit) => ProjectileImpactCount++;
}
