using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.App;

/// <summary>A small scene shown until the game's own start-up scene exists.</summary>
public static class DemoScene
{
    public static void Register() => SceneManager.RegisterScene(Boot.DEMO_SCENE, Build);

    private static void Build()
    {
        var root = new GameObject("DemoRoot");
        for (var i = 0; i < 5; i++)
        {
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.name = "Cube" + i;
            cube.transform.SetParent(root.transform, false);
            cube.transform.localPosition = new Vector3((i - 2) * 2f, 0f, 6f);
            cube.AddComponent<Spinner>().DegreesPerSecond = 30f + 20f * i;
        }
    }
}

/// <summary>Turns its object about y.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 45f;

    private void Update() => transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f);
}
