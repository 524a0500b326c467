/*
 * Tests the logger through the calls a game would make: SysLog hands messages to
 * LogHandler.Handler, which a registered ZKGLogger replaces, and the logger passes them on to its
 * appenders. Lines written straight to the host travel the other way and are captured as messages
 * of the engine group. Logger, appenders and handler are static state, which the base class resets
 * around the tests. RecordingAppender shows what reached the appenders, and the in-memory Host
 * shows what reached the engine's log.
 */
namespace Rotmarch.Logging.Tests;

public class ZKGLoggerTests : LoggingTestBase
{
    [Fact]
    public void DefaultSinkWritesToTheHost()
    {
        // No logger is registered here, so the plain LogHandler set by the base class writes
        // directly to the host.
        SysLog.Warning("G", "plain warning");
        SysLog.Exception("G", new InvalidOperationException("boom"));

        var lines = Host.Lines;
        Assert.Equal(new HostLogLine(EngineLogKind.Warning, "plain warning", null), lines[0]);
        Assert.Equal(EngineLogKind.Exception, lines[1].Kind);
        Assert.Contains("boom", lines[1].Message);
    }

    [Fact]
    public void EveryMessageReachesEveryAppenderLastAddedFirst()
    {
        // Both appenders write their names into this one list, which makes the order between them
        // visible.
        var order = new List<string>();
        var first = new RecordingAppender { Name = "first", Order = order };
        var second = new RecordingAppender { Name = "second", Order = order };
        var logger = ZKGLogger.CreateAndRegisterLogger("Game");
        ZKGLogger.AddAppender(first);
        ZKGLogger.AddAppender(second);

        SysLog.Info("Any", "i");
        SysLog.Warning("Other", "w");
        SysLog.Error("Third", "e");
        SysLog.Exception("Fourth", new InvalidOperationException("x"));

        Assert.Same(logger, LogHandler.Handler);
        Assert.Equal(4, first.Messages.Count);
        Assert.Equal(new[] { E_LogType.Info, E_LogType.Warning, E_LogType.Error, E_LogType.Exception }, first.Messages.Select(m => m.Type));
        Assert.Contains("System.InvalidOperationException: x", first.Messages[3].Message);
        // The first two names belong to the first message: the appender added last is served
        // first.
        Assert.Equal(new[] { "second", "first" }, order.Take(2));
        Assert.Equal(Folder + "/session_crash.log", Host.CrashReporterPath);
    }

    [Fact]
    public void GroupVisibilityMattersOnlyBelowTheNecessaryLevel()
    {
        var appender = new RecordingAppender();
        var logger = ZKGLogger.CreateAndRegisterLogger("Game");
        ZKGLogger.AddAppender(appender);
        // From Error upwards a message passes whatever its group's setting; below that, the group
        // decides.
        logger.SetMinNecessaryLogType(E_LogType.Error);

        // A group that has not been seen before is let through.
        SysLog.Info("Fresh", "first");
        logger.DisableGroup("Fresh");
        // Clears the line written for "first" or by the set-up, so that the refusal is the host's
        // first line below.
        Host.ClearLines();
        SysLog.Info("Fresh", "second");
        SysLog.Error("Fresh", "third");

        // The refusal line is itself a host log line, so it comes back under the engine group.
        Assert.Equal(new[] { "first", "Not allowed: Info Fresh", "third" }, appender.Messages.Select(m => m.Message));
        Assert.Equal(LogAppender.ENGINE_LOG_GROUP_NAME, appender.Messages[1].Group);
        Assert.Equal("Not allowed: Info Fresh", Host.Lines[0].Message);
        Assert.Equal(EngineLogKind.Log, Host.Lines[0].Kind);

        // The minimum allowed level is a separate gate: Info stays blocked even after its group is
        // enabled, while Warning passes.
        logger.SetMinAllowedLogType(E_LogType.Warning);
        logger.EnableGroup("Fresh");
        Assert.False(logger.IsAllowed(E_LogType.Info, "Fresh"));
        Assert.True(logger.IsAllowed(E_LogType.Warning, "Fresh"));
    }

    [Fact]
    public void IdentifierIsCleanedStoredAndHandedToAppenders()
    {
        // Must be stored before the logger is built, because construction moves this value to
        // LastRunIdentifier and saves the new identifier under the same key.
        Host.SetString(ZKGLogger.PREF_LAST_RUN_IDENTIFIER, "previous run id");
        Host.PlatformName = "Lin ux";
        Host.IsEditor = true;
        // Added before a logger exists, to show that the identifier also reaches appenders that
        // are already waiting.
        var early = ZKGLogger.AddAppender(new RecordingAppender());

        var logger = new ZKGLogger("My Game!", "1.2 beta", "Jo/e", "Dev Build");
        var late = ZKGLogger.AddAppender(new RecordingAppender());

        string[] parts = logger.Identifier.Split(' ');
        // The identifier is six fields separated by spaces: a GUID, platform, game, version, user
        // and build. Cleaning strips spaces inside the fields, "My Game!" becoming "MyGame", so
        // splitting on spaces is unambiguous.
        Assert.Equal(6, parts.Length);
        Assert.Matches("^[A-Fa-f0-9-]{36}$", parts[0]);
        Assert.Equal(new[] { "Editor_Linux", "MyGame", "1.2beta", "Joe", "DevBuild" }, parts.Skip(1));
        Assert.Equal(logger.Identifier, early.SessionIdentifier);
        Assert.Equal(logger.Identifier, late.SessionIdentifier);
        Assert.Equal("previous run id", logger.LastRunIdentifier);
        Assert.Equal(logger.Identifier, Host.GetString(ZKGLogger.PREF_LAST_RUN_IDENTIFIER, ""));

        ZKGLogger.ChangeUserName("Ann Lee");
        // Changing the user rebuilds the identifier and hands it to the appenders again, leaving
        // the build field after it intact. The last run's identifier must not be replaced by the
        // current one in the process.
        Assert.EndsWith(" AnnLee DevBuild", early.SessionIdentifier);
        Assert.Equal("previous run id", logger.LastRunIdentifier);
    }

    [Fact]
    public void EngineLogIsCapturedOnceAndNotFromTheEngineAppender()
    {
        var engine = new EngineLogAppender(enableTimeStamp: false, enableGroup: true);
        var file = new RecordingAppender();
        ZKGLogger.CreateAndRegisterLogger("Game");
        ZKGLogger.AddAppender(engine);
        ZKGLogger.AddAppender(file);

        SysLog.Error("Net", "lost");
        // Written past the logger, as engine or third-party code would do; the logger picks it up
        // from the host.
        Host.WriteLog(EngineLogKind.Warning, "from elsewhere", null);

        // The engine appender also writes "lost" to the host. If that line were captured, the
        // recording appender would get it a second time and hold three messages.
        Assert.Equal(new[] { "lost", "from elsewhere" }, file.Messages.Select(m => m.Message));
        Assert.Equal(LogAppender.ENGINE_LOG_GROUP_NAME, file.Messages[1].Group);
        Assert.Equal(E_LogType.Warning, file.Messages[1].Type);
        var hostLines = Host.Lines;
        // "from elsewhere" appears once, so the engine appender does not write a captured line
        // back to the host, which would feed a loop.
        Assert.Equal(new[] { "Net lost", "from elsewhere" }, hostLines.Select(l => l.Message));
        Assert.Equal(EngineLogKind.Error, hostLines[0].Kind);
        // The flag must be down again after a write; the base class also clears it before a test.
        Assert.False(LogAppender.EngineMsgSet);
    }

    [Fact]
    public void LinesWrittenOffTheMainThreadAreNotCaptured()
    {
        var file = new RecordingAppender();
        ZKGLogger.CreateAndRegisterLogger("Game");
        ZKGLogger.AddAppender(file);

        var worker = new Thread(() => Host.WriteLog(EngineLogKind.Log, "worker line", null));
        worker.Start();
        // Joining first makes the empty list conclusive, as the worker's line has been written by
        // then.
        worker.Join();

        Assert.Empty(file.Messages);
        Assert.True(Host.HasLine("worker line"));
    }

    [Fact]
    public void CallStackIsTakenAtTheChosenLevelFromTheCaller()
    {
        var appender = new RecordingAppender();
        // Stacks are built for Error and above, so the warning below carries an empty string.
        ZKGLogger.CreateAndRegisterLogger("Game", generateCallStackEqAbove: E_LogType.Error);
        ZKGLogger.AddAppender(appender);

        SysLog.Warning("G", "no stack");
        SysLog.Error("G", "with stack");

        Assert.Equal("", appender.Messages[0].Stack);
        string stack = appender.Messages[1].Stack;
        Assert.Contains(nameof(CallStackIsTakenAtTheChosenLevelFromTheCaller), stack);
        // The logger's own Message frame is left out, and the trace still contains the method that
        // logged.
        Assert.DoesNotContain("ZKGLogger.Message", stack);
    }

    [Fact]
    public void WithoutALoggerTheStaticOperationsDoNothing()
    {
        // The base class has disposed any logger, so these calls must cope with there being none,
        // without throwing or writing a line.
        ZKGLogger.ChangeUserName("x");
        ZKGLogger.OnApplicationPause(true);
        ZKGLogger.OnApplicationQuit();
        ZKGLogger.CheckFromLastRunFinished();
        ZKGLogger.CheckForExceptionsFromLastRun();
        Assert.False(ZKGLogger.Exists());
        Assert.Empty(Host.Lines);
    }

    [Fact]
    public void DisposeRemovesAppendersLastToFirstAndLeavesTheSink()
    {
        var a = new RecordingAppender();
        var b = new RecordingAppender();
        var logger = ZKGLogger.CreateAndRegisterLogger("Game");
        ZKGLogger.AddAppender(a);
        ZKGLogger.AddAppender(b);
        // Pause and quit are passed to the appenders, which keep the resulting state.
        ZKGLogger.OnApplicationPause(true);
        Assert.Equal(E_StateType.Paused, a.State);
        ZKGLogger.OnApplicationQuit();
        Assert.Equal(E_StateType.Quit, b.State);

        ZKGLogger.Dispose();

        Assert.False(ZKGLogger.Exists());
        // Looks at the last call, because the pause was recorded before it.
        Assert.Equal("Dispose", a.Calls[^1]);
        Assert.Equal("Dispose", b.Calls[^1]);
        // Disposing does not unregister the handler, so SysLog still points at this logger; the
        // base class puts a plain LogHandler back afterwards.
        Assert.Same(logger, LogHandler.Handler);
        // The host's lines are no longer captured after disposal, so this one reaches no appender.
        Host.WriteLog(EngineLogKind.Log, "after", null);
        Assert.Empty(a.Messages);

        // Registering a logger that has been disposed logs this error on the host instead of
        // throwing.
        logger.RegisterAsLogHandler();
        Assert.True(Host.HasLine("ZKGLogger: logger instance is null. WTF?"));
    }

    [Fact]
    public void CrashReportsOfThePreviousRunAreReplayedUnderItsIdentity()
    {
        // Set before the logger is created, so that it is taken over as the identity of the
        // previous run.
        Host.SetString(ZKGLogger.PREF_LAST_RUN_IDENTIFIER, "old plat game 0.9 user build");
        // The two files and the host's report list are three separate sources, and a single check
        // has to collect them all.
        File.WriteAllText(PathOf("session_crash.log"), "crash text");
        File.WriteAllText(PathOf("anr_report.txt"), "anr text");
        Host.AddCrashReport("engine report 1");
        Host.AddCrashReport("engine report 2");
        var appender = new RecordingAppender();
        var logger = ZKGLogger.CreateAndRegisterLogger("Game");
        ZKGLogger.AddAppender(appender);

        ZKGLogger.CheckForExceptionsFromLastRun();

        // The order is fixed: crash file, ANR file, then the engine's reports from last to first,
        // so report 2 comes before report 1.
        Assert.Equal(
            new[] { ZKGLogger.ENGINE_CRASH_GROUP_NAME, ZKGLogger.ANR_GROUP_NAME, ZKGLogger.ENGINE_CRASH_GROUP_NAME, ZKGLogger.ENGINE_CRASH_GROUP_NAME },
            appender.Messages.Select(m => m.Group));
        Assert.All(appender.Messages, m => Assert.Equal(E_LogType.Exception, m.Type));
        // The appenders carry the old identifier during the replay, so the reports are filed under
        // the run that crashed. The check on SessionIdentifier further down shows that the current
        // one is put back.
        Assert.All(appender.Messages, m => Assert.Equal("old plat game 0.9 user build", m.Session));
        Assert.Contains("crash text", appender.Messages[0].Message);
        Assert.Contains("anr text", appender.Messages[1].Message);
        Assert.Contains("engine report 2", appender.Messages[2].Message);
        Assert.Contains("engine report 1", appender.Messages[3].Message);
        // Replayed reports are removed from their sources, otherwise the next start would send
        // them again.
        Assert.False(File.Exists(PathOf("session_crash.log")));
        Assert.False(File.Exists(PathOf("anr_report.txt")));
        Assert.Empty(Host.CrashReports);
        Assert.Equal(logger.Identifier, appender.SessionIdentifier);
        // Appenders are told that the replay is over after the last report, not before.
        Assert.Equal("CheckFromLastRunFinished", appender.Calls[^1]);
    }

    /// <summary>
    /// 3723.5 seconds is 1 hour, 2 minutes and 3.5 seconds, hence 01:02:03.500. A time of 0 drops
    /// the stamp even when stamps are on, and the group name is left out when its flag is off.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Grp", 3723.5f, "msg", "Grp [ 01:02:03.500 ] msg")]
    [InlineData(true, false, "Grp", 59.25f, "msg", "[ 00:00:59.250 ] msg")]
    [InlineData(true, true, "Grp", 0f, "msg", "Grp msg")]
    [InlineData(false, false, "Grp", 10f, "msg", "msg")]
    public void EngineLinePrefixesGroupAndTime(bool time, bool group, string groupName, float seconds, string message, string expected) =>
        Assert.Equal(expected, EngineLogAppender.ConstructMessage(time, group, groupName, seconds, message));

    /// <summary>
    /// An undefined kind such as 99 maps to Disabled instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(EngineLogKind.Error, E_LogType.Error)]
    [InlineData(EngineLogKind.Assert, E_LogType.Assert)]
    [InlineData(EngineLogKind.Warning, E_LogType.Warning)]
    [InlineData(EngineLogKind.Log, E_LogType.Info)]
    [InlineData(EngineLogKind.Exception, E_LogType.Exception)]
    [InlineData((EngineLogKind)99, E_LogType.Disabled)]
    public void EngineKindsMapToLevels(EngineLogKind kind, E_LogType expected) => Assert.Equal(expected, ZKGLogger.GetZKGLogType(kind));

    [Fact]
    public void CleanInputRemovesDisallowedCharactersAndSurvivesBadPatterns()
    {
        // The pattern names what to remove: spaces, '!' and '?' go, while letters, digits, '-',
        // '.' and '_' stay.
        Assert.Equal("abc-1.2_x", ZKGLogger.CleanInput("a b c-1.2_x!?", ZKGLogger.USERNAME, ""));
        // "([" is not a valid regular expression; the input comes back unchanged instead of an
        // exception.
        Assert.Equal("same", ZKGLogger.CleanInput("same", "([", ""));
    }
}
