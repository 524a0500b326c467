using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The weapon in the player's hands reads as the one the HUD names: in the underpass, with every weapon equipped and
/// each taken in hand with the mouse wheel, the held weapon draws its family's model in a finish of its own, in
/// several lit parts of their own colours and a bright sight or lamp, on the hands rig of the eye, its flash at the
/// model's muzzle.
/// </summary>
public class HeldWeaponLookTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    private static ComponentWeapons Weapons => Rotmarch.Game.Player.Player.Instance!.GetComponent<ComponentWeapons>()!;

    /// <summary>Every weapon the player can hold and its family's model (a finish of it: "rifle_wood").</summary>
    private static readonly (E_WeaponID Weapon, string Model)[] s_Families =
    {
        (E_WeaponID.Colt1911, "pistol"), (E_WeaponID.WaltherP99, "pistol"),
        (E_WeaponID.Uzi, "smg"), (E_WeaponID.Scorpion, "smg"), (E_WeaponID.P90, "smg"),
        (E_WeaponID.Remington870, "shotgun"), (E_WeaponID.KSG, "shotgun"), (E_WeaponID.Striker, "shotgun"),
        (E_WeaponID.RemingtonTactics, "shotgun"), (E_WeaponID.Lupara, "shotgun"),
        (E_WeaponID.M4, "rifle"), (E_WeaponID.AK47, "rifle"), (E_WeaponID.LeeEnfield303, "rifle"), (E_WeaponID.Winchester, "rifle"),
        (E_WeaponID.Bren, "machinegun"), (E_WeaponID.Lewis, "machinegun"), (E_WeaponID.Minigun, "minigun"),
        (E_WeaponID.Chainsaw, "chainsaw"), (E_WeaponID.Propeller, "propeller"), (E_WeaponID.AlienGun, "alien"),
        (E_WeaponID.Crossbow, "crossbow"), (E_WeaponID.GrenadeLauncher, "launcher"),
    };

    private void StartArmed()
    {
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1", game =>
        {
            var ppi = game.PlayerPersistentInfo;
            foreach (var (id, _) in s_Families)
            {
                if (ppi.EquipList.Weapons.Any(w => w.ID == id)) continue;
                var data = new PPIWeaponData { ID = id, UpgradeLevel = E_UpgradeLevel.Mk1 };
                ppi.InventoryList.Weapons.Add(data);
                ppi.EquipList.Weapons.Add(data);
            }
        });
        UntilPlaying();
        // the look is checked, not the fight: no zombie comes while the wheel goes round all the weapons
        SpawnManager.Instance!.StopSpawning();
        foreach (var zombie in EngineObject.FindObjectsOfType<AgentHuman>().Where(a => !a.IsPlayer && a.IsAlive))
            zombie.gameObject.SetActive(false);
    }

    [Fact]
    public void Every_weapon_held_in_first_person_draws_its_own_model_in_lit_parts_of_their_own_colours()
    {
        StartArmed();
        var seen = new Dictionary<E_WeaponID, (string Mesh, Vector3 Size)>();
        for (var turn = 0; turn <= s_Families.Length && seen.Count < s_Families.Length; turn++)
        {
            Assert.True(StepUntil(() => Weapons.GetCurrentWeapon() is { } w && !w.IsBusy(), 300), "no weapon settled in hand");
            var weapon = Weapons.GetCurrentWeapon()!;
            if (s_Families.Any(f => f.Weapon == weapon.WeaponID) && !seen.ContainsKey(weapon.WeaponID))
                seen[weapon.WeaponID] = Look(weapon, Family(weapon.WeaponID));
            var before = weapon.WeaponID;
            Script.Scroll(-1f);
            Assert.True(StepUntil(() => Weapons.CurrentWeapon != before, 300), "the wheel did not change " + before);
        }
        Assert.Equal(s_Families.Select(f => f.Weapon).Order(), seen.Keys.Order());
        // no two weapons share a model, no two families an outline
        Assert.Equal(seen.Count, seen.Values.Select(v => v.Mesh).Distinct().Count());
        var families = s_Families.Select(f => f.Model).Distinct().ToArray();
        Assert.Equal(families.Length, families.Select(m => seen.First(v => Family(v.Key) == m).Value.Size).Distinct().Count());
    }

    private static string Family(E_WeaponID id) => s_Families.First(f => f.Weapon == id).Model;

    /// <summary>What the held weapon draws; asserts it reads as a weapon of its family rather than a dark block.</summary>
    private static (string Mesh, Vector3 Size) Look(WeaponBase weapon, string model)
    {
        var name = weapon.WeaponID.ToString();
        Assert.True(weapon.gameObject.activeInHierarchy, name);
        // held on the hands rig that rides on the eye
        var eye = Rotmarch.Game.Player.Player.Instance!.Owner!.TransformEye!;
        Assert.True(weapon.transform.IsChildOf(eye), name + " is not held on the eye's rig");
        Assert.Equal("Hands", weapon.transform.parent!.parent!.name);

        var renderers = weapon.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToArray();
        var drawn = Assert.Single(renderers);
        var mesh = drawn.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(mesh.name == model || mesh.name.StartsWith(model + "_", StringComparison.Ordinal), name + " draws " + mesh.name);
        var materials = drawn.sharedMaterials;
        Assert.True(mesh.subMeshCount >= 3 && materials.Length == mesh.subMeshCount, name + ": metal, furniture and a highlight");
        var colours = mesh.colors;
        var brightest = new List<float>();
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            Assert.True(indices.Length >= 36, name + ": part " + s + " is not even one box");
            // each vertex's brightest channel through the material's tint, whatever its hue
            var tint = materials[s].color;
            var sum = 0f;
            foreach (var i in indices) sum += MathF.Max(colours[i].r * tint.r, MathF.Max(colours[i].g * tint.g, colours[i].b * tint.b));
            var bright = sum / indices.Length;
            Assert.True(bright >= 0.3f, name + ": part " + s + " draws dark, " + bright);
            brightest.Add(bright);
        }
        // lit by the scene but the last, which glows in any shade: sights, emitters, lamps
        for (var s = 0; s < materials.Length - 1; s++)
            Assert.DoesNotContain("unlit", materials[s].shader.name, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("unlit", materials[^1].shader.name, StringComparison.OrdinalIgnoreCase);
        Assert.True(brightest[^1] >= 0.8f, name + ": the highlight is not bright");
        // the parts differ in colour, not one block of one shade
        Assert.True(brightest.Max() - brightest.Min() >= 0.2f, name + ": " + string.Join(", ", brightest));

        // the flash starts at the model's muzzle
        var marker = drawn.transform.Find("muzzle") ?? drawn.transform.parent!.Find("muzzle");
        Assert.NotNull(marker);
        Assert.NotNull(weapon.Muzzle);
        Assert.True(Vector3.Distance(weapon.Muzzle!.transform.position, marker!.position) < 0.05f, name + ": the flash is away from the muzzle");
        return (mesh.name, mesh.bounds.size);
    }
}
