/*
 * Starts the engine under a comma-decimal culture and checks that formatting and parsing still use
 * a point, on the calling thread and on a later one.
 */
using System.Globalization;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Tests.Core;

public class CultureTests
{
    [Fact]
    public void A_run_on_a_machine_with_a_comma_locale_still_writes_and_reads_numbers_with_a_point()
    {
        var before = CultureInfo.CurrentCulture;
        var machine = new CultureInfo("de-DE");
        // Proves the locale data really yields a comma; without it the later checks would prove
        // nothing.
        Assert.Equal("0,5", 0.5.ToString(machine));
        CultureInfo.CurrentCulture = machine;
        try
        {
            HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, ContentDir = Path.GetTempPath() });
            Assert.Equal("0.5", 0.5f.ToString());
            Assert.Equal("0.5", string.Format("{0}", 0.5));
            Assert.Equal(0.5f, float.Parse("0.5"));
            // threads the game starts later follow too
            string? onThread = null;
            var t = new Thread(() => onThread = 0.5.ToString());
            t.Start();
            t.Join();
            Assert.Equal("0.5", onThread);
            Assert.Equal("de-DE", EngineLoop.DeviceCulture.Name);
        }
        finally
        {
            // Shutdown comes first, then the thread's culture is put back, even when an assertion
            // fails.
            EngineLoop.Shutdown();
            CultureInfo.CurrentCulture = before;
        }
    }
}
