/*
 * Exercises KeyValueStore against real database files in a temp folder, through direct opens and
 * through the PlatformServices and PlayerPrefs layer the engine uses. Tests of persistence follow
 * one path: write, close the store by disposing it or shutting the engine down, then open the same
 * folder again and read, so that what is checked came from storage and not from memory. Failure
 * tests damage, block or fill the place first, or kill a writing child process, and then check
 * both the surviving values and the exact log lines. Dispose detaches PlatformServices from the
 * folder and only then deletes it.
 */
using Microsoft.Data.Sqlite;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Tests.Platform;

public class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder m_Dir = new();

    public void Dispose()
    {
        // Must come before the folder is deleted, as a test may have left PlatformServices
        // pointing at a store inside it.
        PlatformServices.Reset(null);
        m_Dir.Dispose();
    }

    /// <summary>
    /// 16 characters times 40000 gives 640,000, far more than one 4096-byte database page holds, so
    /// the value has to be split over many pages and joined again on reading.
    /// </summary>
    private static readonly string LongText = string.Concat(Enumerable.Repeat("0123456789ABCDEF", 40000));

    [Fact]
    public void ValuesOfEveryTypeSurviveAReopen()
    {
        using (var s = KeyValueStore.Open(m_Dir.Path))
        {
            s.SetInt("int", -123456);
            s.SetInt("max", int.MaxValue);
            s.SetFloat("float", 3.25f);
            // The smallest positive float there is: any rounding on the way to the file or back
            // would turn it into 0 or into its double.
            s.SetFloat("tiny", 1.4e-45f);
            s.SetString("text", "Zürich — 東京 🧟");
            s.SetString("long", LongText);
            s.SetString("empty", "");
            // This key comes back intact only if it is bound as a parameter; pasted into the
            // statement, its quote would end the literal early.
            s.SetString("a'); DROP TABLE prefs;--", "quoted");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
        }
        using (var s = KeyValueStore.Open(m_Dir.Path))
        {
            Assert.Equal(-123456, s.GetInt("int", 0));
            Assert.Equal(int.MaxValue, s.GetInt("max", 0));
            Assert.Equal(3.25f, s.GetFloat("float", 0));
            Assert.Equal(1.4e-45f, s.GetFloat("tiny", 0));
            // The null default keeps a missing key apart from a stored text, so a lost row cannot
            // pass as a value.
            Assert.Equal("Zürich — 東京 🧟", s.GetString("text", null));
            Assert.Equal(LongText, s.GetString("long", null));
            Assert.Equal("", s.GetString("empty", null));
            Assert.True(s.HasKey("empty"));
            Assert.Equal("quoted", s.GetString("a'); DROP TABLE prefs;--", null));
            Assert.False(s.HasKey("gone"));
            Assert.Null(s.GetString("absent", null));
        }
    }

    [Fact]
    public void ReadingTheWrongTypeGivesTheDefault()
    {
        using var s = KeyValueStore.Open(m_Dir.Path);
        s.SetInt("i", 5);
        s.SetFloat("f", 2.5f);
        s.SetString("t", "7");
        // No conversion between types takes place: the float 2.5 is not cut to 2, nor is the text
        // "7" parsed to 7. The defaults differ from the stored values, so a conversion would show.
        Assert.Equal(-1, s.GetInt("f", -1));
        Assert.Equal(-1, s.GetInt("t", -1));
        Assert.Equal(-1f, s.GetFloat("i", -1f));
        Assert.Equal("d", s.GetString("i", "d"));
        // A key rewritten with another type reads as the new type only.
        s.SetString("i", "now text");
        // Getting the default 0 and not the earlier 5 proves that the text replaced the int
        // instead of being stored beside it.
        Assert.Equal(0, s.GetInt("i", 0));
        Assert.Equal("now text", s.GetString("i", null));
    }

    [Fact]
    public void AWriteIsOnStorageWhenTheCallReturns()
    {
        using var s = KeyValueStore.Open(m_Dir.Path);
        s.SetString("checkpoint", "level 3");
        s.SetInt("counter", 42);
        // A second connection sees both at once, with no save and the first store still open.
        using var other = new SqliteConnection("Data Source=" + Path.Combine(m_Dir.Path, KeyValueStore.FileName) + ";Pooling=False");
        other.Open();
        using var c = other.CreateCommand();
        c.CommandText = "SELECT value FROM prefs WHERE key = $k";
        c.Parameters.AddWithValue("$k", "checkpoint");
        Assert.Equal("level 3", c.ExecuteScalar());
        c.Parameters[0].Value = "counter";
        // SQLite integers come back from ExecuteScalar as a boxed long, hence 42L.
        Assert.Equal(42L, c.ExecuteScalar());
        using var mode = other.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        // WAL mode is recorded in the database file itself, so a connection that never set it
        // still reports it.
        Assert.Equal("wal", mode.ExecuteScalar());
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreForGood()
    {
        using (var s = KeyValueStore.Open(m_Dir.Path))
        {
            for (var i = 0; i < 100; i++) s.SetInt("event" + i, i);
            // Three fates are checked after the reopen: the 100 keys written before DeleteAll are
            // gone, the meta value outlives it, and a key written afterwards stays. Keys() must
            // list only that last one, so meta values do not count as keys.
            s.SetMeta("engine.record", "kept");
            s.DeleteAll();
            Assert.False(s.HasKey("event5"));
            s.SetInt("after", 1);
        }
        using (var s = KeyValueStore.Open(m_Dir.Path))
        {
            Assert.Equal(new[] { "after" }, s.Keys());
            Assert.Equal("kept", s.GetMeta("engine.record"));
        }
    }

    [Fact]
    public void WritersOnManyThreadsLoseNothing()
    {
        // 8 threads with 60 writes make 480 distinct keys, plus one key that the threads fight
        // over.
        const int threads = 8, writes = 60;
        using (var s = KeyValueStore.Open(m_Dir.Path))
        {
            var workers = new Thread[threads];
            for (var t = 0; t < threads; t++)
            {
                // A for loop has a single variable that its lambdas share; without this copy a
                // thread could see a later value of t and write another thread's keys.
                var id = t;
                workers[t] = new Thread(() =>
                {
                    for (var i = 0; i < writes; i++)
                    {
                        s.SetInt("t" + id + "." + i, i);
                        // Which thread writes last is not fixed, so the check after the reopen
                        // looks only at the start of the text.
                        s.SetString("shared", "thread " + id);
                        // Mixes reads in with the writes. The result is dropped because t0.0 may
                        // not have been written yet.
                        _ = s.GetInt("t0.0", 0);
                    }
                });
                workers[t].Start();
            }
            foreach (var w in workers) w.Join();
            s.Save();
        }
        using (var s = KeyValueStore.Open(m_Dir.Path))
        {
            for (var t = 0; t < threads; t++)
                for (var i = 0; i < writes; i++)
                    Assert.Equal(i, s.GetInt("t" + t + "." + i, -1));
            Assert.StartsWith("thread ", s.GetString("shared", ""));
        }
    }

    [Fact]
    public void AnUnreadableFileIsMovedAsideAndANewStoreStarts()
    {
        var file = Path.Combine(m_Dir.Path, KeyValueStore.FileName);
        // One page of noise without a SQLite header. The fixed seed gives the same bytes on each
        // run.
        var junk = new byte[4096];
        new System.Random(3).NextBytes(junk);
        File.WriteAllBytes(file, junk);
        var logs = new List<string>();
        Debug.LogCallback cb = (c, _, t) => logs.Add(t + ": " + c);
        Debug.logMessageReceived += cb;
        try
        {
            // The store is disposed at the end of the try block, so the files are examined below
            // with nothing open.
            using var s = KeyValueStore.Open(m_Dir.Path);
            Assert.Empty(s.Keys());
            s.SetInt("fresh", 1);
            Assert.Equal(1, s.GetInt("fresh", 0));
        }
        finally
        {
            Debug.logMessageReceived -= cb;
        }
        Assert.Contains(logs, l => l.StartsWith("Error: KeyValueStore: cannot read", StringComparison.Ordinal));
        var aside = Directory.GetFiles(m_Dir.Path, KeyValueStore.FileName + ".unreadable-*");
        Assert.Single(aside);
        Assert.Equal(junk, File.ReadAllBytes(aside[0]));
    }

    /// <summary>
    /// Runs the action and returns the store's own messages as "type: text", in the order they
    /// came; other messages are ignored. The callback is removed even when the action throws, so it
    /// cannot go on collecting during later tests.
    /// </summary>
    private static List<string> Logged(Action run)
    {
        var logs = new List<string>();
        Debug.LogCallback cb = (c, _, t) => { if (c.StartsWith("KeyValueStore", StringComparison.Ordinal)) logs.Add(t + ": " + c); };
        Debug.logMessageReceived += cb;
        try { run(); }
        finally { Debug.logMessageReceived -= cb; }
        return logs;
    }

    [Fact]
    public void ADamagedPageCostsOnlyItsRows()
    {
        const int keys = 400;
        using (var s = KeyValueStore.Open(m_Dir.Path))
        {
            for (var i = 0; i < keys; i++) s.SetString("key" + i.ToString("D3"), "value " + i + new string('.', 60));
            s.SetMeta("device", "abc");
        }
        var file = Path.Combine(m_Dir.Path, KeyValueStore.FileName);
        var bytes = File.ReadAllBytes(file);
        // The store is closed by now, so its rows are in the main file and not in a write-ahead
        // log. 4096 is the page size.
        var pages = bytes.Length / 4096;
        Assert.True(pages > 8, "too few pages to damage one in the middle: " + pages);
        // Overwrites exactly one whole page. With 12 pages, for example, that is index 6, bytes
        // 24576 to 28671, well away from the first page with the file header and schema.
        new System.Random(5).NextBytes(bytes.AsSpan(pages / 2 * 4096, 4096));
        File.WriteAllBytes(file, bytes);

        var logs = Logged(() =>
        {
            using var s = KeyValueStore.Open(m_Dir.Path);
            var left = s.Keys();
            // At most 399 proves that the damaged page did hold rows; at least 200 proves that the
            // loss stayed local.
            Assert.InRange(left.Length, keys / 2, keys - 1);
            foreach (var k in left) Assert.Equal("value " + int.Parse(k[3..]) + new string('.', 60), s.GetString(k, null));
            Assert.Equal("abc", s.GetMeta("device"));
        });
        var line = Assert.Single(logs);
        Assert.Matches("^Error: KeyValueStore: cannot read .*; moved it to .* and started a new store with the [0-9]+ row\\(s\\) that still read$", line);
        // The file moved aside must equal the damaged bytes exactly, so salvaging did not alter
        // it. The pattern would also match its -wal and -shm companions, hence the filter.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(m_Dir.Path, KeyValueStore.FileName + ".unreadable-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"))));
        // The copied rows are in the new file, not only in memory.
        using var again = KeyValueStore.Open(m_Dir.Path);
        Assert.InRange(again.Keys().Length, keys / 2, keys - 1);
    }

    // The window opens the store of the data folder while its GL context comes up; the boot that follows uses it.
    [Theory]
    [InlineData("same folder")]
    [InlineData("damaged file")]
    [InlineData("other folder")]
    public void AStoreOpenedAheadOfTheBootIsTheOneItsFirstUseGets(string kind)
    {
        var data = Path.Combine(m_Dir.Path, "data");
        using (var s = KeyValueStore.Open(data))
            for (var i = 0; i < 400; i++) s.SetString("key" + i.ToString("D3"), "value " + i + new string('.', 60));
        var file = Path.Combine(data, KeyValueStore.FileName);
        if (kind == "damaged file")
        {
            var bytes = File.ReadAllBytes(file);
            // The integer divisions run left to right and land on a page boundary: 12 pages give
            // 12 / 2 * 4096 = 24576.
            new System.Random(5).NextBytes(bytes.AsSpan(bytes.Length / 4096 / 2 * 4096, 4096));
            File.WriteAllBytes(file, bytes);
        }
        // The counter is not reset here, so only its change over this test is compared.
        var taken = PlatformServices.AheadTaken;
        PlatformServices.OpenAhead(kind == "other folder" ? Path.Combine(m_Dir.Path, "elsewhere") : data);
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = m_Dir.Path, DataDir = data });
        List<string> logs;
        try
        {
            logs = Logged(() =>
            {
                if (kind == "damaged file") Assert.InRange(PlatformServices.Store.Keys().Length, 200, 399);
                else Assert.Equal("value 7" + new string('.', 60), PlayerPrefs.GetString("key007"));
                PlayerPrefs.SetInt("written", 1);
                Assert.True(PlayerPrefs.TrySave());
            }).Where(l => l.Contains("KeyValueStore", StringComparison.Ordinal)).ToList();
        }
        finally
        {
            // Also closes the store, so the reopen below reads what reached the file.
            EngineLoop.Shutdown();
        }
        // a damaged file is said once, by the boot's own open, as without the open ahead
        if (kind == "damaged file") Assert.Matches("^Error: KeyValueStore: cannot read .*; moved it to ", Assert.Single(logs));
        else Assert.Empty(logs);
        // Only a readable store of the very folder the boot asks for is taken over. In the other
        // two cases the count stays put and the boot opens the store itself.
        Assert.Equal(kind == "same folder" ? taken + 1 : taken, PlatformServices.AheadTaken);
        using var again = KeyValueStore.Open(data);
        Assert.Equal(1, again.GetInt("written", 0));
    }

    [Fact]
    public void AFullDiskIsLoggedOnceAndTheRecoveryOnceAndNothingIsLost()
    {
        var logs = Logged(() =>
        {
            using var s = KeyValueStore.Open(m_Dir.Path);
            s.SetString("before", "x");
            s.FillDiskForTests(true);
            // A frame's worth of writes each, as a running game makes them.
            for (var i = 0; i < 30; i++) s.SetString("frame" + i, new string('z', 8000));
            Assert.False(s.Save());
            // Each of the 30 failed writes is still waiting, and the failed Save dropped none of
            // them.
            Assert.Equal(30, s.UnsavedCount);
            s.FillDiskForTests(false);
            // The first write with room again also carries the backlog: 30 waiting changes plus
            // this one make the 31 in the recovery message. The five writes after it are ordinary
            // and log nothing.
            s.SetString("after", "y");
            for (var i = 0; i < 5; i++) s.SetString("again" + i, "w");
            Assert.True(s.Save());
        });
        Assert.Equal(2, logs.Count);
        // A count of 1 shows that the message came at the first failed write, not at Save; the 29
        // failures after it were silent.
        Assert.Matches("^Error: KeyValueStore: could not write 1 change\\(s\\) \\(.*full.*\\); they are kept in memory", logs[0]);
        Assert.Equal("Log: KeyValueStore: writing works again; 31 change(s) kept in memory meanwhile are written", logs[1]);
        using var again = KeyValueStore.Open(m_Dir.Path);
        Assert.Equal(new string('z', 8000), again.GetString("frame29", null));
        Assert.Equal(("x", "y", "w"), (again.GetString("before", null), again.GetString("after", null), again.GetString("again4", null)));
    }

    /// <summary>
    /// Two ways to make opening impossible: a directory sits where the database file belongs, or
    /// the folder's parent is a plain file.
    /// </summary>
    public static TheoryData<string> UnusablePlaces => new()
    {
        "file is a folder",
        "folder under a file",
    };

    [Theory]
    [MemberData(nameof(UnusablePlaces))]
    public void AnUnusablePlaceKeepsValuesInMemoryAndSaysSoOnce(string place)
    {
        var folder = m_Dir.Path;
        if (place == "file is a folder") Directory.CreateDirectory(Path.Combine(folder, KeyValueStore.FileName));
        else
        {
            File.WriteAllText(Path.Combine(folder, "plain"), "x");
            folder = Path.Combine(folder, "plain", "data");
        }
        var logs = Logged(() =>
        {
            PlatformServices.Reset(folder);
            PlayerPrefs.SetInt("miscnt", 4);
            PlayerPrefs.SetString("name", "kept");
            PlayerPrefs.DeleteKey("name");
            PlayerPrefs.Save();
            Assert.False(PlayerPrefs.TrySave());
            Assert.Equal(4, PlayerPrefs.GetInt("miscnt"));
            Assert.False(PlayerPrefs.HasKey("name"));
            // Done inside the logged action, so a second message while letting go of the store
            // would break the single-line check below.
            PlatformServices.Reset(null);
        });
        var line = Assert.Single(logs);
        Assert.StartsWith("Error: KeyValueStore: cannot use " + Path.Combine(folder, KeyValueStore.FileName) + " (", line);
        Assert.EndsWith("; values are kept in memory for this run only", line);
        // A place that cannot be used is not treated as a damaged file: no file is moved aside.
        Assert.Empty(Directory.GetFiles(m_Dir.Path, "*.unreadable-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void AKilledWriterLeavesEveryKeyHoldingAWrittenValue()
    {
        var rng = new System.Random(11);
        var lastRound = 0;
        for (var run = 0; run < 5; run++)
        {
            using (var child = ChildProgram.Start("kv-writer", m_Dir.Path))
            {
                try
                {
                    // The child prints "ready" only after a full round, so the kill comes when at
                    // least one round has been written. If the child dies early, ReadLine gives
                    // null and the test fails here.
                    var line = child.StandardOutput.ReadLine();
                    if (line != "ready") Assert.Fail("child did not start: " + line);
                    Thread.Sleep(20 + rng.Next(150));
                }
                finally
                {
                    // Disposing a Process does not stop it. Waiting for the exit makes sure that
                    // the child's file handles and locks are gone before the store is opened
                    // again.
                    child.Kill();
                    child.WaitForExit();
                }
            }
            using var s = KeyValueStore.Open(m_Dir.Path);
            // The writer sets "round" after all keys of that round. Killed after key 2 of round 8,
            // it leaves round = 7, keys 0 to 2 from round 8 and the others from round 7. RoundOf
            // gives -1 for a torn text, which falls outside the range.
            var round = s.GetInt("round", 0);
            // Each child resumes from the stored round and finishes at least one more before it is
            // killed, so the number must grow with every run.
            Assert.True(round >= lastRound + 1, "a committed round was lost");
            for (var k = 0; k < KvWriter.Keys; k++)
            {
                // Each key holds a whole value of the last finished round or of the one under way.
                var r = KvWriter.RoundOf(k, s.GetString("s" + k, "")!);
                Assert.InRange(r, round, round + 1);
                Assert.InRange(s.GetInt("i" + k, -1), round, round + 1);
                Assert.InRange(s.GetFloat("f" + k, -1), round * 0.5f, (round + 1) * 0.5f);
            }
            lastRound = round;
        }
    }

    [Fact]
    public void PlayerPrefsFollowTheEngineRunAndCloseAtShutdown()
    {
        var options = new EngineOptions { DataDir = m_Dir.Path, LogToFile = false, LogToConsole = false };
        HeadlessHost.Start(options);
        PlayerPrefs.SetInt("miscnt", 3);
        PlayerPrefs.SetString("ShowBlood", "True");
        Assert.Equal("", PlayerPrefs.GetString("nothing"));
        Assert.Null(PlayerPrefs.GetString("nothing", null));
        EngineLoop.Shutdown();
        Assert.False(PlatformServices.StoreIsOpen);
        // Closed cleanly: the write-ahead log is folded back into the file.
        Assert.False(File.Exists(Path.Combine(m_Dir.Path, KeyValueStore.FileName + "-wal")) &&
                     new FileInfo(Path.Combine(m_Dir.Path, KeyValueStore.FileName + "-wal")).Length > 0);

        // The second start has to read the values from the file, since the shutdown closed the
        // first store.
        HeadlessHost.Start(new EngineOptions { DataDir = m_Dir.Path, LogToFile = false, LogToConsole = false });
        Assert.Equal(3, PlayerPrefs.GetInt("miscnt"));
        Assert.Equal("True", PlayerPrefs.GetString("ShowBlood"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Assert.False(PlayerPrefs.HasKey("miscnt"));
        EngineLoop.Shutdown();
    }
}
