using Rotmarch.Engine;
using Rotmarch.Game.City;
using Xunit;

namespace Rotmarch.Game.Tests.City;

/// <summary>The casino's room under the shipped map: drawn only while the casino shows.</summary>
public class CasinoRoomTests : CityMapTest
{
    [Fact]
    public void The_room_is_there_only_while_the_casino_is_open_by_its_key()
    {
        LoadCity(10);
        var room = SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.name == CityManager.CASINO_ROOM_OBJECT);
        Assert.False(room.activeSelf);

        Keys.TapKey(KeyCode.C);
        Host.Run(20);
        Assert.True(Casino.isVisible);
        Assert.True(room.activeInHierarchy);

        Keys.TapKey(KeyCode.C);
        Host.Run(30);
        Assert.False(Casino.isVisible);
        Assert.False(room.activeSelf);
    }
}
