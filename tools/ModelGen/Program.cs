using System.Globalization;
using System.Numerics;

namespace Rotmarch.Tools.ModelGen;

/// <summary>
/// Builds the game's characters and weapons from boxes and writes them as binary glTF under content/models: the
/// zombie on the humanoid rig's bones with its clips, the player's first-person arms, and the weapons. The output
/// depends on nothing but this code.
/// Usage (from the repository root): dotnet run --project tools/ModelGen -c Release [-- --content DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var content = "content";
        for (var i = 0; i < args.Length; i++)
        {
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
            var file = Path.Combine(content, path.Replace('/', Path.DirectorySeparatorChar) + ".glb");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24} {1,8} bytes", path, bytes.Length));
        }
        return 0;
    }
}

internal static class Models
{
    public static readonly (string Path, Func<byte[]> Make)[] All =
    {
        ("models/zombie", Zombie),
        ("models/fpv_arms", Arms),
        ("models/pistol", Pistol),
        ("models/smg", Smg),
        ("models/shotgun", Shotgun),
        ("models/rifle", Rifle),
        ("models/machete", Machete),
    };

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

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

    private static Vector3 WorldOf(Bone[] bones, int i)
    {
        var p = Vector3.Zero;
        for (; i >= 0; i = bones[i].Parent) p += bones[i].Local;
        return p;
    }

    private static int IndexOf(Bone[] bones, string name) => Array.FindIndex(bones, b => b.Name == name);

    private static byte[] Zombie()
    {
        var skin = Rgb(0.46f, 0.56f, 0.38f);
        var shirt = Rgb(0.5f, 0.22f, 0.18f);
        var trousers = Rgb(0.24f, 0.27f, 0.36f);
        var boots = Rgb(0.18f, 0.14f, 0.1f);
        var part = new Part(2);
        var b = s_Humanoid;
        void On(string bone, Vector3 offset, Vector3 size, Vector4 color, int sub, float taper = 1f) =>
            part.Box(WorldOf(b, IndexOf(b, bone)) + offset, size, color, sub, IndexOf(b, bone), null, taper);
        On("pelvis", Vector3.Zero, new Vector3(0.34f, 0.2f, 0.21f), trousers, 1);
        On("Spine01", new Vector3(0f, 0.2f, 0f), new Vector3(0.4f, 0.46f, 0.23f), shirt, 1, 1.1f);
        On("Head", new Vector3(0f, 0.14f, 0.01f), new Vector3(0.22f, 0.26f, 0.24f), skin, 0, 0.9f);
        On("Head", new Vector3(0f, 0.03f, 0.1f), new Vector3(0.12f, 0.05f, 0.06f), Rgb(0.35f, 0.42f, 0.3f), 0);   // jaw
        On("Head", new Vector3(-0.05f, 0.16f, 0.121f), new Vector3(0.04f, 0.03f, 0.01f), Rgb(0.9f, 0.75f, 0.2f), 0); // eyes
        On("Head", new Vector3(0.05f, 0.16f, 0.121f), new Vector3(0.04f, 0.03f, 0.01f), Rgb(0.9f, 0.75f, 0.2f), 0);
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

    private static List<Clip> ZombieClips()
    {
        var clips = new List<Clip>();
        // arms reach forward in every clip but death: the shambling pose
        void Reach(Clip c, float t, float l, float r)
        {
            Key(c, "Larm", t, RotX(l) * RotZ(-8f));
            Key(c, "Rarm", t, RotX(r) * RotZ(8f));
        }
        var idle = new Clip("idle", "Loop", 2f);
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
        attack.Events.Add((0.25f, "HandleAnimationEvent", 1));
        clips.Add(attack);
        var death = new Clip("death", "ClampForever", 1.2f);
        Key(death, "pelvis", 0f, Quaternion.Identity);
        Key(death, "pelvis", 0.9f, RotX(-85f));
        Key(death, "pelvis", 1.2f, RotX(-90f));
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
            Key(c, "Lthigh", t, RotX(swing * s));
            Key(c, "Rthigh", t, RotX(-swing * s));
            // the knee bends on the leg coming forward
            Key(c, "Lcalf", t, RotX(MathF.Max(0f, MathF.Cos(ph)) * swing * 1.2f));
            Key(c, "Rcalf", t, RotX(MathF.Max(0f, -MathF.Cos(ph)) * swing * 1.2f));
            Key(c, "Larm", t, RotX(reach + 6f * s) * RotZ(-8f));
            Key(c, "Rarm", t, RotX(reach - 6f * s) * RotZ(8f));
            Key(c, "Spine01", t, RotX(10f) * RotZ(4f * s));
            c.Positions["pelvis"][t] = new Vector3(0f, 1f + bob * MathF.Abs(MathF.Cos(ph)), 0f);
        }
        return c;
    }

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
        fire.Positions["arms"] = new SortedDictionary<float, Vector3> { [0f] = Vector3.Zero, [0.05f] = new(0f, 0.01f, -0.05f), [0.25f] = Vector3.Zero };
        Key(fire, "arms", 0f, Quaternion.Identity);
        Key(fire, "arms", 0.05f, RotX(-6f));
        Key(fire, "arms", 0.25f, Quaternion.Identity);
        clips.Add(fire);
        var reload = new Clip("reload", "Once", 1.5f);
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

    private static readonly Vector4 s_Steel = Rgb(0.32f, 0.33f, 0.36f);
    private static readonly Vector4 s_Black = Rgb(0.1f, 0.1f, 0.11f);
    private static readonly Vector4 s_Wood = Rgb(0.45f, 0.28f, 0.14f);
    private static readonly string[] s_WeaponMaterials = { "weapon_metal", "weapon_grip" };

    private static byte[] Weapon(string name, Action<Part> build, float muzzle)
    {
        var p = new Part(2);
        build(p);
        return GltfWriter.Write(name, p, s_WeaponMaterials, null, Array.Empty<Clip>(), new[] { ("muzzle", new Vector3(0f, 0.06f, muzzle)) });
    }

    private static byte[] Pistol() => Weapon("pistol", p =>
    {
        p.Box(new Vector3(0f, 0.06f, 0.06f), new Vector3(0.035f, 0.045f, 0.2f), s_Steel, 0);          // slide
        p.Box(new Vector3(0f, 0.03f, 0.05f), new Vector3(0.03f, 0.025f, 0.16f), s_Black, 0);          // frame
        p.Box(new Vector3(0f, -0.04f, 0f), new Vector3(0.03f, 0.11f, 0.05f), s_Black, 1, 0, RotX(-12f)); // grip
        p.Box(new Vector3(0f, 0.0f, 0.04f), new Vector3(0.01f, 0.03f, 0.04f), s_Steel, 0);            // trigger guard
    }, 0.17f);

    private static byte[] Smg() => Weapon("smg", p =>
    {
        p.Box(new Vector3(0f, 0.06f, 0.1f), new Vector3(0.05f, 0.07f, 0.3f), s_Black, 0);             // receiver
        p.Tube(new Vector3(0f, 0.07f, 0.3f), 0.014f, 0.12f, s_Steel, 0);                             // short barrel
        p.Box(new Vector3(0f, -0.06f, 0.13f), new Vector3(0.03f, 0.18f, 0.04f), s_Steel, 0, 0, RotX(8f)); // long magazine
        p.Box(new Vector3(0f, -0.03f, 0.0f), new Vector3(0.035f, 0.1f, 0.045f), s_Black, 1, 0, RotX(-12f));
        p.Box(new Vector3(0f, 0.06f, -0.1f), new Vector3(0.02f, 0.03f, 0.14f), s_Steel, 0);           // wire stock
    }, 0.36f);

    private static byte[] Shotgun() => Weapon("shotgun", p =>
    {
        p.Tube(new Vector3(0f, 0.08f, 0.35f), 0.022f, 0.7f, s_Steel, 0, 8);                          // barrel
        p.Tube(new Vector3(0f, 0.04f, 0.3f), 0.018f, 0.5f, s_Black, 0, 6);                           // tube magazine
        p.Box(new Vector3(0f, 0.04f, 0.28f), new Vector3(0.06f, 0.05f, 0.18f), s_Wood, 1);            // pump
        p.Box(new Vector3(0f, 0.06f, 0.0f), new Vector3(0.055f, 0.07f, 0.16f), s_Black, 0);           // receiver
        p.Box(new Vector3(0f, 0.01f, -0.2f), new Vector3(0.05f, 0.09f, 0.3f), s_Wood, 1, 0, RotX(8f), 0.8f); // stock
    }, 0.7f);

    private static byte[] Rifle() => Weapon("rifle", p =>
    {
        p.Tube(new Vector3(0f, 0.07f, 0.45f), 0.013f, 0.5f, s_Steel, 0, 6);                          // thin long barrel
        p.Box(new Vector3(0f, 0.06f, 0.12f), new Vector3(0.05f, 0.07f, 0.4f), s_Black, 0);            // receiver
        p.Box(new Vector3(0f, 0.06f, 0.32f), new Vector3(0.06f, 0.06f, 0.22f), s_Wood, 1);            // handguard
        p.Box(new Vector3(0f, -0.04f, 0.16f), new Vector3(0.035f, 0.14f, 0.06f), s_Black, 0, 0, RotX(20f)); // curved magazine
        p.Tube(new Vector3(0f, 0.13f, 0.12f), 0.02f, 0.2f, s_Black, 0, 8);                           // scope
        p.Box(new Vector3(0f, -0.03f, 0.0f), new Vector3(0.035f, 0.1f, 0.045f), s_Black, 1, 0, RotX(-12f));
        p.Box(new Vector3(0f, 0.03f, -0.2f), new Vector3(0.045f, 0.1f, 0.26f), s_Wood, 1, 0, RotX(5f), 0.85f); // stock
    }, 0.72f);

    private static byte[] Machete() => Weapon("machete", p =>
    {
        p.Box(new Vector3(0f, 0f, 0f), new Vector3(0.035f, 0.035f, 0.14f), s_Wood, 1);                // handle
        p.Box(new Vector3(0f, 0f, 0.075f), new Vector3(0.06f, 0.02f, 0.015f), s_Black, 0);            // guard
        p.Box(new Vector3(0f, 0.01f, 0.33f), new Vector3(0.006f, 0.06f, 0.5f), Rgb(0.62f, 0.64f, 0.66f), 0, 0, null, 1.15f); // blade
    }, 0.58f);
}
