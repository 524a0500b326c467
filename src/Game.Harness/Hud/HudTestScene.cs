/*
 * Stages the level HUD over a simple yard and feeds it changing values without a mission. The
 * build routine makes the 3D scene and the driver, then loads the GUI scene on top. The driver's
 * Start waits until the HUD's main layout is initialised, creates the player and weapons, and only
 * then fills the HUD. Its Update stays idle until that player exists, then drives the countdown,
 * hits and console messages from the time since the level loaded.
 */
using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Hud;

/// <summary>
/// The level HUD over a small lit yard, with a player at 47 of 100 health, two weapons, a counter, messages and a
/// move stick under a thumb, so the whole display can be seen and measured without playing a mission.
/// </summary>
public static class HudTestScene
{
    public const string NAME = "HudTest";

    public static void Register() => SceneManager.RegisterScene(NAME, Build);

    private static void Build()
    {
        RenderSettings.ambientLight = new Color(0.35f, 0.36f, 0.4f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.32f, 0.38f, 0.46f);
        // Leaves layer 5 out of the yard's camera, the same layer GuiTestScene reserves for its
        // GUI.
        c.cullingMask = ~(1 << 5);
        cam.transform.position = new Vector3(0f, 1.7f, -6f);
        cam.transform.LookAt(new Vector3(0f, 1.2f, 4f));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = QuaternionUtil.Euler(45f, -30f, 0f);

        var diffuse = Shader.Find("Diffuse");
        Block("Ground", new Vector3(0f, -0.05f, 10f), new Vector3(40f, 0.1f, 40f), new Material(diffuse) { color = new Color(0.3f, 0.33f, 0.28f) });
        var wall = new Material(diffuse) { color = new Color(0.55f, 0.5f, 0.45f) };
        var crate = new Material(diffuse) { color = new Color(0.6f, 0.42f, 0.2f) };
        // Centres run from x of -10 to 10 in steps of 4; with a width of 3.6 this leaves gaps of
        // 0.4 between the panels.
        for (var i = 0; i < 6; i++) Block("Wall" + i, new Vector3(-10f + i * 4f, 1.5f, 12f), new Vector3(3.6f, 3f, 0.5f), wall);
        // The remainder sets the crates alternately at z of 3 and 5, so the row has some depth.
        for (var i = 0; i < 4; i++) Block("Crate" + i, new Vector3(-3f + i * 2.2f, 0.5f, 3f + (i % 2) * 2f), new Vector3(1f, 1f, 1f), crate);

        new GameObject("TimeManager").AddComponent<TimeManager>();
        new GameObject("HudTestDriver").AddComponent<HudTestDriver>();
        // Additive loading keeps the yard and the driver alive. The GUI scene depends on the
        // screen size at this moment, and the driver waits for it to appear.
        SceneManager.LoadScene(Mission.GuiSceneFor(Screen.width, Screen.height), LoadSceneMode.Additive);
    }

    /// <summary>
    /// Sets the shared material, so blocks given the same one change colour together.
    /// </summary>
    private static void Block(string name, Vector3 pos, Vector3 size, Material material)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.position = pos;
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
    }
}

/// <summary>Sets up the HUD once its GUI scene is there and keeps it busy: hits, messages and a moving thumb.</summary>
public sealed class HudTestDriver : Behaviour
{
    private ComponentPlayer? m_Player;
    private WeaponBase? m_Pistol;
    private float m_NextHit = 1f;
    private float m_NextMessage = 2f;
    private int m_Message;
    private static readonly string[] s_Console = { "Zombie down", "Ammo picked up", "Checkpoint reached", "Generator online" };

    private IEnumerator Start()
    {
        // Checks again each frame, with no time limit. The pattern also counts a missing layout as
        // not ready, so the HUD is not touched before its widgets exist.
        while (GuiHUD.Instance is null || ZKGuiManager.Instance is null || ZKGuiManager.Instance.GetLayout(GuiHUD.s_LayoutMainName) is not { IsInitialized: true })
            yield return null;
        var template = Resources.Load<GameObject>("Player/PlayerFPV");
        // Without the template m_Player stays null, which also keeps Update from doing anything.
        if (template is null) yield break;
        var go = Instantiate(template);
        go.transform.position = new Vector3(0f, 0f, -6f);
        m_Player = go.GetComponent<ComponentPlayer>();
        // Set before the HUD is initialised and filled below, so that code looking up the current
        // player finds this one.
        Player.Player.Instance = m_Player;
        var agent = m_Player!.Owner!;
        agent.BlackBoard.BaseSetup.MaxHealth = 100f;
        agent.BlackBoard.Health = 47f;
        var weapons = go.AddComponent<ComponentWeapons>();
        m_Pistol = AddWeapon(weapons, E_WeaponID.Colt1911, 5, 40, 7);
        // The second weapon has no rounds at all, so the HUD can be seen with an empty gun beside
        // a partly loaded one.
        AddWeapon(weapons, E_WeaponID.M4, 0, 0, 30);
        weapons.CurrentWeapon = E_WeaponID.Colt1911;

        var hud = GuiHUD.Instance!;
        hud.Init(null);
        hud.Show();
        hud.SetWeapons(new List<E_WeaponID> { E_WeaponID.Colt1911, E_WeaponID.M4 });
        hud.OnCurrentWeaponChanged(E_WeaponID.Colt1911);
        hud.SetMissionType(E_MissionType.TimeDefense);
        hud.ShowCounter(true);
        hud.ShowMessage(GuiHUD.E_MessageType.Objective, "Hold the yard until the truck arrives", true, 0f);
        hud.JoystickBaseShow(new Vector2(Screen.width * 0.12f, Screen.height * 0.22f));
        // The thumb is held off the stick's centre by 2% of the width and 3% of the height; at
        // 1000 × 500 that is 20 and 15 pixels.
        hud.JoystickDown(new Vector2(Screen.width * 0.14f, Screen.height * 0.25f));
        ZKGuiManager.Instance!.FadeIn(0.2f);
    }

    /// <summary>
    /// The clip and reserve are the rounds held now, while size is what a full clip takes. The
    /// weapon is stored under its id, so adding the same id again replaces the earlier entry.
    /// </summary>
    private static WeaponBase AddWeapon(ComponentWeapons weapons, E_WeaponID id, int clip, int reserve, int size)
    {
        var w = new GameObject(id.ToString()).AddComponent<WeaponBase>();
        w.Settings = new WeaponSettings { ID = id };
        w.SettingsData = new WeaponSettings.Data { MaxAmmoInClip = size, MaxAmmoInWeapon = 200, CriticalAmmo = 2, Dispersion = 3f };
        w.SetAmmo(clip, reserve);
        weapons.Weapons[id] = w;
        return w;
    }

    private void Update()
    {
        var hud = GuiHUD.Instance;
        // Update already runs while Start is still waiting, so both the HUD and the player have to
        // be checked.
        if (hud is null || m_Player is null) return;
        var t = Time.timeSinceLevelLoad;
        // Counts down from 185 seconds, or 3:05, and stays at zero after that instead of going
        // negative.
        hud.SetCounterTime(MathF.Max(0f, 185f - t));
        if (t >= m_NextHit)
        {
            // The next hit is timed from now and not from the last due time, so a long frame
            // brings one hit and no burst to catch up. Messages below work the same way.
            m_NextHit = t + 1.5f;
            hud.OnAgentHit(null, Agents.E_BodyPart.Body, false);
            // Moves the pistol's spread between 2 and just under 8, so a crosshair that follows it
            // changes size: at 7.5 seconds it is 2 + 1.5 = 3.5.
            if (m_Pistol?.SettingsData is { } data) data.Dispersion = 2f + t % 6f;
        }
        if (t >= m_NextMessage)
        {
            m_NextMessage = t + 2.5f;
            // The counter keeps rising and the remainder picks the text, so the four messages
            // repeat in order.
            hud.ShowMessage(GuiHUD.E_MessageType.Console, s_Console[m_Message++ % s_Console.Length], false, 0f);
        }
    }
}
