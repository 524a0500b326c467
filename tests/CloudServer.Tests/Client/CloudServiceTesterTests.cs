/*
 * Drives the CloudServiceTester component against a real cloud server that is started on loopback
 * for each test. The constructor starts the server and boots the engine with its address and
 * public key; Dispose undoes this in reverse. Results are judged from the captured Log, by pumping
 * the engine until the expected text appears.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;
using static Rotmarch.Game.Cloud.CloudServices;

namespace Rotmarch.CloudServer.Tests.Client;

/// <summary>The developer's cloud test screen against the real service on loopback.</summary>
public sealed class CloudServiceTesterTests : EngineRun
{
    private readonly CloudServerHost m_Server;

    public CloudServiceTesterTests()
    {
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started and the engine boots after it.
        m_Server = CloudServerHost.StartAsync(new ServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(Root, "server"),
            Database = TestStore.For(Path.Combine(Root, "server")),
            Certificate = TestCertificate.Value,
            Pbkdf2Iterations = 1000,
        }).GetAwaiter().GetResult();
        BootEngine(m_Server.Address, m_Server.Service.PublicKeyXml);
        KeepToWallClock = true;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private void PressAndWait(CloudServiceTester t, string label, string reply)
    {
        // an "ok" logged for an earlier button is not this one's reply
        int before;
        lock (Log) before = Log.Count;
        // Single fails the test if the label is missing or used twice.
        t.Buttons.Single(b => b.label == label).press();
        Assert.True(Pump(() => { lock (Log) return Log.Skip(before).Any(l => l.text.Contains("CloudServiceTester: " + reply, StringComparison.Ordinal)); }, 5), label + ": " + string.Join(" | ", Log.Select(l => l.text).Where(x => x.Contains("Cloud", StringComparison.Ordinal))));
    }

    [Fact]
    public void The_buttons_send_their_commands_and_log_the_replies_but_never_the_hash()
    {
        var t = new GameObject("Tester").AddComponent<CloudServiceTester>();
        t.m_UserID = "clouddev01";
        t.m_Password = "tester password";
        t.m_ProductID = Rotmarch.Game.Cloud.CloudUser.productID;   // the product this service carries
        // The order matters: the later commands use the account created here, and the data must be
        // set before it is read.
        PressAndWait(t, "Create user", "ok");
        PressAndWait(t, "User exists", "ok");
        PressAndWait(t, "Set user data", "ok");
        PressAndWait(t, "Get user data", "someValue");
        PressAndWait(t, "Default PPI", "{");
        t.Buttons.Single(b => b.label == "Hash password").press();
        Assert.True(Logged("password hash computed"));
        // Checked last, so it covers the log of all the buttons pressed above.
        Assert.False(Logged(CalcPasswordHash("tester password")));
    }

    /// <summary>
    /// The second reply nests JSON three deep: messages is a string holding an array, whose one
    /// element is a string holding an object with _respCmd.
    /// </summary>
    [Theory]
    [InlineData("{\"messages\":\"[]\",\"lastMsgIdx\":0}", false)]
    [InlineData("{\"messages\":\"[\\\"{\\\\\\\"_respCmd\\\\\\\":\\\\\\\"setUsrData&param=x\\\\\\\"}\\\"]\",\"lastMsgIdx\":3}", true)]
    public void A_fetch_reply_forwards_no_message_text_as_a_command(string reply, bool removes)
    {
        var t = new GameObject("Tester").AddComponent<CloudServiceTester>();
        t.m_UserID = "clouddev01";
        t.FetchMessagesAsyncOpFinished(new AsyncOpResult("", null) { m_Res = true, m_ResultDesc = reply });
        Assert.Equal(removes, Logged("not issued by the service"));
        Frames(3);
        // No account was created here, so a removal request is answered with invalidusr. With
        // messages that answer must come; without them a short wait shows that none does.
        Assert.Equal(removes, Pump(() => Logged("CloudServiceTester: invalidusr"), removes ? 10 : 0.2));
    }
}
