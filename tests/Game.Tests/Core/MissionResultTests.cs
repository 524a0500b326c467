/*
 * Checks the arithmetic of MissionResult on bare objects, without booting the game: accuracy and
 * time rounding, favourites by accumulated use, and the values that Clear leaves.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Core;

public class MissionResultTests
{
    /// <summary>
    /// 3 of 8 is 37.5 and goes up to 38, while 1 of 8 is 12.5 and goes down to 12: a half goes to
    /// the even neighbour. No shots gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 8, 38)]
    [InlineData(1, 8, 12)]
    [InlineData(0, 8, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(5, 5, 100)]
    public void FireAccuracyRoundsHalvesToEven(int hits, int shots, int expected)
    {
        var r = new MissionResult();
        for (var i = 0; i < shots; i++) r.RegisterShot(i < hits);
        Assert.Equal((shots, hits), (r.ShotsFired, r.ShotHits));
        Assert.Equal(expected, r.FireAccuracy);
    }

    /// <summary>
    /// Seconds are rounded before they are split, so 59.6 becomes 01:00 and not 00:60. Minutes run
    /// on past 99, and 2.5 rounds to the even 2.
    /// </summary>
    [Theory]
    [InlineData(75.4f, "01:15")]
    [InlineData(5f, "00:05")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(59.6f, "01:00")]
    [InlineData(119.6f, "02:00")]
    [InlineData(0f, "00:00")]
    [InlineData(2.5f, "00:02")]
    public void MissionTimeText(float seconds, string text)
    {
        Assert.Equal(text, new MissionResult { MissionTime = seconds }.GetMissionTime());
    }

    [Fact]
    public void AccumulatesWeaponsItemsAndClears()
    {
        var r = new MissionResult();
        Assert.Equal(MissionResult.Type.NONE, r.Result);
        Assert.Equal((E_WeaponID.None, E_ItemID.None), (r.GetFavouriteWeapon(), r.GetFavouriteItem()));
        r.WeaponUsed(E_WeaponID.M4, 3.0f);
        r.WeaponUsed(E_WeaponID.Uzi, 5.0f);
        Assert.Equal(E_WeaponID.Uzi, r.GetFavouriteWeapon());
        // Uses add up: 3.0 + 2.5 = 5.5 for the M4 now beats the Uzi's 5.0.
        r.WeaponUsed(E_WeaponID.M4, 2.5f);
        Assert.Equal(5.5f, r.FavouriteWeapon[E_WeaponID.M4]);
        Assert.Equal(E_WeaponID.M4, r.GetFavouriteWeapon());
        r.ItemUsed(E_ItemID.Mine);
        r.ItemUsed(E_ItemID.Bandage);
        r.ItemUsed(E_ItemID.Bandage);
        Assert.Equal(E_ItemID.Bandage, r.GetFavouriteItem());
        Assert.Equal(2, r.FavouriteItem[E_ItemID.Bandage]);
        r.KilledZombies = 4;
        r.AverageProtectObjectsHP = 0.3f;
        r.Clear();
        // A cleared result reads FAIL, unlike a new one, which reads NONE.
        Assert.Equal(MissionResult.Type.FAIL, r.Result);
        Assert.Equal((0, 1f, 0, 0), (r.KilledZombies, r.AverageProtectObjectsHP, r.FavouriteWeapon.Count, r.FavouriteItem.Count));
    }
}
