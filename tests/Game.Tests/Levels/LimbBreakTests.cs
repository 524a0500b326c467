using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The graveyard fought by the machine player: every limb of the pooled bodies has its break-off particles waiting,
/// switched off and still, from the level's load, and a limb shot off plays those same particles where it broke,
/// so the frame of a first break makes no copy of them.
/// </summary>
public class LimbBreakTests : GameCoreTest
{
    [Fact]
    public void A_limb_s_first_break_plays_the_particles_made_as_its_pool_filled()
    {
        var game = StartArenaFresh("graveyard", 52);

        var made = new Dictionary<HitZoneEffects, GameObject>();
        foreach (var zone in EngineObject.FindObjectsOfType<HitZoneEffects>(true))
        {
            if (zone.DestroyParticle is null) continue;
            var copy = zone.DestroyParticleInstance;
            Assert.True(copy is not null && copy, $"{zone.name} of {zone.transform.root.name} has no break-off particles at load");
            Assert.False(copy.activeSelf, $"{zone.name}'s particles are switched on before any break");
            Assert.All(zone.ParticleSystems, ps => Assert.Equal(0, ps.particleCount));
            made.Add(zone, copy);
        }
        Assert.NotEmpty(made);

        var player = new ScriptedPlayer(Step);
        var arena = ArenaDirector.Instance!;
        var broken = new HashSet<HitZoneEffects>();
        for (var f = 0; f < 1500 && broken.Count < 3; f++)
        {
            player.ArenaTurn(arena);
            foreach (var (zone, copy) in made)
            {
                if (!copy.activeSelf || !broken.Add(zone)) continue;
                Assert.Same(copy, zone.DestroyParticleInstance);
                Assert.True(zone.ParticleSystems.TrueForAll(ps => ps.isPlaying || ps.particleCount > 0), $"{zone.name}'s particles did not play in the frame of the break");
                Assert.True(Vector3.Distance(copy.transform.position, zone.transform.position) < 1f, $"{zone.name}'s particles played away from the limb");
            }
        }
        Assert.NotEmpty(broken);
    }
}
