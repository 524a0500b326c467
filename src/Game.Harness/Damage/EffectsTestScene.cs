/*
 * Builds one outdoor yard and registers it under two scene names, so that a picture with camera
 * post effects can be compared with a plain one. Both names run the same build routine, which sets
 * up camera, sun, ground, props and a time manager, and only then branches on its flag. Props are
 * loaded from resource templates, and one that cannot be loaded is left out without stopping the
 * build.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A yard with the level props and the camera's post effects, for screenshots: "EffectsTest" draws it through a
/// colour correction and a standing shock wave, "EffectsTestOff" the same yard without them.
/// </summary>
public static class EffectsTestScene
{
    public const string NAME = "EffectsTest";
    public const string NAME_OFF = "EffectsTestOff";

    public static void Register()
    {
        SceneManager.RegisterScene(NAME, () => Build(true));
        SceneManager.RegisterScene(NAME_OFF, () => Build(false));
    }

    private static void Build(bool effects)
    {
        RenderSettings.ambientLight = new Color(0.35f, 0.36f, 0.4f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.32f, 0.38f, 0.46f);
        cam.transform.position = new Vector3(0f, 1.7f, -5f);
        cam.transform.LookAt(new Vector3(0f, 0.8f, 3f));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = QuaternionUtil.Euler(50f, -30f, 0f);

        var ground = GameObject.CreatePrimitive(PrimitiveType.Cube);
        ground.name = "Ground";
        // The cube is 0.1 high and centred at -0.05, so its top lies at height 0, where the props
        // are placed.
        ground.transform.position = new Vector3(0f, -0.05f, 5f);
        ground.transform.localScale = new Vector3(30f, 0.1f, 30f);
        ground.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Diffuse")) { color = new Color(0.3f, 0.33f, 0.28f) };

        Place("Objects/Effects/ExplodableBarrel", new Vector3(-2.2f, 0f, 2f));
        Place("Objects/Effects/BreakableCrate", new Vector3(-0.8f, 0f, 3f));
        Place("Objects/Effects/AwardMoney", new Vector3(0.6f, 0f, 1.5f));
        Place("Objects/Effects/MountedGun", new Vector3(2.2f, 0f, 2.5f));
        // The chain stops quietly if the template did not load or carries no CarryCVObject; the
        // two callbacks do nothing.
        Place("Objects/Effects/CarryCrate", new Vector3(0.5f, 0f, 4f))?.GetComponent<CarryCVObject>()?.Activate(_ => { }, _ => { });

        new GameObject("TimeManager").AddComponent<TimeManager>();
        // Everything above is common to both scenes, so a change meant for one of them belongs
        // below this line.
        if (!effects) return;
        var grade = cam.AddComponent<ZKColorCorrectionEffect>();
        grade.Saturation = 0.35f;
        grade.Contrast = 1.25f;
        grade.R_offs = 0.08f;
        var waves = cam.AddComponent<ZKExplosionPostFX>();
        waves.m_TimeScale = 0f;   // stands still for the picture
        waves.EmitGrenadeExplosionWave(new Vector2(0.5f, 0.45f), new ZKExplosionPostFX.S_WaveParams
        {
            m_Amplitude = 0.6f, m_Freq = 20f, m_Speed = 1.4f, m_Duration = 1.5f, m_Radius = 1f,
        });
        // Must follow the emit call, which fills the list. With the time scale at zero the age is
        // set by hand: 0.3 of a 1.5 duration, a fifth of the way through.
        waves.m_ActiveWaves[0].m_Time = 0.3f;
    }

    private static GameObject? Place(string template, Vector3 at)
    {
        var t = Resources.Load<GameObject>(template);
        if (t is null) return null;
        var go = EngineObject.Instantiate(t);
        go.transform.position = at;
        return go;
    }
}
