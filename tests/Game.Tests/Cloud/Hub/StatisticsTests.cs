/*
 * Checks the rows Statistics builds for the player alone, against one friend or against the best
 * friend, and the hours and minutes text of BaseListView. PrepareFor must run before rows are
 * read; calling it again on the same object sets the values for the new mode. Records and friends
 * are built in memory, integer rows are found by text id and the other rows by position.
 */
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Core;
using Rotmarch.Game.Tests.Core;
using Mode = Rotmarch.Game.Cloud.Hub.Statistics.E_Mode;

namespace Rotmarch.Game.Tests.Cloud.Hub;

public sealed class StatisticsTests : CoreTest
{
    private static PlayerPersistentInfoData Record(int experience = 0, int kills = 0, int deaths = 0, float time = 0f)
    {
        var d = new PlayerPersistentInfoData();
        d.Params.Experience = experience;
        d.Params.Kills = kills;
        d.Params.Deaths = deaths;
        d.Params.GameTime = time;
        return d;
    }

    private static FriendList.FriendInfo Friend(string name, PlayerPersistentInfoData d) => new() { m_Name = name, m_PPIData = d };

    /// <summary>
    /// First throws if no row has the id, and the cast throws if the row is not an integer one.
    /// </summary>
    private static Statistics.IntItem Int(Statistics s, int nameId) => (Statistics.IntItem)s.First(i => i.m_NameIndex == nameId);

    private static (int player, int second, string? name, bool litPlayer, bool litFriend) Values(Statistics.IntItem i) =>
        (i.m_PlayerValue, i.m_SecondValue, i.m_SecondValueFriendName, i.m_HighlightPlayer, i.m_HighlightFriend);

    [Fact]
    public void Compared_values_highlight_the_better_side_and_the_best_names_the_first_holder()
    {
        var me = Record(experience: 30, kills: 5, deaths: 4, time: 3725.9f);
        // The order matters: ben and cid tie at 30 experience, so the best must name ben.
        var friends = new[]
        {
            Friend("ann", Record(experience: 10, kills: 9, deaths: 1, time: 3600f)),
            Friend("ben", Record(experience: 30, kills: 2, deaths: 7)),
            Friend("cid", Record(experience: 30, kills: 1, deaths: 2)),
        };
        var s = new Statistics();

        s.PrepareFor(Mode.Player, "", me, friends);
        Assert.Equal(23, s.Count);
        // With nobody to compare, an integer row carries -1 and a null name, while the time row
        // shows 00:00.
        Assert.Equal((30, -1, null, false, false), Values(Int(s, Statistics.TEXT_ID_EXPERIENCE)));
        Assert.Equal("00:00", ((Statistics.StringItem)s.GetItem(10)).m_SecondValue);

        // More kills and fewer deaths than the player: both of the friend's values are the better ones.
        s.PrepareFor(Mode.CompareWithFriend, "ann", me, friends);
        Assert.Equal((5, 9, "ann", false, true), Values(Int(s, Statistics.TEXT_ID_KILLS)));
        Assert.Equal((4, 1, "ann", false, true), Values(Int(s, Statistics.TEXT_ID_DEATHS)));
        Assert.Equal((30, 10, "ann", true, false), Values(Int(s, Statistics.TEXT_ID_EXPERIENCE)));
        var time = (Statistics.StringItem)s.GetItem(10);
        // 3725.9 s is one hour and 125.9 s, shown as 01:02. More play time counts as better, so
        // the player's side is lit.
        Assert.Equal(("01:02", "01:00", true, false), (time.m_PlayerValue, time.m_SecondValue, time.m_HighlightPlayer, time.m_HighlightFriend));

        // The best is the highest value whatever is better, its first holder named; a tie lights neither side.
        s.PrepareFor(Mode.CompareWithBest, "", me, friends);
        Assert.Equal((30, 30, "ben", false, false), Values(Int(s, Statistics.TEXT_ID_EXPERIENCE)));
        // The friends' deaths are 1, 7 and 2, so 7 is taken as the best; the player's 4 is lit
        // because fewer deaths are better.
        Assert.Equal((4, 7, "ben", true, false), Values(Int(s, Statistics.TEXT_ID_DEATHS)));

        // A name that is no friend compares with nobody.
        s.PrepareFor(Mode.CompareWithFriend, "Ann", me, friends);
        // Names match by case: Ann does not find ann, and the row falls back to -1 and null.
        Assert.Equal((5, -1, null, false, false), Values(Int(s, Statistics.TEXT_ID_KILLS)));
        s.PrepareFor(Mode.CompareWithFriend, "", me, friends);
        Assert.Equal(1, LogCount("Invalid friend name: "));
    }

    [Fact]
    public void Arena_rows_carry_their_arena_name_and_a_range_may_end_at_the_count()
    {
        var s = new Statistics();
        s.PrepareFor(Mode.Player, "", Record(), Array.Empty<FriendList.FriendInfo>());
        var arena2 = s.GetItem(14);
        Assert.Equal((0, "Graveyard: high score"), (arena2.m_NameIndex, arena2.m_NameText));
        Assert.Equal("North Pole: games", s.GetItem(22).m_NameText);
        Assert.Equal(23, s.Range(0, s.Count).Count());
        Assert.Equal(new[] { s.GetItem(21), s.GetItem(22) }, s.Range(21, 23));
        // The end is exclusive and may equal the count of 23; an end of 24 gives nothing at all,
        // not the rows that exist.
        Assert.Empty(s.Range(0, 24));
        Assert.Empty(s.Range(23, 23));
        Assert.Empty(s.Range(-1, 3));
    }

    /// <summary>
    /// Seconds are cut, not rounded, and hours run on past 24: 360000 / 3600 gives 100. A negative
    /// time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(3725.0, "01:02")]
    [InlineData(3725.9, "01:02")]
    [InlineData(59.0, "00:00")]
    [InlineData(360000.0, "100:00")]
    [InlineData(-1.0, "00:00")]
    public void Durations_show_as_hours_and_minutes(double seconds, string text) => Assert.Equal(text, BaseListView.HoursMinutes(seconds));
}
