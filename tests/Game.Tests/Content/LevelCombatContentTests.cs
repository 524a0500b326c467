/*
 * Boots the shipped game, waits for the City scene, loads level_01 and waits until the player
 * exists, then reads the camera, material and mission instances. The order of the waits matters,
 * because these instances are used without null checks.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Content;

/// <summary>The test level as shipped: its camera rig, surface materials and explosion pools.</summary>
public class LevelCombatContentTests : GameCoreTest
{
    [Fact]
    public void In_the_level_the_camera_sits_in_the_players_eye_and_the_materials_and_explosions_are_ready()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        Game.Core.Game.Instance!.LoadLevel("level_01");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is not null, 1200));
        // Lets the level run two more frames before the rig's position is compared exactly with
        // the eye's.
        Frames(2);

        var player = Rotmarch.Game.Player.Player.Instance!.Owner!;
        var rig = GameCamera.Instance!;
        Assert.Same(rig.CameraWorld, Camera.main);
        Assert.Equal(player.TransformEye!.position, rig.transform.position);

        var materials = SemanticMaterialManager.Instance!;
        // Entries 0 to 9 must stand in the order of the enum's values.
        for (var i = 0; i < 10; i++) Assert.Equal((E_SemanticMaterialID)i, materials.m_Materials[i].ID);
        Assert.Same(Resources.Load<PhysicMaterial>("physics/Metal"), materials.GetMaterial(E_SemanticMaterialID.Metal)!.m_PhyMaterial);
        // Default must have an entry, though one without a physic material.
        Assert.Null(materials.GetMaterial(E_SemanticMaterialID.Default)!.m_PhyMaterial);
        Assert.NotNull(materials.DisabledBloodCache!.Get());

        var cache = Mission.Instance!.ExplosionCache;
        var grenade = Resources.Load<Explosion>("Explosions/ExplosionGrenade");
        var blast = cache.Get(grenade, new Vector3(0f, -50f, 0f), Quaternion.Identity);
        Assert.NotNull(blast);
        Assert.NotNull(cache.GetWaterExplosion(new Vector3(0f, -50f, 0f), Quaternion.Identity));
        // Neither loading the level nor the two blasts above may log a message with this prefix.
        Assert.Equal(0, LogCount("ExplosionCache:"));
    }
}
