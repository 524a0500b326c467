/*
 * Checks the start guard of the plugin base class through a test plugin that counts its starts and
 * stops and can throw from its start code. The guard's state lives in PlayerPrefs under
 * PLUGINS.TEST.INIT and PLUGINS.TEST.VERSION, so it outlasts a plugin object. Each simulated
 * launch builds a new plugin over the same stored values, and the tests read those keys to see
 * whether a start was tried, held back or completed.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Plugins;
using Rotmarch.Game.Tests.Core;
using Xunit;

namespace Rotmarch.Game.Tests.Plugins;

public class BaseTests : CoreTest
{
    private sealed class Crashed : Exception { }

    private sealed class TestPlugin : Base
    {
        public sealed class TestSettings(string name, int version, bool valid) : Settings(name, version)
        {
            public override bool IsValid() => valid;
        }

        public bool CrashOnStart;
        public int Starts, Stops;

        public TestPlugin(int version = 1, bool valid = true) : base(new TestSettings("TEST", version, valid)) { }

        protected override void Initialize()
        {
            Starts++;
            if (CrashOnStart) throw new Crashed();
        }

        protected override void Deinitialize() => Stops++;
    }

    /// <summary>One launch: a fresh plugin object tries to start; a crash ends the "process" inside its start code.</summary>
    private static bool Launch(bool crash, int version = 1)
    {
        var plugin = new TestPlugin(version) { CrashOnStart = crash };
        try
        {
            plugin.Init();
        }
        catch (Crashed)
        {
        }
        // Starts rises before the throw, so a crashed start still counts as tried; 0 means Init
        // held it back.
        return plugin.Starts > 0;
    }

    [Fact]
    public void After_a_crash_only_the_third_attempt_and_every_tenth_count_try_again()
    {
        var tried = new List<int>();
        for (var attempt = 0; attempt < 31; attempt++)
        {
            // Read before Init, which raises the count even when it holds the start back: 31
            // launches find 0 to 30 and leave 31.
            var count = PlayerPrefs.GetInt("PLUGINS.TEST.INIT", 0);
            if (Launch(crash: true)) tried.Add(count);
        }
        Assert.Equal(new[] { 0, 3, 10, 20, 30 }, tried);
        Assert.Equal(31, PlayerPrefs.GetInt("PLUGINS.TEST.INIT"));
    }

    [Fact]
    public void A_completed_start_clears_the_count_and_records_the_version()
    {
        var plugin = new TestPlugin(7);
        plugin.Init();
        Assert.True(plugin.IsInitialized());
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal((0, 7), (PlayerPrefs.GetInt("PLUGINS.TEST.INIT", -1), PlayerPrefs.GetInt("PLUGINS.TEST.VERSION")));
        plugin.Init();
        Assert.Equal(1, plugin.Starts);
        plugin.Done();
        // Done does not make the object startable again, so Starts stays at 1.
        plugin.Init();
        Assert.False(plugin.IsInitialized());
        Assert.Equal((1, 1), (plugin.Starts, plugin.Stops));
    }

    [Fact]
    public void An_update_skips_once_after_an_unfinished_start_then_tries()
    {
        Launch(crash: true, version: 1);
        Launch(crash: true, version: 1);
        Assert.Equal(2, PlayerPrefs.GetInt("PLUGINS.TEST.INIT"));
        // The new version resets the count from 2 to 0 and is recorded without a start; the next
        // launch finds 0 and starts.
        Assert.False(Launch(crash: false, version: 2));
        Assert.Equal((0, 2), (PlayerPrefs.GetInt("PLUGINS.TEST.INIT"), PlayerPrefs.GetInt("PLUGINS.TEST.VERSION")));
        Assert.True(Launch(crash: false, version: 2));
    }

    [Fact]
    public void Invalid_settings_leave_the_count_alone()
    {
        var plugin = new TestPlugin(valid: false);
        plugin.Init();
        Assert.False(plugin.IsInitialized());
        Assert.False(PlayerPrefs.HasKey("PLUGINS.TEST.INIT"));
    }
}
