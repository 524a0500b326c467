/*
 * Runs three log appenders against real files and loopback servers and checks what reaches the
 * disk, the socket and the host's own log. Each test builds its appender through Make, feeds it
 * messages, then polls, because background workers do the writing and sending. For the two
 * appenders that leave files behind, CheckFromLastRunFinished marks the point where files of the
 * previous run are dealt with, so a test prepares those files before calling it. Messages logged
 * ahead of that call stand for reports replayed from the earlier run. Dispose stops the worker a
 * test leaves behind.
 */
namespace Rotmarch.Logging.Tests;

/// <summary>
/// Covers the appender that keeps session.log for the current run, session_crash.log for a fatal
/// message and session_pending.log for entries still to be delivered.
/// </summary>
public class ExceptionAppenderTests : LoggingTestBase
{
    /// <summary>
    /// Holds the appender of the last Make call, so a second Make in one test would leave the first
    /// worker running after Dispose.
    /// </summary>
    private ExceptionAppender? m_Appender;

    /// <summary>
    /// Without servers the appender can still write its files but has nowhere to deliver them,
    /// which lets tests inspect the pending file at rest.
    /// </summary>
    private ExceptionAppender Make(ServerList? servers = null, int recent = 2, int clearCount = 100, float sendTimeout = 60f)
    {
        m_Appender = new ExceptionAppender(servers, E_LogType.Info, E_LogType.Exception, 64, false, recent, clearCount, sendTimeout);
        m_Appender.SetSessionIdentifier("sid");
        return m_Appender;
    }

    private static void Log(LogAppender appender, E_LogType type, string message) =>
        appender.LogMessage(type, "G", 1, message, "", null);

    /// <summary>
    /// Stops the worker before the base class cleans up, so no background write overlaps that
    /// cleanup. The field is null if a test fails before Make.
    /// </summary>
    public override void Dispose()
    {
        m_Appender?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// With a clear count of 2 the file still grows to three lines, and the fourth message replaces
    /// them all. The count is thus a threshold checked when a later message arrives, not a hard cap
    /// on lines.
    /// </summary>
    [Fact]
    public void SessionLogRestartsAfterTheClearCount()
    {
        var appender = Make(clearCount: 2);
        appender.CheckFromLastRunFinished();
        string main = PathOf("session.log");

        for (int i = 1; i <= 3; i++)
        {
            Log(appender, E_LogType.Info, "m" + i);
        }
        // All three lines must be on disk before m4 is logged; otherwise the test could not tell a
        // restart from lines that were not written yet.
        Assert.True(Poll.Until(() => ReadLines(main).Length == 3));
        Log(appender, E_LogType.Info, "m4");

        Assert.True(Poll.Until(() => ReadLines(main) is [var only] && only == Line("sid", E_LogType.Info, "G", "m4")));
        Assert.EndsWith("\n", ReadText(main));
    }

    /// <summary>
    /// An Exception message ends the appender: it goes to the crash file alone, while its
    /// neighbours go to session.log. A message logged right after it, before the worker has ended,
    /// is still written.
    /// </summary>
    [Fact]
    public void TerminatingMessageWritesTheCrashFileAndStopsTheAppender()
    {
        var appender = Make();
        appender.CheckFromLastRunFinished();
        Log(appender, E_LogType.Info, "before");
        Log(appender, E_LogType.Exception, "fatal");
        Log(appender, E_LogType.Info, "right after");

        string crash = PathOf("session_crash.log");
        // Once the worker has ended the files can no longer change, so the checks below read them
        // without polling.
        Assert.True(Poll.Until(() => !appender.IsWorkerAlive));
        Assert.True(appender.IsTerminating);
        // The whole text is compared, so the crash file holds the bare line with no line end,
        // unlike session.log.
        Assert.Equal(Line("sid", E_LogType.Exception, "G", "fatal"), ReadText(crash));
        Assert.Equal(new[] { Line("sid", E_LogType.Info, "G", "before"), Line("sid", E_LogType.Info, "G", "right after") },
            ReadLines(PathOf("session.log")));

        // No worker is left to drain the queue, so a count of 0 means the message was refused, not
        // that it was written.
        Log(appender, E_LogType.Info, "too late");
        Assert.Equal(0, appender.Queue.Count());
    }

    /// <summary>
    /// The pending file grows from 1 line to 5: the old pending entry, the last 2 of 5 session
    /// lines (recent is 2, so s4 and s5), then the 2 reports logged before the check. That order is
    /// oldest first and must hold.
    /// </summary>
    [Fact]
    public void GatheringJoinsPendingTailOfTheLastSessionAndTheReplayedReports()
    {
        File.WriteAllText(PathOf("session_pending.log"), Line("old", E_LogType.Error, "G", "pending") + "\n");
        File.WriteAllText(PathOf("session.log"), string.Join("\n", Enumerable.Range(1, 5).Select(i => Line("old", E_LogType.Info, "G", "s" + i))) + "\n");
        var appender = Make(recent: 2);
        // One level below Exception is Assert, the highest that does not terminate the appender,
        // as the expected line for this report shows.
        Log(appender, E_LogType.Exception - 1, "report 1");
        Log(appender, E_LogType.Error, "report 2");
        appender.CheckFromLastRunFinished();

        // No servers: the sending pass waits for some, with the pending file already written.
        string pending = PathOf("session_pending.log");
        Assert.True(Poll.Until(() => ReadLines(pending).Length == 5));
        Assert.Equal(
            new[]
            {
                Line("old", E_LogType.Error, "G", "pending"), Line("old", E_LogType.Info, "G", "s4"), Line("old", E_LogType.Info, "G", "s5"),
                Line("sid", E_LogType.Assert, "G", "report 1"), Line("sid", E_LogType.Error, "G", "report 2"),
            },
            ReadLines(pending));
        // The old session log has to go once its tail is taken over, or the next run would gather
        // the same lines again.
        Assert.False(File.Exists(PathOf("session.log")));

        // The worker is still waiting for servers here, so this also shows that Dispose can end it
        // in the middle of that wait.
        appender.Dispose();
        Assert.False(appender.IsWorkerAlive);
    }

    /// <summary>
    /// The old session log matters only as context for a report. With no report queued and no
    /// pending file, it is removed and no pending file appears.
    /// </summary>
    [Fact]
    public void WithNothingQueuedThePreviousSessionLogIsDeletedUnread()
    {
        File.WriteAllText(PathOf("session.log"), Line("old", E_LogType.Info, "G", "s1") + "\n");
        var appender = Make();
        appender.CheckFromLastRunFinished();
        Assert.True(Poll.Until(() => !File.Exists(PathOf("session.log"))));
        // Waits for a full worker pass after the deletion, since a check made at once would
        // succeed even if the pending file were about to be written.
        Assert.True(Poll.OneWholeTurn(() => appender.CurrentWorker!.Passes));
        Assert.False(File.Exists(PathOf("session_pending.log")));
    }

    /// <summary>
    /// Delivery keeps the order and text of the pending lines, and the file is removed after they
    /// have arrived.
    /// </summary>
    [Fact]
    public void PendingEntriesAreDeliveredToALoopbackServer()
    {
        using var server = new LineServer();
        var pendingLines = new[] { Line("old", E_LogType.Error, "G", "p1"), Line("old", E_LogType.Error, "G", "p2") };
        File.WriteAllText(PathOf("session_pending.log"), string.Join("\n", pendingLines) + "\n");
        var appender = Make(new ServerList(new[] { server.Address }));
        appender.CheckFromLastRunFinished();

        Assert.True(server.WaitForLines(2));
        Assert.Equal(pendingLines, server.Lines);
        Assert.True(Poll.Until(() => !File.Exists(PathOf("session_pending.log"))));
    }

    /// <summary>
    /// After two failed connection attempts the entry must still be on disk, so that a later run
    /// can deliver it.
    /// </summary>
    [Fact]
    public void UnreachableServerKeepsThePendingFile()
    {
        var line = Line("old", E_LogType.Error, "G", "p1");
        File.WriteAllText(PathOf("session_pending.log"), line + "\n");
        var appender = Make(new ServerList(new[] { "127.0.0.1:" + LineServer.ClosedPort() }));
        appender.CheckFromLastRunFinished();

        Assert.True(Poll.Until(() => Host.CountLines("Cannot connect exception appender, try: ") == 2));
        Assert.True(Poll.Until(() => ReadLines(PathOf("session_pending.log")) is [var only] && only == line));
    }

    /// <summary>
    /// A message logged during the pause is dropped rather than held back, and after the resume the
    /// same session.log is continued: "one" and "two" remain, "while paused" is missing.
    /// </summary>
    [Fact]
    public void PauseStopsTheWorkerAndResumeContinuesTheSessionLog()
    {
        var appender = Make();
        appender.CheckFromLastRunFinished();
        Log(appender, E_LogType.Info, "one");
        string main = PathOf("session.log");
        Assert.True(Poll.Until(() => ReadLines(main).Length == 1));

        appender.OnApplicationPause(true);
        // Checked without polling, so OnApplicationPause(true) must not return until the worker
        // has ended.
        Assert.False(appender.IsWorkerAlive);
        Assert.Equal(E_StateType.Paused, appender.State);
        Log(appender, E_LogType.Info, "while paused");

        appender.OnApplicationPause(false);
        Log(appender, E_LogType.Info, "two");

        Assert.True(Poll.Until(() => ReadLines(main).Length == 2));
        Assert.Equal(new[] { Line("sid", E_LogType.Info, "G", "one"), Line("sid", E_LogType.Info, "G", "two") }, ReadLines(main));
    }
}

/// <summary>
/// Covers the appender that holds a short history in memory and starts writing journal.log once a
/// message of level Error or above arrives. A journal left by the previous run is renamed to
/// journal.log.send and sent from there.
/// </summary>
public class JournalAppenderTests : LoggingTestBase
{
    private JournalAppender? m_Appender;

    /// <summary>
    /// The journal limit is 50 entries, from which the numbers 25, 26 and 75 in the tests below
    /// follow. A null file name is passed on as a null path.
    /// </summary>
    private JournalAppender Make(ServerList? servers = null, string? file = "journal.log")
    {
        m_Appender = new JournalAppender(servers, E_LogType.Info, E_LogType.Error, file is null ? null : PathOf(file), 50);
        m_Appender.SetSessionIdentifier("sid");
        return m_Appender;
    }

    private static void Log(LogAppender appender, E_LogType type, string message) =>
        appender.LogMessage(type, "G", 1, message, "", null);

    public override void Dispose()
    {
        m_Appender?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Half of the limit of 50 is 25. Warnings do not start the writer, so older entries must be
    /// discarded to hold that bound, and it is checked after each message, not just at the end.
    /// </summary>
    [Fact]
    public void OnlyHalfTheEntriesAreKeptUntilSomethingImportantHappens()
    {
        var appender = Make();
        for (int i = 0; i < 200; i++)
        {
            Log(appender, E_LogType.Warning, "w" + i);
            Assert.True(appender.Queue.Count() <= 25);
        }
        Assert.False(appender.HasSaveWorker);
        Assert.False(File.Exists(PathOf("journal.log")));
    }

    [Fact]
    public void FirstErrorWritesTheHistoryAndTheJournalFillsUpAtItsLimit()
    {
        var appender = Make();
        for (int i = 0; i < 30; i++)
        {
            Log(appender, E_LogType.Info, "i" + i);
        }
        Log(appender, E_LogType.Error, "first error");
        string journal = PathOf("journal.log");
        Assert.True(Poll.Until(() => ReadLines(journal).Length == 26));
        var lines = ReadLines(journal);
        Assert.Equal(Line("sid", E_LogType.Info, "G", "i5"), lines[0]);
        Assert.Equal(Line("sid", E_LogType.Error, "G", "first error"), lines[25]);

        // Logs 52 messages where 49 still fit, so "after e25" and the e26 pair are dropped and e25
        // closes the journal.
        for (int i = 1; i <= 26; i++)
        {
            Log(appender, E_LogType.Error, "e" + i);
            Log(appender, E_LogType.Info, "after e" + i);
        }

        // Needs no polling, because the limit is counted as messages are logged, not as the writer
        // stores them.
        Assert.Equal(E_LogType.Disabled, appender.CaptureLevel);
        Assert.True(Poll.Until(() => ReadLines(journal).Length == 26 + 24 * 2 + 1));
        // Nothing left for the writer and the writer parked: no line can still come.
        Assert.True(Poll.Until(() => appender.Queue.Count() == 0 && appender.SaveWorker!.IsIdle));
        lines = ReadLines(journal);
        Assert.Equal(26 + 24 * 2 + 1, lines.Length);
        Assert.Equal(Line("sid", E_LogType.Error, "G", "e25"), lines[^1]);
    }

    /// <summary>
    /// The second call must do nothing: the failed move is reported once, and with no file to send
    /// no send worker is created.
    /// </summary>
    [Fact]
    public void RunWithoutAPreviousJournalReportsTheMoveOnceAndSendsNothing()
    {
        var appender = Make();
        appender.CheckFromLastRunFinished();
        appender.CheckFromLastRunFinished();
        Assert.Equal(1, Host.CountLines("problem with moving file due: "));
        Assert.Null(appender.SendWorker);
    }

    [Fact]
    public void PreviousJournalIsSentLineByLineAtTheNextRun()
    {
        using var server = new LineServer();
        var previous = new[] { Line("old", E_LogType.Info, "G", "a"), Line("old", E_LogType.Error, "G", "b") };
        File.WriteAllText(PathOf("journal.log"), string.Join("\n", previous) + "\n");
        var appender = Make(new ServerList(new[] { server.Address }));

        appender.CheckFromLastRunFinished();

        Assert.True(server.WaitForLines(2));
        Assert.Equal(previous, server.Lines);
        Assert.True(Poll.Until(() => !File.Exists(PathOf("journal.log.send"))));
    }

    /// <summary>
    /// The crash is logged while the old journal still lies under the same name. Writing must
    /// therefore wait until the check has renamed that file, or the old entries would be lost.
    /// </summary>
    [Fact]
    public void ReplayedCrashDoesNotOverwriteThePreviousJournalBeforeItIsSetAside()
    {
        string old = Line("old", E_LogType.Error, "G", "old journal");
        File.WriteAllText(PathOf("journal.log"), old + "\n");
        var appender = Make(servers: null);

        Log(appender, E_LogType.Exception, "replayed crash");
        appender.CheckFromLastRunFinished();

        // Three failed attempts mean that sending has been tried in full, and the set-aside file
        // must still hold its line afterwards.
        Assert.True(Poll.Until(() => Host.CountLines("Cannot connect exception appender, try: ") == 3));
        Assert.Equal(new[] { old }, ReadLines(PathOf("journal.log.send")));
        Assert.True(Poll.Until(() => ReadLines(PathOf("journal.log")).Length == 1));
        Assert.Equal(Line("sid", E_LogType.Exception, "G", "replayed crash"), ReadLines(PathOf("journal.log"))[0]);
    }

    /// <summary>
    /// Unlike the session log, the journal is not continued after a pause: its old line disappears.
    /// The Info message is written although no new error came before it.
    /// </summary>
    [Fact]
    public void AfterAPauseTheNextMessageStartsANewJournal()
    {
        var appender = Make();
        Log(appender, E_LogType.Error, "e1");
        string journal = PathOf("journal.log");
        Assert.True(Poll.Until(() => ReadLines(journal).Length == 1));

        appender.OnApplicationPause(true);
        Assert.False(appender.HasSaveWorker);
        appender.OnApplicationPause(false);
        Log(appender, E_LogType.Info, "after resume");

        Assert.True(Poll.Until(() => ReadLines(journal) is [var only] && only.Contains("after resume")));
    }

    /// <summary>
    /// With a null path both deleting and storing fail, and each failure is reported to the host
    /// instead of being thrown at the caller. The second check does not poll, so the delete must be
    /// reported first.
    /// </summary>
    [Fact]
    public void JournalWithoutAFileNameReportsItsFailures()
    {
        var appender = Make(file: null);
        Log(appender, E_LogType.Error, "e1");
        Assert.True(Poll.Until(() => Host.HasLine("Cannot store logs doe to exception: ")));
        Assert.True(Host.HasLine("problem with deleting file due: "));
    }
}

/// <summary>
/// Covers the appender that streams messages straight to a server and keeps no file, so whatever is
/// not sent lives in its queue.
/// </summary>
public class SocketAppenderTests : LoggingTestBase
{
    private SocketAppender? m_Appender;

    /// <summary>
    /// A fixed ping result replaces real pinging, and ranking is done before the appender exists,
    /// so its worker can connect from its first pass.
    /// </summary>
    private static ServerList Ranked(params string[] servers)
    {
        var list = new ServerList(servers) { Pinger = _ => Task.FromResult(1L) };
        list.RankNow(1);
        return list;
    }

    private SocketAppender Make(ServerList servers, int pool = 64, bool groups = false)
    {
        m_Appender = new SocketAppender(servers, pool, false, groups);
        // Six words separated by spaces, which the log line splits into session id, platform,
        // game, version, user and build.
        m_Appender.SetSessionIdentifier("sid p g v u b");
        return m_Appender;
    }

    private static void Log(LogAppender appender, string group, string message) =>
        appender.LogMessage(E_LogType.Warning, group, 7, message, "", null);

    public override void Dispose()
    {
        m_Appender?.Disable(true);
        base.Dispose();
    }

    [Fact]
    public void StreamsLinesInOrderToTheRankedServer()
    {
        using var server = new LineServer();
        var appender = Make(Ranked(server.Address));
        for (int i = 0; i < 5; i++)
        {
            Log(appender, "G", "m" + i);
        }

        Assert.True(server.WaitForLines(5));
        // Rebuilds each line from the values the Log helper passes, including the time 7, so the
        // two must be changed together.
        var expected = Enumerable.Range(0, 5).Select(i =>
        {
            var log = new LogObject();
            log.Fill("sid p g v u b", E_LogType.Warning, "G", 7, "m" + i, "", null, E_StateType.Running);
            return log.ToJsonString();
        });
        Assert.Equal(expected, server.Lines);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void SmallPoolIsRaisedToTheMinimum()
    {
        using var server = new LineServer();
        var appender = Make(Ranked(server.Address), pool: 10);
        Assert.Equal(32, appender.Queue.Size);
        Assert.True(Host.HasLine("SocketAppender: Can't set lower (10) log pool than is allowed (32)"));
    }

    /// <summary>
    /// With the filter on and no group allowed yet, a message is refused before it is queued.
    /// Single at the end confirms that "dropped" never reached the server.
    /// </summary>
    [Fact]
    public void GroupFilterPassesOnlyAllowedGroups()
    {
        using var server = new LineServer();
        var appender = Make(Ranked(server.Address), groups: true);
        Log(appender, "Other", "dropped");
        Assert.Equal(0, appender.Queue.Count());

        appender.AddAllowedGroup("Net");
        Log(appender, "Net", "kept");
        Assert.True(server.WaitForLines(1));
        Assert.Contains("\"message\":\"kept\"", server.Lines.Single());
    }

    /// <summary>
    /// An unranked list holds the worker back without costing the message: it stays queued and goes
    /// out once the list is ranked.
    /// </summary>
    [Fact]
    public void NothingIsSentUntilTheListIsRanked()
    {
        using var server = new LineServer();
        var list = new ServerList(new[] { server.Address }) { Pinger = _ => Task.FromResult(1L) };
        var appender = Make(list);
        Log(appender, "G", "waiting");
        Assert.True(Poll.OneWholeTurn(() => appender.CurrentWorker!.Passes));
        Assert.Equal(0, server.Connections);
        Assert.Equal(1, appender.Queue.Count());

        list.RankNow(1);
        Assert.True(server.WaitForLines(1));
    }

    /// <summary>
    /// After the third failed attempt the worker ends and the queue is invalidated. The final count
    /// of 1 is the unsent first message; the later one is not added.
    /// </summary>
    [Fact]
    public void GivesUpAfterThreeConnectionAttempts()
    {
        var appender = Make(Ranked("127.0.0.1:" + LineServer.ClosedPort()));
        Log(appender, "G", "never sent");

        Assert.True(Poll.Until(() => Host.HasLine("ZKGLogger: SocketAppender: Connection count try reached MAX: Socket Appender Disabling")));
        Assert.Equal(3, appender.CurrentWorker!.ConnectionTryCount);
        Assert.True(Poll.Until(() => !appender.CurrentWorker!.IsRunning()));
        Assert.True(appender.Queue.IsInvalidated);
        Log(appender, "G", "dropped");
        Assert.Equal(1, appender.Queue.Count());
    }

    /// <summary>
    /// The list stays unranked at first, so the message is sure to be still queued when the pause
    /// comes.
    /// </summary>
    [Fact]
    public void PauseStopsTheWorkerAndResumeSendsWhatIsStillQueued()
    {
        var list = new ServerList(new[] { "127.0.0.1:1" }) { Pinger = _ => Task.FromResult(1L) };
        var appender = Make(list);
        Log(appender, "G", "queued before pause");
        // Kept in a local, because the pause sets CurrentWorker to null and the ended worker could
        // not be checked through it.
        var worker = appender.CurrentWorker!;

        appender.OnApplicationPause(true);
        Assert.False(worker.IsAlive);
        Assert.Null(appender.CurrentWorker);
        Log(appender, "G", "while paused");
        Assert.Equal(1, appender.Queue.Count());

        using var server = new LineServer();
        // Port 1 gives way to the live server's port before ranking and resuming, so the new
        // worker finds a reachable address.
        list[0].Port = server.Port;
        list.RankNow(1);
        appender.OnApplicationPause(false);

        Assert.True(server.WaitForLines(1));
        Assert.Contains("queued before pause", server.Lines.Single());
        Assert.Contains("\"state\":\"Running\"", server.Lines.Single());
    }

    /// <summary>
    /// A send that fails on a dropped connection is reported, but the worker goes on running until
    /// it is disabled.
    /// </summary>
    [Fact]
    public void PeerDroppingTheConnectionCostsRetriesNotTheWorker()
    {
        using var dropping = new LineServer(LineServer.Mode.Drop);
        var appender = Make(Ranked(dropping.Address));
        // The first write to a connection closed by the peer can still succeed, so several
        // messages are needed for a later one to fail.
        for (int i = 0; i < 10; i++)
        {
            Log(appender, "G", "m" + i);
        }
        Assert.True(Poll.Until(() => Host.HasLine("Socket send exception: "), 5000));
        Assert.True(appender.CurrentWorker!.IsRunning());
        appender.Disable(true);
        // Disabling may leave no worker at all, and a null one counts as stopped.
        Assert.False(appender.CurrentWorker?.IsAlive ?? false);
    }
}
