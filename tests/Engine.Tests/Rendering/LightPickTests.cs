using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Rendering;

public class LightPickTests : EngineTest
{
    private static Light Lamp(string name, float x, float range)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0f, 0f);
        var l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.range = range;
        return l;
    }

    [Fact]
    public void The_four_lamps_whose_reach_comes_nearest_the_view_light_the_frame_nearest_first()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, 0f);
        // made far first: the pick is by reach from the view, not by the order lamps came in
        var far = Lamp("far", 80f, 5f);
        var farther = Lamp("farther", 120f, 5f);
        var wide = Lamp("wide", 40f, 38f);     // its reach ends 2 m away
        var near = Lamp("near", 6f, 5f);       // 1 m away
        var here = Lamp("here", 3f, 5f);       // the view is inside its range
        var mid = Lamp("mid", 20f, 5f);
        Host.Frame();
        Assert.Equal(new[] { here, near, wide, mid }, RenderSystem.LastFrame!.PointLights);

        cam.transform.position = new Vector3(100f, 0f, 0f);
        Host.Frame();
        Assert.Equal(new[] { far, farther, wide, mid }, RenderSystem.LastFrame!.PointLights);
    }
}
