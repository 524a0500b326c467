using System.Diagnostics;

namespace Rotmarch.Game.Tests.City;

/// <summary>
/// A mission's result is booked whole or not at all: the game is killed (SIGKILL, nothing flushed) at each moment of a
/// result's way back to the map, started again on what it left, and played on by the same player to the second
/// chapter. Every such run ends with exactly what the run never killed books, and shows a result not yet booked once.
/// The second mission is a made-up run of the city's, as only its booking and saving are under test.
/// </summary>
public class CityBookingKillTests
{
    // (where the program is killed, the first result the next start shows)
    private static readonly (string Kill, string ShownNext)[] KillPoints =
    {
        // the mission is decided, the level's end runs
        ("first:level-end", "first:counting"),
        // the result counts up its money
        ("first:counting", "first:counting"),
        // the result's close booked it whole: the next start goes on with the second mission
        ("first:closed", "second:counting"),
        ("second:counting", "second:counting"),
        // the second mission's close leads through its special reward, the promotion, the chapter's debriefing and
        // the next chapter's story, and only the last close ends its booking
        ("second:closed", "second:counting"),
        ("second:SpecialReward@1", "second:counting"),
        ("second:Promoted@1", "second:counting"),
        ("second:StoryChapter@1", "second:counting"),
        ("second:StoryChapter@2", "second:counting"),
        // not killed: the player quits three frames after closing the result
        (BookingJourney.QUIT + "first:closed", "second:counting"),
        (BookingJourney.QUIT + "second:closed", "second:counting"),
    };

    [Fact]
    public async Task A_program_killed_on_the_way_from_the_level_to_the_map_books_on_its_next_start_what_the_uninterrupted_run_books()
    {
        // the journeys are programs of their own: a few run at once
        using var slots = new SemaphoreSlim(4);
        var whole = Run(slots, BookingJourney.TO_THE_END, null);
        var rows = KillPoints.Select(row => Task.Run(async () =>
        {
            var folder = NewFolder();
            try
            {
                var killed = await Run(slots, row.Kill, folder);
                if (!killed.Killed && !killed.Quit) return row.Kill + ": the journey never got there:\n" + killed.Output;
                var again = await Run(slots, BookingJourney.TO_THE_END, folder);
                if (again.Done is null) return row.Kill + ": the journey did not go on to its end:\n" + again.Output;
                var reference = await whole;
                if (reference.Done is null) return "the uninterrupted journey did not end:\n" + reference.Output;
                // the first result the next start shows is the one not yet booked, with nothing of it booked
                var first = again.Points.FirstOrDefault(p => p.Name.EndsWith(":counting", StringComparison.Ordinal));
                if (first.Name != row.ShownNext) return row.Kill + ": the next start showed " + (first.Name ?? "no result") + ", not " + row.ShownNext;
                var expected = reference.Points.First(p => p.Name == row.ShownNext).State;
                if (first.State != expected) return row.Kill + ": with the result shown again the player has " + first.State + ", not " + expected;
                // each result is shown and booked once
                foreach (var shown in new[] { "first:counting", "second:counting" })
                    if (again.Points.Count(p => p.Name == shown) > 1) return row.Kill + ": " + shown + " came twice";
                if (again.Done != reference.Done) return row.Kill + ": booked " + again.Done + ", not " + reference.Done;
                return null;
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        })).ToArray();
        var faults = (await Task.WhenAll(rows)).Where(f => f is not null).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static async Task<Journey> Run(SemaphoreSlim slots, string stop, string? folder)
    {
        await slots.WaitAsync();
        var own = folder is null;
        folder ??= NewFolder();
        try
        {
            return await Task.Run(() => Play(folder, stop));
        }
        finally
        {
            slots.Release();
            if (own) try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "rotmarch-booking-" + Guid.NewGuid().ToString("N"));

    private sealed record Journey(List<(string Name, string State)> Points, string? Done, bool Killed, bool Quit, string Output);

    /// <summary>Runs the journey in a program of its own on <paramref name="folder"/>; killed at <paramref name="stop"/>.</summary>
    private static Journey Play(string folder, string stop)
    {
        using var child = TestsProgram.Start(BookingJourney.VERB, folder, stop);
        var points = new List<(string, string)>();
        var output = new System.Text.StringBuilder();
        string? done = null;
        var killed = false;
        var quit = false;
        _ = child.StandardError.ReadToEndAsync();
        try
        {
            var reading = Task.Run(() =>
            {
                while (child.StandardOutput.ReadLine() is { } line)
                {
                    output.AppendLine(line);
                    var words = line.Split(' ', 3);
                    if (words[0] == "point" && words.Length == 3) points.Add((words[1], words[2]));
                    else if (words[0] == "done" && words.Length >= 2) done = words[1];
                    else if (words[0] == "quit") quit = true;
                    else if (words[0] == "stop")
                    {
                        // kill -9: the program gets no chance to write anything more
                        child.Kill(true);
                        killed = true;
                        return;
                    }
                }
            });
            // a journey takes seconds; the limits only keep a hung one from holding the run, also on a loaded machine
            Assert.True(reading.Wait(TimeSpan.FromMinutes(15)), "the journey ran for fifteen minutes:\n" + output);
            Assert.True(child.WaitForExit(300_000), "the program did not end");
        }
        finally
        {
            if (!child.HasExited) child.Kill(true);
        }
        return new Journey(points, done, killed, quit, output.ToString());
    }
}
