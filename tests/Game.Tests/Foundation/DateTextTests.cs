/*
 * Verifies that dates are saved as text that does not depend on the device's culture and that
 * earlier text forms can still be read. InCulture switches the current culture around a single
 * call, so writing and reading can happen under different cultures. The last test takes the same
 * path through the player's saved data instead of calling DateText directly.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Foundation;

public class DateTextTests : CoreTest
{
    private static readonly DateTime s_Instant = new(2024, 3, 9, 7, 5, 0, DateTimeKind.Utc);

    /// <summary>
    /// The culture is put back in the finally block, so a failing body cannot leave later tests
    /// running under a foreign one.
    /// </summary>
    private static T InCulture<T>(string culture, Func<T> body)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try { return body(); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("th-TH")]   // another calendar
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void WrittenTheSameAndReadBackInEveryCulture(string culture)
    {
        var text = InCulture(culture, () => DateText.Format(s_Instant));
        Assert.Equal("2024-03-09T07:05:00.0000000Z", text);
        var back = InCulture(culture, () => DateText.TryParse(text, out var utc) ? utc : default);
        Assert.Equal(s_Instant, back);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
        Assert.Equal(s_Instant.ToLocalTime(), InCulture(culture, () => DateText.ParseLocal(text, DateTime.MinValue)));
    }

    [Fact]
    public void OlderTextsStillRead()
    {
        var local = new DateTime(2024, 3, 9, 7, 5, 0, DateTimeKind.Local);
        // Every row names an instant in another form: 09:05 at +02:00 is 07:05 UTC, and a bare
        // whole number is read as ticks. Only the slash form depends on the machine's time zone,
        // so its expected value is converted from local time.
        var cases = new (string Text, DateTime Utc)[]
        {
            ("2024-03-09T09:05:00+02:00", s_Instant),
            ("2024-03-09T07:05:00", s_Instant),                 // no zone in the ISO form: UTC
            (s_Instant.Ticks.ToString(CultureInfo.InvariantCulture), s_Instant),
            ("03/09/2024 07:05:00", local.ToUniversalTime()),   // the fixed form older saves wrote, local time
        };
        foreach (var (text, utc) in cases)
        {
            Assert.True(DateText.TryParse(text, out var read), text);
            Assert.Equal(utc, read);
        }
        // The device culture's own form, as written on that device.
        var german = InCulture("de-DE", () => local.ToString(CultureInfo.CurrentCulture));
        Assert.Equal(local.ToUniversalTime(), InCulture("de-DE", () => DateText.TryParse(german, out var g) ? g : default));
        // The run of nines has 20 digits, more than a long can hold, so it must fail as a tick
        // count without throwing.
        foreach (var bad in new[] { "", "yesterday", "99999999999999999999", null })
            Assert.False(DateText.TryParse(bad, out _), bad);
        Assert.Equal(DateTime.MinValue, DateText.ParseLocal("yesterday", DateTime.MinValue));
    }

    [Fact]
    public void ThePlayersDailyBonusDateSurvivesACultureChange()
    {
        var p = PlayerPersistantInfo.GetDefaultPPI();
        var bonusDay = new DateTime(2024, 3, 10);
        p.PlayerData.Params.LastBonusTime = bonusDay;
        // Written under one culture and read under another, whose default calendars number the
        // years differently; a culture-bound date would come back changed.
        var json = InCulture("fa-IR", p.GetPlayerDataAsJsonStr);
        var q = new PlayerPersistantInfo { SavedVersion = 2 };
        Assert.True(InCulture("th-TH", () => q.InitPlayerDataFromStr(json)));
        Assert.Equal(bonusDay, q.PlayerData.Params.LastBonusTime);
        Assert.Equal(json, q.GetPlayerDataAsJsonStr());
        // A record written before: the fixed form, local time.
        Assert.True(q.InitPlayerDataFromStr(json.Replace(DateText.Format(bonusDay), "03/10/2024 00:00:00")));
        Assert.Equal(bonusDay, q.PlayerData.Params.LastBonusTime);
    }
}
