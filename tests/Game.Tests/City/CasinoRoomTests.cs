using Rotmarch.Engine;
using Rotmarch.Game.City;
using Xunit;

namespace Rotmarch.Game.Tests.City;

/// <summary>
/// The casino's room under the shipped map: drawn only while the casino shows. A new player's city opens on its story
/// dialog, under which the key opens nothing, so the casino is opened by its start scene (`--scene Casino`) and closed
/// by its key.
/// </summary>
public class CasinoRoomTests : CityMapTest
{
    [Fact]
    public void The_room_is_there_only_while_the_casino_is_open()
    {
        // the app's boot registers the start scene
        CasinoLink.Register();
        SceneManager.LoadScene(CasinoLink.SCENE);
        Host.Run(30);
        Assert.Equal(CasinoLink.CITY_SCENE, SceneManager.GetActiveScene().name);
        var room = SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.name == CityManager.CASINO_ROOM_OBJECT);
        Assert.True(Casino.isVisible);
        Assert.True(room.activeInHierarchy);

        Keys.TapKey(KeyCode.C);
        Host.Run(30);
        Assert.False(Casino.isVisible);
        Assert.False(room.activeSelf);
    }
}
