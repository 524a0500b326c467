using Rotmarch.Engine;
using Rotmarch.Game.Menus;
using Xunit;

namespace Rotmarch.Game.Tests.City;

/// <summary>The cameras over the shipped map, once the city menu has joined it.</summary>
public class MapCameraTests : CityMapTest
{
    [Fact]
    public void No_camera_draws_the_city_before_the_map_camera_clears_the_screen()
    {
        LoadCity(30);
        Assert.NotNull(GuiMainMenu.Instance);
        var map = Camera.allCameras.Single(c => c.gameObject.name == "CityCamera");
        Assert.True(map.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox);

        var cityLayers = 0;
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
            if (r.gameObject.scene == map.gameObject.scene) cityLayers |= 1 << r.gameObject.layer;
        Assert.NotEqual(0, cityLayers);

        var before = Camera.allCameras.Where(c => c != map && c.targetTexture is null && c.depth < map.depth).ToList();
        // the menu brings a camera that clears the screen when it stands alone
        Assert.NotEmpty(before);
        foreach (var c in before)
            Assert.True((c.cullingMask & cityLayers) == 0, c.gameObject.name + " draws the city, which the map's camera then clears away");
    }
}
