/*
 * Builds a small scene in code when the object awakes: camera with listener, directional light,
 * ground and a grid of twenty houses, each parented to this object. After that only the caption is
 * drawn, on every GUI event, and nothing in the scene is updated again.
 */
namespace Rotmarch.Game.City;

/// <summary>A plain stand-in for the city map: a lit block of houses under a camera and the city's name.</summary>
public class CityPlaceholder : Behaviour
{
    public const string CAPTION = "ROTMARCH - City";

    private readonly GUIStyle m_Style = new() { alignment = TextAnchor.UpperCenter, fontSize = 28 };

    private void Awake()
    {
        RenderSettings.ambientLight = new Color(0.25f, 0.26f, 0.3f);
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.SetParent(transform, false);
        var cam = camObj.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.12f, 0.13f, 0.17f);
        camObj.transform.position = new Vector3(0f, 14f, -16f);
        // The camera must already stand in its place here, because LookAt works out the direction
        // from the current position.
        camObj.transform.LookAt(new Vector3(0f, 0f, 4f));
        camObj.AddComponent<AudioListener>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.SetParent(transform, false);
        sun.type = LightType.Directional;
        sun.transform.rotation = QuaternionUtil.Euler(55f, -35f, 0f);

        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.name = "Ground";
        ground.transform.SetParent(transform, false);
        ground.transform.localScale = new Vector3(4f, 1f, 4f);
        ground.GetComponent<MeshRenderer>()!.material!.color = new Color(0.28f, 0.32f, 0.27f);

        for (var x = 0; x < 5; x++)
        {
            for (var z = 0; z < 4; z++)
            {
                var house = GameObject.CreatePrimitive(PrimitiveType.Cube);
                house.name = "House";
                house.transform.SetParent(transform, false);
                // The remainder runs from 0 to 4, so heights go from 1 to 4.2 in steps of 0.8 and
                // are the same on every run. For x = 1 and z = 2 it is 13 % 5 = 3, which gives
                // 3.4.
                var height = 1f + ((x * 7 + z * 3) % 5) * 0.8f;
                // A cube is centred on its position, so half the height puts its base on the
                // ground.
                house.transform.localPosition = new Vector3((x - 2) * 4f, height * 0.5f, z * 4f);
                house.transform.localScale = new Vector3(2.5f, height, 2.5f);
                house.GetComponent<MeshRenderer>()!.material!.color = new Color(0.35f + 0.1f * x, 0.3f + 0.12f * z, 0.4f + 0.08f * ((x + z) % 4));
            }
        }
    }

    private void OnGUI() => GUI.Label(new Rect(0f, 12f, Screen.width, 40f), CAPTION, m_Style);
}
