/*
 * Pins down the text form of a log record: the JSON line written by ToJsonString, the reading of
 * such lines back into a LogObject, and the older form split by a separator. The expected strings
 * spell out key order, escaping and fallback texts, so a change in any of them shows up here.
 * Reading is lenient: unknown or damaged values become defaults instead of exceptions.
 */
namespace Rotmarch.Logging.Tests;

public class LogLineTests
{
    /// <summary>
    /// The first row has a session of six words, which fill sessionid, platform, game, gameversion,
    /// username and buildname. The second has one word and the last has seven; both keep the whole
    /// text as sessionid and leave the other five keys empty. Spaces in a group become dots, and an
    /// empty group becomes NoGroup. Null and empty messages share one fallback text. The time is an
    /// unquoted number up to the largest ulong. In the last row quotes, backslashes and control
    /// characters are escaped, while é stays as it is.
    /// </summary>
    public static TheoryData<string?, E_LogType, string, string?, string, ulong, E_StateType, string> Lines => new()
    {
        {
            "0f8fad5b-d9cb-469f-a165-70867728950e Desktop Rotmarch 1.2.3 Bob Release", E_LogType.Error, "Net Sync",
            "hello", "at Foo()", 1700000000123UL, E_StateType.Paused,
            "{\"kind\":\"Error\",\"sessionid\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"group\":\"Net.Sync\",\"message\":\"hello\","
            + "\"callstack\":\"at Foo()\",\"systemtime\":1700000000123,\"platform\":\"Desktop\",\"game\":\"Rotmarch\","
            + "\"gameversion\":\"1.2.3\",\"username\":\"Bob\",\"buildname\":\"Release\",\"state\":\"Paused\"}"
        },
        {
            "lonely", E_LogType.Info, "", "", "", 0UL, E_StateType.Running,
            "{\"kind\":\"Info\",\"sessionid\":\"lonely\",\"group\":\"NoGroup\",\"message\":\"!!! Message is null\","
            + "\"callstack\":\"!!! CallStack is null\",\"systemtime\":0,\"platform\":\"\",\"game\":\"\",\"gameversion\":\"\","
            + "\"username\":\"\",\"buildname\":\"\",\"state\":\"Running\"}"
        },
        {
            null, E_LogType.Exception, "a b c", null, "x", 18446744073709551615UL, E_StateType.Quit,
            "{\"kind\":\"Exception\",\"sessionid\":\"!!! SessionId is null\",\"group\":\"a.b.c\",\"message\":\"!!! Message is null\","
            + "\"callstack\":\"x\",\"systemtime\":18446744073709551615,\"platform\":\"\",\"game\":\"\",\"gameversion\":\"\","
            + "\"username\":\"\",\"buildname\":\"\",\"state\":\"Quit\"}"
        },
        {
            "a b c d e f g", E_LogType.Warning, "G", "say \"hi\"\r\n\tback\\slash\u0001 é", "line1\nline2", 5UL, E_StateType.Running,
            "{\"kind\":\"Warning\",\"sessionid\":\"a b c d e f g\",\"group\":\"G\",\"message\":\"say \\\"hi\\\"\\r\\n\\tback\\\\slash\\u0001 é\","
            + "\"callstack\":\"line1\\nline2\",\"systemtime\":5,\"platform\":\"\",\"game\":\"\",\"gameversion\":\"\","
            + "\"username\":\"\",\"buildname\":\"\",\"state\":\"Running\"}"
        },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void JsonLineMatchesTheWireFormat(string? session, E_LogType type, string group, string? message, string stack,
        ulong time, E_StateType state, string expected)
    {
        var log = new LogObject();
        log.Fill(session, type, group, time, message, stack, null, state);

        Assert.Equal(expected, log.ToJsonString());
        Assert.Equal(expected + "\n", log.ToJsonString(addLineEnd: true));
        // Line breaks inside a message or call stack must be escaped, because the log files and
        // the socket hold one record per line.
        Assert.DoesNotContain('\n', log.ToJsonString());
    }

    /// <summary>
    /// ToJsonString changes the record: on a blank one it stores the fallback text in SessionId, so
    /// a caller can no longer see that it was null.
    /// </summary>
    [Fact]
    public void NullSessionIsStoredBackIntoTheRecord()
    {
        var log = new LogObject();
        log.ToJsonString();
        Assert.Equal("!!! SessionId is null", log.SessionId);
    }

    /// <summary>
    /// The session is written as six keys but only sessionid is read back, so "sid plat game 1.0
    /// user build" returns as "sid" and a second write leaves the other five empty. The try count
    /// is not part of the JSON and starts again at 3.
    /// </summary>
    [Fact]
    public void StoredJsonLineReadsBackKeepingOnlyTheSessionIdKey()
    {
        var original = new LogObject();
        original.Fill("sid plat game 1.0 user build", E_LogType.Assert, "Grp", 42, "msg \"q\"", "stack", null, E_StateType.Paused);
        string line = original.ToJsonString();

        var read = new LogObject(line, new[] { LoggerUtility.PARAM_TOKEN });

        Assert.Equal("sid", read.SessionId);
        Assert.Equal(E_LogType.Assert, read.Type);
        Assert.Equal("Grp", read.Group);
        Assert.Equal(42UL, read.TimeSinceStartup);
        Assert.Equal("msg \"q\"", read.Message);
        Assert.Equal("stack", read.CallStack);
        Assert.Equal(E_StateType.Paused, read.State);
        Assert.Equal(3, read.SendTryCount);
        Assert.Equal(
            "{\"kind\":\"Assert\",\"sessionid\":\"sid\",\"group\":\"Grp\",\"message\":\"msg \\\"q\\\"\",\"callstack\":\"stack\","
            + "\"systemtime\":42,\"platform\":\"\",\"game\":\"\",\"gameversion\":\"\",\"username\":\"\",\"buildname\":\"\",\"state\":\"Paused\"}",
            read.ToJsonString());
    }

    /// <summary>
    /// An unknown kind falls back to Info and an unknown state to Running, and the remaining fields
    /// are still read.
    /// </summary>
    [Fact]
    public void UnknownNamesReadBackAsDefaults()
    {
        var read = new LogObject("{\"kind\":\"Loud\",\"sessionid\":\"s\",\"group\":\"g\",\"message\":\"m\",\"callstack\":\"c\",\"systemtime\":1,\"state\":\"Dreaming\"}",
            new[] { LoggerUtility.PARAM_TOKEN });
        Assert.Equal(E_LogType.Info, read.Type);
        Assert.Equal(E_StateType.Running, read.State);
        Assert.Equal("c", read.CallStack);
    }

    [Fact]
    public void MalformedJsonKeepsWhatWasReadBeforeTheDamage()
    {
        // systemtime is text, so reading stops after the group.
        var read = new LogObject("{\"kind\":\"Error\",\"sessionid\":\"s\",\"group\":\"g\",\"message\":\"m\",\"callstack\":\"c\",\"systemtime\":\"x\"}",
            new[] { LoggerUtility.PARAM_TOKEN });
        Assert.Equal("s", read.SessionId);
        Assert.Equal(E_LogType.Error, read.Type);
        Assert.Equal("g", read.Group);
        // The message stands before systemtime in the text yet is null, so fields are read in the
        // reader's own order, with the time ahead of the message.
        Assert.Null(read.Message);

        // The braces make this text count as JSON, so it is not split as the older form, which
        // would have put the whole text into SessionId.
        var broken = new LogObject("{not json}", new[] { LoggerUtility.PARAM_TOKEN });
        Assert.Null(broken.SessionId);
        Assert.Equal(3, broken.SendTryCount);
    }

    /// <summary>
    /// The seven fields are session, type, group, time, tries, message and stack. The second row
    /// shows that type names ignore case, and that a bad time gives 0 and a bad try count gives 3.
    /// The third stops after the group: its unknown type becomes Info, the message stays null and
    /// the stack is empty.
    /// </summary>
    [Theory]
    [InlineData("sid%#PRM#Warning%#PRM#grp%#PRM#123%#PRM#1%#PRM#msg%#PRM#stack", "sid", E_LogType.Warning, "grp", 123UL, 1, "msg", "stack")]
    [InlineData("sid%#PRM#error%#PRM#grp%#PRM#notanumber%#PRM#x%#PRM#msg%#PRM#stack", "sid", E_LogType.Error, "grp", 0UL, 3, "msg", "stack")]
    [InlineData("sid%#PRM#bogus%#PRM#grp", "sid", E_LogType.Info, "grp", 0UL, 3, null, "")]
    public void OlderLineFormIsSplitIntoSevenFields(string line, string session, E_LogType type, string group, ulong time,
        int tries, string? message, string stack)
    {
        var read = new LogObject(line, new[] { LoggerUtility.PARAM_TOKEN });
        Assert.Equal(session, read.SessionId);
        Assert.Equal(type, read.Type);
        Assert.Equal(group, read.Group);
        Assert.Equal(time, read.TimeSinceStartup);
        Assert.Equal(tries, read.SendTryCount);
        Assert.Equal(message, read.Message);
        Assert.Equal(stack, read.CallStack);
    }

    /// <summary>
    /// Outer white space is ignored and the opening and closing brackets must be of the same kind,
    /// so "{]" fails. Null and empty text give false without an exception.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("  {\"a\":1}\t", true)]
    [InlineData("[1,2]", true)]
    [InlineData("{]", false)]
    [InlineData("a%#PRM#b", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsJsonLooksAtTheTrimmedBrackets(string? text, bool expected) => Assert.Equal(expected, LogObject.IsJson(text));

    /// <summary>
    /// Names match in any case. The last three rows, null among them, return the fallback handed
    /// in, which is Warning here.
    /// </summary>
    [Theory]
    [InlineData("error", E_LogType.Error)]
    [InlineData("EXCEPTION", E_LogType.Exception)]
    [InlineData("2", E_LogType.Warning)]
    [InlineData("Nope", E_LogType.Warning)]
    [InlineData(null, E_LogType.Warning)]
    public void EnumTryParseReadsNamesOnly(string? text, E_LogType expected) =>
        Assert.Equal(expected, LoggerUtility.EnumTryParse(text, E_LogType.Warning));

    /// <summary>
    /// A cleared record goes back to Info, time 0 and 3 tries, replacing the 1 set here. Group and
    /// call stack become empty strings, but the message becomes null, so code that reuses records
    /// must accept both.
    /// </summary>
    [Fact]
    public void ClearResetsTheRecord()
    {
        var log = new LogObject();
        log.Fill("s", E_LogType.Error, "g", 9, "m", "c", null, E_StateType.Paused, 1);
        log.Clear();
        Assert.Equal(E_LogType.Info, log.Type);
        Assert.Equal(0UL, log.TimeSinceStartup);
        Assert.Equal("", log.Group);
        Assert.Equal("", log.CallStack);
        Assert.Null(log.Message);
        Assert.Equal(3, log.SendTryCount);
    }
}
