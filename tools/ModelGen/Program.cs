/*
 * Generates models in code and saves them, with the weapons' material texts, below a content
 * directory. Main walks Models.All, calls each entry's delegate for its GLB bytes and writes the
 * file, then does the same with the ready-made texts in Models.Materials. A builder fills a Part
 * with coloured shapes sorted into submeshes and hands it to GltfWriter.Write. The zombie and the
 * arms place boxes relative to bones and add clips, while the weapons go through Weapon, which
 * adds a muzzle marker and can recolour the furniture submesh.
 */
using System.Globalization;
using System.Numerics;

namespace Rotmarch.Tools.ModelGen;

/// <summary>
/// Builds the game's characters and weapons from boxes and writes them as binary glTF under content/models: the
/// zombie on the humanoid rig's bones with its clips, the player's first-person arms, and the weapons (each family
/// with its finishes) with the weapons' material files under content/materials. The output depends on nothing but
/// this code; tools/weapon-content/make_weapons.py reads the weapons' muzzle markers, so it runs after this.
/// Usage (from the repository root): dotnet run --project tools/ModelGen -c Release [-- --content DIR]
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 2 on a bad argument, before anything is written, and 0 once all files are saved.
    /// Exceptions from a builder or the disk are not caught, so files written earlier stay in
    /// place.
    /// </summary>
    public static int Main(string[] args)
    {
        var content = "content";
        for (var i = 0; i < args.Length; i++)
        {
            // The bounds test sends a trailing --content without a value to the error branch, and
            // ++i steps over the value so that it is not read as an argument itself. If the option
            // is repeated, the last one counts.
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else
            {
                Console.Error.WriteLine("ModelGen: unexpected argument '" + args[i] + "'; usage: ModelGen [--content DIR]");
                return 2;
            }
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        foreach (var (path, make) in Models.All)
        {
            var bytes = make();
            // Entry paths have forward slashes and no extension: models/pistol becomes
            // content/models/pistol.glb by default, with the platform's own separator inside the
            // path.
            var file = Path.Combine(content, path.Replace('/', Path.DirectorySeparatorChar) + ".glb");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24} {1,8} bytes", path, bytes.Length));
        }
        foreach (var (name, text) in Models.Materials)
        {
            var file = Path.Combine(content, "materials", name + ".mat");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
            Console.WriteLine("materials/" + name);
        }
        return 0;
    }
}

internal static class Models
{
    /// <summary>
    /// Entries hold delegates, so no model is built while the static fields initialise; the colour
    /// fields declared further down are set by the time Main calls one. Builders with optional
    /// parameters need a lambda, because such a method group does not convert to
    /// Func&lt;byte[]&gt;. The name given to a finish ends up on the scene and mesh inside the
    /// file, while Path decides the file's name.
    /// </summary>
    public static readonly (string Path, Func<byte[]> Make)[] All =
    {
        ("models/zombie", Zombie),
        ("models/fpv_arms", Arms),
        ("models/pistol", () => Pistol()),
        ("models/pistol_polymer", () => Pistol("pistol_polymer", Rgb(0.42f, 0.43f, 0.42f))),
        ("models/smg", () => Smg()),
        ("models/smg_wood", () => Smg("smg_wood", Rgb(0.58f, 0.36f, 0.2f))),
        ("models/smg_sand", () => Smg("smg_sand", Rgb(0.7f, 0.62f, 0.46f))),
        ("models/shotgun", () => Shotgun()),
        ("models/shotgun_polymer", () => Shotgun("shotgun_polymer", Rgb(0.42f, 0.43f, 0.42f))),
        ("models/shotgun_olive", () => Shotgun("shotgun_olive", Rgb(0.45f, 0.5f, 0.32f))),
        ("models/shotgun_dark", () => Shotgun("shotgun_dark", Rgb(0.46f, 0.27f, 0.13f))),
        ("models/shotgun_sand", () => Shotgun("shotgun_sand", Rgb(0.7f, 0.62f, 0.46f))),
        ("models/rifle", () => Rifle()),
        ("models/rifle_wood", () => Rifle("rifle_wood", Rgb(0.62f, 0.38f, 0.18f))),
        ("models/rifle_dark", () => Rifle("rifle_dark", Rgb(0.46f, 0.27f, 0.13f))),
        ("models/rifle_polymer", () => Rifle("rifle_polymer", Rgb(0.42f, 0.43f, 0.42f))),
        ("models/machinegun", () => MachineGun()),
        ("models/machinegun_grey", () => MachineGun("machinegun_grey", Rgb(0.5f, 0.54f, 0.5f))),
        ("models/minigun", Minigun),
        ("models/chainsaw", Chainsaw),
        ("models/propeller", Propeller),
        ("models/alien", Alien),
        ("models/crossbow", Crossbow),
        ("models/launcher", Launcher),
        ("models/machete", Machete),
    };

    /// <summary>The weapons' materials: the models' vertex colours carry the look, the material how it is lit.</summary>
    public static readonly (string Name, string Text)[] Materials =
    {
        ("weapon_metal", "{\n  \"shader\": \"Rotmarch/Character\",\n  \"color\": [1, 1, 1],\n  \"vectors\": { \"_Params\": [0, 0, 0, 0] }\n}\n"),
        ("weapon_grip", "{\n  \"shader\": \"Rotmarch/Character\",\n  \"color\": [1, 1, 1],\n  \"vectors\": { \"_Params\": [0, 0, 0, 0] }\n}\n"),
        ("weapon_highlight", "{\n  \"shader\": \"Unlit/Color\",\n  \"color\": [1, 1, 1]\n}\n"),
    };

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// Takes degrees, where CreateFromAxisAngle wants radians. In a product the right factor turns
    /// first: RotX(l) * RotZ(-8f) rolls about z, then pitches about x. A negative pitch swings a
    /// hanging limb towards +z: RotX(-90f) carries (0, -1, 0) to (0, 0, 1).
    /// </summary>
    private static Quaternion RotX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    private static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    // ---- the zombie: the humanoid rig's bones, names and rest positions -----------------------------------------

    private static readonly Bone[] s_Humanoid =
    {
        new(-1, "pelvis", new Vector3(0f, 1f, 0f)),
        new(0, "Spine01", new Vector3(0f, 0.25f, 0f)),
        new(1, "Head", new Vector3(0f, 0.45f, 0f)),
        new(1, "Larm", new Vector3(-0.24f, 0.36f, 0f)),
        new(3, "Lforearm", new Vector3(0f, -0.3f, 0f)),
        new(4, "Lhand", new Vector3(0f, -0.27f, 0f)),
        new(1, "Rarm", new Vector3(0.24f, 0.36f, 0f)),
        new(6, "Rforearm", new Vector3(0f, -0.3f, 0f)),
        new(7, "Rhand", new Vector3(0f, -0.27f, 0f)),
        new(0, "Lthigh", new Vector3(-0.1f, -0.06f, 0f)),
        new(9, "Lcalf", new Vector3(0f, -0.45f, 0f)),
        new(10, "Lfoot", new Vector3(0f, -0.45f, 0.04f)),
        new(0, "Rthigh", new Vector3(0.1f, -0.06f, 0f)),
        new(12, "Rcalf", new Vector3(0f, -0.45f, 0f)),
        new(13, "Rfoot", new Vector3(0f, -0.45f, 0.04f)),
    };

    /// <summary>
    /// Adds the local offsets from bone i up to its root, which gives the world position because
    /// the rest pose has no rotations. For Lhand the heights 1 + 0.25 + 0.36 - 0.3 - 0.27 make
    /// 1.04, so the result is (-0.24, 1.04, 0). A negative i skips the loop and returns the origin.
    /// </summary>
    private static Vector3 WorldOf(Bone[] bones, int i)
    {
        var p = Vector3.Zero;
        for (; i >= 0; i = bones[i].Parent) p += bones[i].Local;
        return p;
    }

    /// <summary>
    /// Gives the first bone with exactly this name, or -1 when there is none, so names used by a
    /// builder have to match the rig's table letter for letter.
    /// </summary>
    private static int IndexOf(Bone[] bones, string name) => Array.FindIndex(bones, b => b.Name == name);

    /// <summary>
    /// Every box is placed at a bone's rest position plus an offset and tied to that one bone, so
    /// limbs move as rigid pieces. Submesh 0 holds skin and 1 clothes, in the order of the material
    /// names passed to the writer.
    /// </summary>
    private static byte[] Zombie()
    {
        var skin = Rgb(0.46f, 0.56f, 0.38f);
        var shirt = Rgb(0.5f, 0.22f, 0.18f);
        var trousers = Rgb(0.24f, 0.27f, 0.36f);
        var boots = Rgb(0.18f, 0.14f, 0.1f);
        var part = new Part(2);
        var b = s_Humanoid;
        // The index from IndexOf also serves as the joint index, because the writer binds the
        // skin's joints in the order of the bone array.
        void On(string bone, Vector3 offset, Vector3 size, Vector4 color, int sub, float taper = 1f) =>
            part.Box(WorldOf(b, IndexOf(b, bone)) + offset, size, color, sub, IndexOf(b, bone), null, taper);
        On("pelvis", Vector3.Zero, new Vector3(0.34f, 0.2f, 0.21f), trousers, 1);
        On("Spine01", new Vector3(0f, 0.2f, 0f), new Vector3(0.4f, 0.46f, 0.23f), shirt, 1, 1.1f);
        On("Head", new Vector3(0f, 0.14f, 0.01f), new Vector3(0.22f, 0.26f, 0.24f), skin, 0, 0.9f);
        On("Head", new Vector3(0f, 0.03f, 0.1f), new Vector3(0.12f, 0.05f, 0.06f), Rgb(0.35f, 0.42f, 0.3f), 0);   // jaw
        On("Head", new Vector3(-0.05f, 0.16f, 0.121f), new Vector3(0.04f, 0.03f, 0.01f), Rgb(0.9f, 0.75f, 0.2f), 0); // eyes
        On("Head", new Vector3(0.05f, 0.16f, 0.121f), new Vector3(0.04f, 0.03f, 0.01f), Rgb(0.9f, 0.75f, 0.2f), 0);
        // The prefix completes the rig's bone names, L + arm giving Larm. The offsets below have x
        // 0, so one set of numbers fits both sides.
        foreach (var side in new[] { "L", "R" })
        {
            On(side + "arm", new Vector3(0f, -0.15f, 0f), new Vector3(0.11f, 0.3f, 0.11f), shirt, 1, 0.9f);
            On(side + "forearm", new Vector3(0f, -0.13f, 0f), new Vector3(0.09f, 0.26f, 0.09f), skin, 0, 0.85f);
            On(side + "hand", new Vector3(0f, -0.05f, 0f), new Vector3(0.08f, 0.1f, 0.04f), skin, 0);
            On(side + "thigh", new Vector3(0f, -0.21f, 0f), new Vector3(0.15f, 0.42f, 0.15f), trousers, 1, 1.1f);
            On(side + "calf", new Vector3(0f, -0.2f, 0f), new Vector3(0.12f, 0.4f, 0.12f), trousers, 1, 1.1f);
            On(side + "foot", new Vector3(0f, -0.03f, 0.05f), new Vector3(0.11f, 0.07f, 0.24f), boots, 1);
        }
        return GltfWriter.Write("zombie", part, new[] { "zombie_skin", "zombie_clothes" }, b, ZombieClips(), Array.Empty<(string, Vector3)>());
    }

    /// <summary>
    /// Bones get separate channels, so within one clip they may be keyed at different times. A bone
    /// without keys gets no channel in that clip.
    /// </summary>
    private static List<Clip> ZombieClips()
    {
        var clips = new List<Clip>();
        // arms reach forward in every clip but death: the shambling pose
        void Reach(Clip c, float t, float l, float r)
        {
            // The opposite rolls spread the arms: RotZ(-8f) moves the end of a hanging left arm
            // towards -x, and the pitch about x leaves that sideways shift alone.
            Key(c, "Larm", t, RotX(l) * RotZ(-8f));
            Key(c, "Rarm", t, RotX(r) * RotZ(8f));
        }
        var idle = new Clip("idle", "Loop", 2f);
        // Five keys at quarter turns of a sine: s runs 0, 1, 0, -1, 0, so the last pose matches
        // the first and the loop does not jump. At t = 0.5 the left arm is at -66 degrees, the
        // right at -76 and the spine at 10.
        for (var i = 0; i <= 4; i++)
        {
            var t = i * 0.5f;
            var s = MathF.Sin(i * MathF.PI / 2f);
            Reach(idle, t, -70f + 4f * s, -72f - 4f * s);
            Key(idle, "Spine01", t, RotX(8f + 2f * s) * RotZ(3f * s));
            Key(idle, "Head", t, RotZ(-10f + 4f * s));
        }
        clips.Add(idle);
        clips.Add(Gait("walk", 1.2f, 25f, 0.03f, -75f));
        clips.Add(Gait("run", 0.7f, 40f, 0.06f, -85f));
        var attack = new Clip("attack", "Once", 0.6f);
        Reach(attack, 0f, -75f, -75f);
        Reach(attack, 0.2f, -130f, -130f);
        Reach(attack, 0.3f, -45f, -45f);
        Reach(attack, 0.6f, -75f, -75f);
        Key(attack, "Spine01", 0f, RotX(8f));
        Key(attack, "Spine01", 0.25f, RotX(25f));
        Key(attack, "Spine01", 0.6f, RotX(8f));
        // The event falls between the raised arms at 0.2 and the lowered ones at 0.3, at the
        // moment the spine leans furthest; retiming the strike means moving all of these together.
        attack.Events.Add((0.25f, "HandleAnimationEvent", 1));
        clips.Add(attack);
        var death = new Clip("death", "ClampForever", 1.2f);
        Key(death, "pelvis", 0f, Quaternion.Identity);
        Key(death, "pelvis", 0.9f, RotX(-85f));
        Key(death, "pelvis", 1.2f, RotX(-90f));
        // Turning the pelvis alone would leave the body lying at height 1, so these keys lower it
        // to 0.15 while it moves back. They share their times with the pelvis rotation keys, which
        // keeps drop and turn in step, and the first one repeats the rest position.
        death.Positions["pelvis"] = new SortedDictionary<float, Vector3> { [0f] = new(0f, 1f, 0f), [0.9f] = new(0f, 0.3f, -0.4f), [1.2f] = new(0f, 0.15f, -0.5f) };
        Key(death, "Larm", 0f, RotX(-70f));
        Key(death, "Larm", 1.2f, RotX(-160f) * RotZ(-30f));
        Key(death, "Rarm", 0f, RotX(-70f));
        Key(death, "Rarm", 1.2f, RotX(-150f) * RotZ(30f));
        Key(death, "Head", 0f, Quaternion.Identity);
        Key(death, "Head", 1.2f, RotZ(20f));
        clips.Add(death);
        return clips;
    }

    /// <summary>
    /// Builds one full stride: swing is the largest thigh angle in degrees, bob the rise of the
    /// pelvis and reach the mean pitch of the arms. Eight steps make nine keys, the last closing
    /// the cycle on the pose of the first.
    /// </summary>
    private static Clip Gait(string name, float period, float swing, float bob, float reach)
    {
        var c = new Clip(name, "Loop", period);
        c.Positions["pelvis"] = new SortedDictionary<float, Vector3>();
        const int STEPS = 8;
        for (var i = 0; i <= STEPS; i++)
        {
            var t = period * i / STEPS;
            var ph = MathF.PI * 2f * i / STEPS;
            var s = MathF.Sin(ph);
            // The thighs take opposite signs and so stay half a cycle apart. For walk at i = 2, t
            // is 0.3 and s is 1: the thighs are at 25 and -25 degrees, the arms at -69 and -81.
            Key(c, "Lthigh", t, RotX(swing * s));
            Key(c, "Rthigh", t, RotX(-swing * s));
            // the knee bends on the leg coming forward
            Key(c, "Lcalf", t, RotX(MathF.Max(0f, MathF.Cos(ph)) * swing * 1.2f));
            // The negated cosine puts the right knee half a cycle from the left, and Max keeps a
            // knee straight where it would otherwise bend the wrong way. With swing 25, i = 0
            // gives 30 degrees left and 0 right, and i = 4 the reverse.
            Key(c, "Rcalf", t, RotX(MathF.Max(0f, -MathF.Cos(ph)) * swing * 1.2f));
            Key(c, "Larm", t, RotX(reach + 6f * s) * RotZ(-8f));
            Key(c, "Rarm", t, RotX(reach - 6f * s) * RotZ(8f));
            Key(c, "Spine01", t, RotX(10f) * RotZ(4f * s));
            // The absolute cosine lifts the pelvis twice per stride, when both thighs pass
            // upright: walk has height 1.03 at i = 0 and 4, and 1 at i = 2 and 6.
            c.Positions["pelvis"][t] = new Vector3(0f, 1f + bob * MathF.Abs(MathF.Cos(ph)), 0f);
        }
        return c;
    }

    /// <summary>
    /// Creates the bone's key list on first use; a second key at the same time replaces the first
    /// instead of throwing. Position keys have no such helper, so their dictionary must be assigned
    /// before keys are added.
    /// </summary>
    private static void Key(Clip c, string bone, float t, Quaternion q)
    {
        if (!c.Rotations.TryGetValue(bone, out var keys)) c.Rotations[bone] = keys = new SortedDictionary<float, Quaternion>();
        keys[t] = q;
    }

    // ---- the first-person arms: both forearms reaching into view, the right hand at the grip --------------------

    private static readonly Bone[] s_Arms =
    {
        new(-1, "arms", Vector3.Zero),
        new(0, "Rarm", new Vector3(0.18f, -0.28f, 0.05f)),
        new(1, "Rhand", new Vector3(0f, 0.06f, 0.3f)),
        new(0, "Larm", new Vector3(-0.16f, -0.3f, 0.12f)),
        new(3, "Lhand", new Vector3(0.04f, 0.08f, 0.32f)),
    };

    /// <summary>
    /// The other bones all descend from the arms root, so a key on arms moves both sides, while one
    /// on Larm moves just the left arm with its hand. Sleeves are submesh 0 and gloves 1, as in the
    /// material names below.
    /// </summary>
    private static byte[] Arms()
    {
        var sleeve = Rgb(0.22f, 0.26f, 0.2f);
        var glove = Rgb(0.12f, 0.11f, 0.1f);
        var part = new Part(2);
        var b = s_Arms;
        void On(string bone, Vector3 offset, Vector3 size, Vector4 color, int sub) =>
            part.Box(WorldOf(b, IndexOf(b, bone)) + offset, size, color, sub, IndexOf(b, bone));
        On("Rarm", new Vector3(0f, 0.02f, 0.14f), new Vector3(0.09f, 0.09f, 0.34f), sleeve, 0);
        On("Rhand", new Vector3(0f, 0f, 0.04f), new Vector3(0.08f, 0.1f, 0.1f), glove, 1);
        On("Larm", new Vector3(0.02f, 0.03f, 0.15f), new Vector3(0.09f, 0.09f, 0.34f), sleeve, 0);
        On("Lhand", new Vector3(0f, 0f, 0.04f), new Vector3(0.08f, 0.1f, 0.1f), glove, 1);
        var clips = new List<Clip>();
        var idle = new Clip("idle", "Loop", 2f);
        for (var i = 0; i <= 4; i++) Key(idle, "arms", i * 0.5f, RotX(1.2f * MathF.Sin(i * MathF.PI / 2f)));
        clips.Add(idle);
        var fire = new Clip("fire", "Once", 0.25f);
        // The kick back and the tilt both peak at 0.05 and are gone by 0.25, so a fifth of the
        // clip is recoil and the rest recovery. RotX(-6f) tips the forward ends up.
        fire.Positions["arms"] = new SortedDictionary<float, Vector3> { [0f] = Vector3.Zero, [0.05f] = new(0f, 0.01f, -0.05f), [0.25f] = Vector3.Zero };
        Key(fire, "arms", 0f, Quaternion.Identity);
        Key(fire, "arms", 0.05f, RotX(-6f));
        Key(fire, "arms", 0.25f, Quaternion.Identity);
        clips.Add(fire);
        var reload = new Clip("reload", "Once", 1.5f);
        // Two equal keys make a hold: the left arm dips 35 degrees, stays down from 0.4 to 1.0 and
        // is back by 1.5. The roll of the whole rig below is held from 0.5 to 1.2 and adds to the
        // left arm's own movement.
        Key(reload, "Larm", 0f, Quaternion.Identity);
        Key(reload, "Larm", 0.4f, RotX(35f));
        Key(reload, "Larm", 1.0f, RotX(35f));
        Key(reload, "Larm", 1.5f, Quaternion.Identity);
        Key(reload, "arms", 0f, Quaternion.Identity);
        Key(reload, "arms", 0.5f, RotZ(-15f));
        Key(reload, "arms", 1.2f, RotZ(-15f));
        Key(reload, "arms", 1.5f, Quaternion.Identity);
        clips.Add(reload);
        return GltfWriter.Write("fpv_arms", part, new[] { "fpv_sleeve", "fpv_glove" }, b, clips, Array.Empty<(string, Vector3)>());
    }

    // ---- weapons: the grip at the origin, the barrel along +z, a "muzzle" marker at its end ---------------------
    // Three materials: metal (lit), furniture (lit: wood, polymer, paint) and a highlight that draws unlit, so
    // sights, emitters and warning paint stay bright in the shade the weapon is held in.

    private static readonly Vector4 s_Steel = Rgb(0.56f, 0.58f, 0.62f);
    private static readonly Vector4 s_Gunmetal = Rgb(0.44f, 0.46f, 0.5f);
    private static readonly Vector4 s_Black = Rgb(0.3f, 0.31f, 0.33f);
    private static readonly Vector4 s_Wood = Rgb(0.62f, 0.38f, 0.18f);
    private static readonly Vector4 s_DarkWood = Rgb(0.46f, 0.27f, 0.13f);
    private static readonly Vector4 s_Polymer = Rgb(0.38f, 0.4f, 0.37f);
    private static readonly Vector4 s_Olive = Rgb(0.4f, 0.45f, 0.28f);
    private static readonly Vector4 s_Tan = Rgb(0.66f, 0.56f, 0.4f);
    private static readonly Vector4 s_Sight = Rgb(0.35f, 1f, 0.4f);
    private static readonly Vector4 s_Amber = Rgb(1f, 0.66f, 0.16f);
    private static readonly string[] s_WeaponMaterials = { "weapon_metal", "weapon_grip", "weapon_highlight" };
    /// <summary>
    /// These number the submeshes and at the same time index s_WeaponMaterials, so the constants,
    /// that array's order and the count given to Part in Weapon have to change together.
    /// </summary>
    private const int METAL = 0, FURNITURE = 1, LIT = 2;

    /// <summary>
    /// The build step comes first, since Refinish recolours vertices that already exist; a null
    /// furniture keeps the builder's own colours. The writer gets no bones and no clips, so the
    /// model is static, and the muzzle is given in the same axes as the boxes.
    /// </summary>
    private static byte[] Weapon(string name, Action<Part> build, Vector3 muzzle, Vector4? furniture)
    {
        var p = new Part(3);
        build(p);
        if (furniture is { } f) Refinish(p, f);
        return GltfWriter.Write(name, p, s_WeaponMaterials, null, Array.Empty<Clip>(), new[] { ("muzzle", muzzle) });
    }

    /// <summary>
    /// Another finish of one family's model (wood, polymer, paint): the furniture takes <paramref name="colour"/>,
    /// its shading kept, so two weapons of a family still differ at a glance.
    /// </summary>
    private static void Refinish(Part p, Vector4 colour)
    {
        // A vertex shared by several triangles appears several times in the index list. The set
        // has it recoloured once; a second pass would take the new colour for the old one and
        // darken it again.
        var used = new HashSet<int>(p.SubMeshes[FURNITURE]);
        static float Lum(Vector4 c) => MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        // With no furniture the fallback of 1 keeps Max from throwing on an empty set. The value
        // is the divisor below, so the brightest furniture vertex must be above zero, and it has
        // to be read before the loop overwrites the colours.
        var top = used.Count == 0 ? 1f : used.Max(i => Lum(p.Colors[i]));
        foreach (var i in used)
        {
            // Only relative brightness survives, the old hue is dropped. If the brightest vertex
            // has 0.62 and another 0.46, k is about 0.74, and the finish (0.45, 0.5, 0.32) gives
            // that other vertex (0.33, 0.37, 0.24).
            var k = Lum(p.Colors[i]) / top;
            p.Colors[i] = new Vector4(colour.X * k, colour.Y * k, colour.Z * k, 1f);
        }
    }

    /// <summary>
    /// The defaults give the base model. A finish passes both arguments and changes just the grip
    /// panels, the one box here that is FURNITURE.
    /// </summary>
    private static byte[] Pistol(string name = "pistol", Vector4? furniture = null) => Weapon(name, p =>
    {
        p.Box(new Vector3(0f, 0.062f, 0.06f), new Vector3(0.03f, 0.036f, 0.2f), s_Steel, METAL);             // slide
        // Five ribs from z -0.025 to 0.007. At 0.032 they are wider than the slide's 0.03 and
        // stand out by 0.001 on each side; at equal width their faces would coincide with the
        // slide's.
        for (var i = 0; i < 5; i++)                                                                           // serrations
            p.Box(new Vector3(0f, 0.064f, -0.025f + i * 0.008f), new Vector3(0.032f, 0.03f, 0.003f), s_Black, METAL);
        p.Box(new Vector3(0f, 0.034f, 0.05f), new Vector3(0.028f, 0.022f, 0.17f), s_Black, METAL);           // frame
        p.Tube(new Vector3(0f, 0.062f, 0.163f), 0.008f, 0.012f, s_Black, METAL);                             // barrel bore
        p.Box(new Vector3(0f, -0.03f, -0.005f), new Vector3(0.034f, 0.11f, 0.05f), s_Wood, FURNITURE, 0, RotX(-14f)); // grip panels
        p.Box(new Vector3(0f, -0.088f, -0.018f), new Vector3(0.03f, 0.012f, 0.05f), s_Gunmetal, METAL, 0, RotX(-14f)); // magazine base
        p.Box(new Vector3(0f, 0.006f, 0.05f), new Vector3(0.008f, 0.006f, 0.05f), s_Black, METAL);           // trigger guard
        p.Box(new Vector3(0f, 0.014f, 0.076f), new Vector3(0.008f, 0.03f, 0.006f), s_Black, METAL);
        p.Box(new Vector3(0f, 0.086f, 0.15f), new Vector3(0.006f, 0.012f, 0.008f), s_Sight, LIT);            // front sight
        p.Box(new Vector3(-0.009f, 0.084f, -0.03f), new Vector3(0.006f, 0.008f, 0.008f), s_Sight, LIT);     // rear sight dots
        p.Box(new Vector3(0.009f, 0.084f, -0.03f), new Vector3(0.006f, 0.008f, 0.008f), s_Sight, LIT);
    }, new Vector3(0f, 0.062f, 0.17f), furniture);

    private static byte[] Smg(string name = "smg", Vector4? furniture = null) => Weapon(name, p =>
    {
        p.Box(new Vector3(0f, 0.06f, 0.08f), new Vector3(0.046f, 0.06f, 0.26f), s_Gunmetal, METAL);          // receiver
        // Centred just outside the receiver's side wall at x 0.023, so the thin plate reaches
        // 0.0245 and shows instead of vanishing inside.
        p.Box(new Vector3(0.0235f, 0.07f, 0.1f), new Vector3(0.002f, 0.02f, 0.08f), s_Black, METAL);        // ejection port
        // The centre at 0.25 plus half the length of 0.08 puts the end at 0.29, the z of the
        // muzzle marker; a longer barrel needs the marker moved too.
        p.Tube(new Vector3(0f, 0.062f, 0.25f), 0.012f, 0.08f, s_Black, METAL);                               // barrel
        // The wood and sand finishes change this box alone, since the rest of the weapon is METAL
        // or LIT.
        p.Box(new Vector3(0f, -0.045f, 0.01f), new Vector3(0.036f, 0.12f, 0.045f), s_Polymer, FURNITURE, 0, RotX(-6f)); // grip
        p.Box(new Vector3(0f, -0.14f, 0.015f), new Vector3(0.026f, 0.1f, 0.03f), s_Steel, METAL, 0, RotX(-6f)); // magazine below the grip
        p.Box(new Vector3(0f, 0.012f, 0.05f), new Vector3(0.008f, 0.006f, 0.05f), s_Black, METAL);           // trigger guard
        // the stock folded under the receiver: unfolded it would reach past the eye
        p.Box(new Vector3(0.026f, 0.04f, 0.06f), new Vector3(0.008f, 0.012f, 0.2f), s_Steel, METAL);
        p.Box(new Vector3(0.026f, 0.03f, 0.17f), new Vector3(0.01f, 0.04f, 0.012f), s_Steel, METAL);
        p.Box(new Vector3(0f, 0.06f, -0.055f), new Vector3(0.05f, 0.05f, 0.012f), s_Black, METAL);          // end cap
        p.Box(new Vector3(0f, 0.1f, 0.19f), new Vector3(0.02f, 0.02f, 0.01f), s_Black, METAL);              // front sight post
        p.Box(new Vector3(0f, 0.113f, 0.19f), new Vector3(0.005f, 0.008f, 0.006f), s_Amber, LIT);
        p.Box(new Vector3(0f, 0.1f, -0.03f), new Vector3(0.03f, 0.018f, 0.012f), s_Black, METAL);           // rear sight
        p.Box(new Vector3(0f, 0.111f, -0.03f), new Vector3(0.012f, 0.006f, 0.006f), s_Amber, LIT);
    }, new Vector3(0f, 0.062f, 0.29f), furniture);

    private static byte[] Shotgun(string name = "shotgun", Vector4? furniture = null) => Weapon(name, p =>
    {
        p.Tube(new Vector3(0f, 0.085f, 0.36f), 0.018f, 0.62f, s_Steel, METAL, 8);                            // barrel
        p.Tube(new Vector3(0f, 0.048f, 0.3f), 0.015f, 0.48f, s_Gunmetal, METAL, 8);                         // tube magazine
        p.Box(new Vector3(0f, 0.048f, 0.3f), new Vector3(0.052f, 0.048f, 0.2f), s_Wood, FURNITURE);          // pump
        // Six bands from z 0.22 to 0.37, within the pump's 0.2 to 0.4 and slightly wider and
        // taller so that they break its surface. As FURNITURE they take a finish's colour along
        // with the pump but stay darker than it.
        for (var i = 0; i < 6; i++)                                                                           // its grooves
            p.Box(new Vector3(0f, 0.048f, 0.22f + i * 0.03f), new Vector3(0.055f, 0.05f, 0.006f), s_DarkWood, FURNITURE);
        p.Box(new Vector3(0f, 0.065f, 0.02f), new Vector3(0.05f, 0.07f, 0.18f), s_Gunmetal, METAL);          // receiver
        p.Box(new Vector3(0.026f, 0.07f, 0.03f), new Vector3(0.002f, 0.03f, 0.08f), s_Black, METAL);        // ejection port
        p.Box(new Vector3(0f, -0.03f, -0.02f), new Vector3(0.036f, 0.1f, 0.045f), s_Wood, FURNITURE, 0, RotX(-20f)); // wrist
        p.Box(new Vector3(0f, 0.02f, -0.22f), new Vector3(0.046f, 0.1f, 0.3f), s_Wood, FURNITURE, 0, RotX(6f), 0.8f); // stock
        p.Box(new Vector3(0f, 0.0f, -0.375f), new Vector3(0.05f, 0.12f, 0.015f), s_Black, METAL, 0, RotX(6f)); // butt pad
        p.Box(new Vector3(0f, 0.108f, 0.66f), new Vector3(0.008f, 0.008f, 0.008f), s_Amber, LIT);           // bead sight
    }, new Vector3(0f, 0.085f, 0.67f), furniture);

    private static byte[] Rifle(string name = "rifle", Vector4? furniture = null) => Weapon(name, p =>
    {
        p.Tube(new Vector3(0f, 0.065f, 0.5f), 0.011f, 0.4f, s_Black, METAL, 6);                              // barrel
        p.Box(new Vector3(0f, 0.065f, 0.69f), new Vector3(0.026f, 0.026f, 0.05f), s_Black, METAL);          // muzzle brake
        p.Box(new Vector3(0f, 0.06f, 0.06f), new Vector3(0.048f, 0.07f, 0.34f), s_Gunmetal, METAL);          // receiver
        p.Box(new Vector3(0f, 0.06f, 0.34f), new Vector3(0.056f, 0.062f, 0.22f), s_Tan, FURNITURE);          // handguard
        // Four slots from z 0.27 to 0.405, 0.002 wider than the handguard so that they show at its
        // sides. Being METAL, they stay black in every finish.
        for (var i = 0; i < 4; i++)                                                                           // its vents
            p.Box(new Vector3(0f, 0.06f, 0.27f + i * 0.045f), new Vector3(0.058f, 0.02f, 0.014f), s_Black, METAL);
        p.Box(new Vector3(0f, -0.035f, 0.15f), new Vector3(0.03f, 0.1f, 0.055f), s_Steel, METAL, 0, RotX(12f)); // curved magazine
        p.Box(new Vector3(0f, -0.115f, 0.175f), new Vector3(0.03f, 0.08f, 0.055f), s_Steel, METAL, 0, RotX(28f));
        p.Box(new Vector3(0f, -0.03f, 0.0f), new Vector3(0.034f, 0.1f, 0.045f), s_Tan, FURNITURE, 0, RotX(-16f)); // pistol grip
        p.Box(new Vector3(0f, 0.01f, 0.07f), new Vector3(0.008f, 0.006f, 0.05f), s_Black, METAL);           // trigger guard
        p.Box(new Vector3(0f, 0.04f, -0.22f), new Vector3(0.042f, 0.09f, 0.24f), s_Tan, FURNITURE, 0, RotX(4f), 0.85f); // stock
        p.Box(new Vector3(0f, 0.11f, 0.06f), new Vector3(0.026f, 0.02f, 0.16f), s_Black, METAL);            // rail
        p.Tube(new Vector3(0f, 0.135f, 0.06f), 0.018f, 0.12f, s_Black, METAL, 8);                            // sight housing
        // The housing spans z 0 to 0.12, so the glow at 0.122 and the dot at -0.002 lie against
        // its two ends; placed further in, the tube would hide them.
        p.Box(new Vector3(0f, 0.135f, 0.122f), new Vector3(0.018f, 0.018f, 0.004f), s_Sight, LIT);          // lens glow
        p.Box(new Vector3(0f, 0.135f, -0.002f), new Vector3(0.006f, 0.006f, 0.004f), s_Sight, LIT);         // the dot
    }, new Vector3(0f, 0.065f, 0.72f), furniture);

    /// <summary>
    /// The pan magazine, grip and stock are all FURNITURE, so a finish gives olive and wood the
    /// same hue and leaves just their difference in brightness.
    /// </summary>
    private static byte[] MachineGun(string name = "machinegun", Vector4? furniture = null) => Weapon(name, p =>
    {
        p.Tube(new Vector3(0f, 0.06f, 0.4f), 0.032f, 0.42f, s_Gunmetal, METAL, 10);                          // cooling shroud
        for (var i = 0; i < 5; i++)                                                                           // its fins
            p.Tube(new Vector3(0f, 0.06f, 0.24f + i * 0.075f), 0.038f, 0.012f, s_Black, METAL, 10);
        // Starts at 0.6, just inside the shroud that ends at 0.61, so no gap opens between them,
        // and ends at the muzzle marker's 0.72.
        p.Tube(new Vector3(0f, 0.06f, 0.66f), 0.012f, 0.12f, s_Black, METAL, 6);                             // barrel
        p.Box(new Vector3(0f, 0.05f, 0.03f), new Vector3(0.07f, 0.09f, 0.3f), s_Steel, METAL);              // receiver
        // the pan magazine on top, small and low enough to leave the sight line free
        p.Tube(new Vector3(0f, 0.108f, 0.04f), 0.075f, 0.026f, s_Olive, FURNITURE, 12, RotX(90f));
        // A tube runs along z until it is turned; RotX(90f) stands this one and the pan above
        // upright, so their length becomes their thickness.
        p.Tube(new Vector3(0f, 0.124f, 0.04f), 0.02f, 0.008f, s_Black, METAL, 8, RotX(90f));
        p.Box(new Vector3(0f, -0.035f, -0.02f), new Vector3(0.036f, 0.1f, 0.045f), s_Wood, FURNITURE, 0, RotX(-18f)); // grip
        p.Box(new Vector3(0f, 0.02f, -0.26f), new Vector3(0.05f, 0.1f, 0.26f), s_Wood, FURNITURE, 0, RotX(5f), 0.85f); // stock
        // The opposite angles splay the legs: RotZ(-14f) carries the lower end of this one further
        // towards -x, and the next leg mirrors it.
        p.Box(new Vector3(-0.03f, -0.04f, 0.6f), new Vector3(0.008f, 0.16f, 0.008f), s_Black, METAL, 0, RotZ(-14f)); // bipod
        p.Box(new Vector3(0.03f, -0.04f, 0.6f), new Vector3(0.008f, 0.16f, 0.008f), s_Black, METAL, 0, RotZ(14f));
        p.Box(new Vector3(0f, 0.11f, 0.6f), new Vector3(0.006f, 0.03f, 0.006f), s_Black, METAL);            // front post
        p.Box(new Vector3(0f, 0.128f, 0.6f), new Vector3(0.008f, 0.008f, 0.008f), s_Amber, LIT);
    }, new Vector3(0f, 0.06f, 0.72f), furniture);

    /// <summary>
    /// The marker sits on the axis of the cluster at z 0.66, not on one of the barrels, which end
    /// at 0.65.
    /// </summary>
    private static byte[] Minigun() => Weapon("minigun", p =>
    {
        for (var i = 0; i < 6; i++)                                                                           // the barrel cluster
        {
            // Barrels stand 60 degrees apart on a circle of radius 0.038. Neighbours are then
            // 0.038 apart too, more than the barrel width of 0.022, so they do not touch.
            var a = MathF.PI * 2f * i / 6f;
            p.Tube(new Vector3(0.038f * MathF.Cos(a), 0.038f * MathF.Sin(a), 0.4f), 0.011f, 0.5f, s_Steel, METAL, 6);
        }
        // The radius of 0.055 exceeds the barrels' outer reach of 0.038 + 0.011 = 0.049, so each
        // clamp encloses the whole cluster.
        foreach (var z in new[] { 0.2f, 0.45f, 0.63f })                                                    // clamps
            p.Tube(new Vector3(0f, 0f, z), 0.055f, 0.02f, s_Black, METAL, 10);
        p.Box(new Vector3(0f, 0f, 0.02f), new Vector3(0.13f, 0.13f, 0.28f), s_Olive, FURNITURE);             // housing
        p.Box(new Vector3(0.07f, -0.02f, 0.0f), new Vector3(0.03f, 0.08f, 0.16f), s_Gunmetal, METAL);       // motor
        p.Box(new Vector3(0f, 0.1f, 0.02f), new Vector3(0.03f, 0.015f, 0.18f), s_Black, METAL);             // carry handle
        p.Box(new Vector3(0f, 0.085f, -0.06f), new Vector3(0.03f, 0.03f, 0.015f), s_Black, METAL);
        p.Box(new Vector3(0f, 0.085f, 0.1f), new Vector3(0.03f, 0.03f, 0.015f), s_Black, METAL);
        p.Box(new Vector3(0f, -0.1f, -0.06f), new Vector3(0.04f, 0.1f, 0.05f), s_Polymer, FURNITURE);       // rear grip
        p.Box(new Vector3(-0.075f, -0.03f, 0.0f), new Vector3(0.02f, 0.1f, 0.12f), s_Steel, METAL);          // ammunition feed
        p.Box(new Vector3(-0.066f, 0.035f, 0.1f), new Vector3(0.004f, 0.012f, 0.012f), s_Amber, LIT);       // power lamp
    }, new Vector3(0f, 0f, 0.66f), null);

    private static byte[] Chainsaw() => Weapon("chainsaw", p =>
    {
        var orange = Rgb(0.95f, 0.42f, 0.1f);
        p.Box(new Vector3(0f, 0.0f, -0.04f), new Vector3(0.11f, 0.14f, 0.24f), orange, FURNITURE);           // motor housing
        p.Box(new Vector3(0.058f, 0.0f, -0.05f), new Vector3(0.004f, 0.09f, 0.14f), s_Black, METAL);        // cooling grille
        p.Box(new Vector3(0f, 0.1f, -0.06f), new Vector3(0.026f, 0.026f, 0.18f), s_Black, METAL);           // top handle
        p.Box(new Vector3(0f, 0.08f, 0.02f), new Vector3(0.026f, 0.05f, 0.02f), s_Black, METAL);
        p.Box(new Vector3(0f, 0.08f, -0.14f), new Vector3(0.026f, 0.05f, 0.02f), s_Black, METAL);
        p.Box(new Vector3(0f, 0.0f, 0.33f), new Vector3(0.012f, 0.07f, 0.5f), s_Steel, METAL);              // bar
        // The chain is three boxes, along the top, the bottom and the nose of the bar. They are
        // 0.016 wide against 0.012, so the chain overhangs the bar on both sides. The nose ends at
        // 0.591, just short of the marker at 0.6.
        p.Box(new Vector3(0f, 0.037f, 0.33f), new Vector3(0.016f, 0.008f, 0.5f), s_Black, METAL);           // chain
        p.Box(new Vector3(0f, -0.037f, 0.33f), new Vector3(0.016f, 0.008f, 0.5f), s_Black, METAL);
        p.Box(new Vector3(0f, 0.0f, 0.585f), new Vector3(0.016f, 0.07f, 0.012f), s_Black, METAL);
        p.Box(new Vector3(0f, 0.0f, 0.1f), new Vector3(0.02f, 0.16f, 0.02f), s_Black, METAL);               // hand guard
        p.Box(new Vector3(-0.058f, 0.03f, -0.1f), new Vector3(0.004f, 0.03f, 0.06f), Rgb(1f, 0.86f, 0.2f), LIT); // warning stripe
    }, new Vector3(0f, 0f, 0.6f), null);

    private static byte[] Propeller() => Weapon("propeller", p =>
    {
        p.Tube(new Vector3(0f, 0f, 0.18f), 0.045f, 0.06f, s_Gunmetal, METAL, 10);                            // hub
        p.Box(new Vector3(0f, 0f, 0.215f), new Vector3(0.03f, 0.03f, 0.02f), Rgb(0.9f, 0.2f, 0.15f), LIT);   // spinner cap
        // Two long boxes crossing at right angles make four blades. The 12 degree pitch is the
        // right factor, so it turns each box about its own long axis before RotZ swings it into
        // place; in the other order the pitch would no longer follow the blade.
        foreach (var turn in new[] { 45f, 135f })                                                             // blades
            p.Box(new Vector3(0f, 0f, 0.19f), new Vector3(0.3f, 0.045f, 0.008f), s_Steel, METAL, 0, RotZ(turn) * RotX(12f));
        p.Tube(new Vector3(0f, 0f, 0.06f), 0.014f, 0.2f, s_Black, METAL, 6);                                 // shaft
        p.Box(new Vector3(0f, -0.04f, 0.0f), new Vector3(0.036f, 0.11f, 0.045f), s_Polymer, FURNITURE, 0, RotX(-10f)); // grip
    }, new Vector3(0f, 0f, 0.22f), null);

    private static byte[] Alien() => Weapon("alien", p =>
    {
        var shell = Rgb(0.3f, 0.72f, 0.5f);
        var glow = Rgb(0.6f, 1f, 0.8f);
        p.Box(new Vector3(0f, 0.05f, 0.06f), new Vector3(0.07f, 0.07f, 0.24f), shell, FURNITURE, 0, null, 0.7f); // body
        p.Box(new Vector3(0f, 0.09f, 0.04f), new Vector3(0.04f, 0.03f, 0.16f), s_Steel, METAL, 0, null, 0.6f); // fin
        // The radius of 0.036 is just over half the body's width of 0.07, which lets the rings
        // show at its surface; a smaller one would sink into the shell.
        foreach (var z in new[] { 0.04f, 0.1f, 0.16f })                                                     // glowing rings
            p.Tube(new Vector3(0f, 0.05f, z), 0.036f, 0.01f, glow, LIT, 10);
        p.Tube(new Vector3(0f, 0.05f, 0.2f), 0.02f, 0.04f, glow, LIT, 8);                                    // emitter
        p.Box(new Vector3(0f, -0.035f, 0.0f), new Vector3(0.032f, 0.1f, 0.045f), s_Black, METAL, 0, RotX(-14f)); // grip
    }, new Vector3(0f, 0.05f, 0.23f), null);

    private static byte[] Crossbow() => Weapon("crossbow", p =>
    {
        p.Box(new Vector3(0f, 0.03f, 0.12f), new Vector3(0.04f, 0.05f, 0.42f), s_Wood, FURNITURE);           // tiller
        p.Box(new Vector3(0f, 0.0f, -0.2f), new Vector3(0.044f, 0.09f, 0.24f), s_Wood, FURNITURE, 0, RotX(6f), 0.85f); // stock
        p.Box(new Vector3(0f, -0.035f, 0.0f), new Vector3(0.032f, 0.09f, 0.04f), s_DarkWood, FURNITURE, 0, RotX(-14f)); // grip
        // The opposite turns about y sweep the outer ends of both limbs back from z 0.3 towards
        // the string at 0.2. The quaternions are written out because the helpers cover x and z
        // alone.
        p.Box(new Vector3(-0.13f, 0.05f, 0.3f), new Vector3(0.26f, 0.02f, 0.03f), s_Black, METAL, 0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -20f * MathF.PI / 180f)); // limbs
        p.Box(new Vector3(0.13f, 0.05f, 0.3f), new Vector3(0.26f, 0.02f, 0.03f), s_Black, METAL, 0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * MathF.PI / 180f));
        p.Box(new Vector3(0f, 0.05f, 0.2f), new Vector3(0.46f, 0.003f, 0.003f), Rgb(0.9f, 0.9f, 0.85f), METAL); // string
        // Ends at 0.45, inside the head that spans 0.445 to 0.465; the marker at 0.47 lies just
        // ahead on the same axis.
        p.Tube(new Vector3(0f, 0.062f, 0.28f), 0.005f, 0.34f, s_Steel, METAL, 6);                            // bolt
        p.Box(new Vector3(0f, 0.062f, 0.455f), new Vector3(0.012f, 0.012f, 0.02f), s_Amber, LIT);           // its head
        p.Tube(new Vector3(0f, 0.11f, 0.08f), 0.016f, 0.14f, s_Black, METAL, 8);                             // scope
        p.Box(new Vector3(0f, 0.11f, 0.152f), new Vector3(0.016f, 0.016f, 0.004f), s_Sight, LIT);
    }, new Vector3(0f, 0.062f, 0.47f), null);

    private static byte[] Launcher() => Weapon("launcher", p =>
    {
        p.Tube(new Vector3(0f, 0.07f, 0.2f), 0.042f, 0.36f, s_Olive, FURNITURE, 12);                         // tube
        // A wider ring, 0.048 against 0.042, centred on the tube's end at 0.38 so that it covers
        // the edge. Its face is at 0.395, just behind the marker at 0.4.
        p.Tube(new Vector3(0f, 0.07f, 0.38f), 0.048f, 0.03f, s_Black, METAL, 12);                            // its mouth
        p.Box(new Vector3(0f, 0.05f, -0.02f), new Vector3(0.06f, 0.08f, 0.12f), s_Gunmetal, METAL);          // breech
        p.Box(new Vector3(0f, -0.035f, 0.0f), new Vector3(0.034f, 0.1f, 0.045f), s_Polymer, FURNITURE, 0, RotX(-14f)); // grip
        p.Box(new Vector3(0f, -0.02f, 0.22f), new Vector3(0.03f, 0.08f, 0.04f), s_Polymer, FURNITURE, 0, RotX(8f)); // fore grip
        p.Box(new Vector3(0f, 0.04f, -0.2f), new Vector3(0.02f, 0.02f, 0.22f), s_Steel, METAL);             // stock rod
        p.Box(new Vector3(0f, 0.02f, -0.31f), new Vector3(0.04f, 0.1f, 0.02f), s_Black, METAL);
        p.Box(new Vector3(0f, 0.13f, 0.16f), new Vector3(0.03f, 0.04f, 0.006f), s_Black, METAL);            // leaf sight
        p.Box(new Vector3(0f, 0.146f, 0.16f), new Vector3(0.008f, 0.008f, 0.008f), s_Amber, LIT);
    }, new Vector3(0f, 0.07f, 0.4f), null);

    private static byte[] Machete() => Weapon("machete", p =>
    {
        p.Box(new Vector3(0f, 0f, 0f), new Vector3(0.035f, 0.035f, 0.14f), s_Wood, FURNITURE);                // handle
        p.Box(new Vector3(0f, 0f, 0.075f), new Vector3(0.06f, 0.02f, 0.015f), s_Black, METAL);                // guard
        // Runs from z 0.08, inside the guard, to 0.33 + 0.25 = 0.58, which is the marker's z: for
        // this weapon the muzzle marks the tip of the blade, so a new length moves both.
        p.Box(new Vector3(0f, 0.01f, 0.33f), new Vector3(0.006f, 0.06f, 0.5f), Rgb(0.72f, 0.74f, 0.76f), METAL, 0, null, 1.15f); // blade
    }, new Vector3(0f, 0.06f, 0.58f), null);
}
