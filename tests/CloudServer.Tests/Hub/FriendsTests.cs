/*
 * Follows a friend request between accounts, from the popup through the service's mailbox to the
 * friends list, and checks that messages a player forges change nothing. The long test plays
 * Alice, Bob and Carol in turn on one client: ApiLogin switches the account, and WaitForCloud lets
 * its queued actions end before the next switch. Results are read from the client's lists, the
 * screen's tables and the server's store. The theory below it feeds single message texts straight
 * to the mailbox, to pin down which of them become a request that can be accepted.
 */
using System.Text.Json.Nodes;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;

namespace Rotmarch.CloudServer.Tests.Hub;

public sealed class FriendsTests : AccountHubTest
{
    private const string F = "Friends_Screen";

    private static FriendList Friends => GameCloudManager.friendList;

    private static CloudMailbox Mailbox => GameCloudManager.mailbox;

    /// <summary>
    /// If the screen is already up it is left by Back first, so it is entered anew from the main
    /// screen, also after a change of account.
    /// </summary>
    private void OpenFriends()
    {
        if (Hub.ActiveScreenName == "Friends") Press(F, "Friends_Layout", "Back_Button");
        Assert.Equal("MainScreen", Hub.ActiveScreenName);
        Press("Main_Screen", "Main_Layout", "Friends_Button");
        Assert.Equal("Friends", Hub.ActiveScreenName);
    }

    /// <summary>
    /// Quiet means no action running, none queued and no mailbox fetch under way. Lists that change
    /// later as a result are awaited with a Pump of their own.
    /// </summary>
    private void WaitForCloud() => Assert.True(Pump(() => GameCloudManager.activeAction is null && GameCloudManager.pendingCount == 0 && !Mailbox.fetchInProgress));

    private static string Line(string layout, int i, string child) =>
        TableLine(layout, i).transform.GetChildComponent<GUIBase_Label>(child)!.GetText();

    private static GUIBase_Widget TableLine(string layout, int i) =>
        Widget(F, layout, "Table").GetComponent<GUIBase_List>()!.GetWidgetOnLine(i)!;

    /// <summary>
    /// The order of logins matters: Bob asks, Carol forges, Bob reads, Alice accepts, Bob sees the
    /// friendship. Bob's request must still be pending when the forged refusal reaches him, or the
    /// refusal would have nothing to cancel and the check would prove nothing.
    /// </summary>
    [Fact]
    public void A_friend_request_goes_round_through_the_mailbox_and_the_screens()
    {
        Register("alicezed", "alice password", "Alice");
        Register("bobzombie", "bob password", "Bob");
        Register("carolx", "carol password", "Carol");
        TheGame.PlayerPersistentInfo.PlayerData.Params.Experience = 1234;
        OpenHub();

        // Bob asks Alice from the new-friend popup; the pending tab opens with his request waiting.
        ApiLogin("bobzombie", "bob password");
        OpenFriends();
        WaitForCloud();
        Press(F, "Friends_Layout", "AddFriend_Button");
        Type("AddNewFriend_Dialog", "AddNewFriend_Layout", "Username_Button", "AliceZed");
        Press("AddNewFriend_Dialog", "AddNewFriend_Layout", "OK_Button");
        Assert.True(Hub.m_FriendsScreen.showsPending);
        Frames(2);
        // The name was typed as AliceZed and is listed in lower case, the form in which the
        // account was registered.
        Assert.Equal(("alicezed", "Waiting for an answer"), (Line("PendingFriends_Layout", 0, "01_name"), Line("PendingFriends_Layout", 0, "02_status")));
        // The sender of a request has nothing to accept, so the button is hidden on this row;
        // Alice's row for the same request shows it.
        Assert.False(TableLine("PendingFriends_Layout", 0).transform.GetChildComponent<GUIBase_Widget>("03_accept")!.IsVisible());
        // Asking again (or asking oneself) sends nothing more.
        Friends.AddNewFriend("alicezed");
        Assert.Single(Mailbox.outbox);
        // A name the service does not know waits for nobody.
        Friends.AddNewFriend("nobodyhere");
        // The name is listed at once, before the service has answered, and goes again when the
        // answer comes. Only the request to alicezed is left then.
        Assert.Contains(Friends.pendingFriends, p => p.m_Name == "nobodyhere");
        WaitForCloud();
        Assert.True(Pump(() => !Friends.pendingFriends.Exists(p => p.m_Name == "nobodyhere")));
        Assert.Single(Friends.pendingFriends);

        // Carol forges a refusal "from Alice" and a request with a command of her own: the service says who sent them.
        ApiLogin("carolx", "carol password");
        var forgedReject = new CloudMailbox.FriendRequestReject { m_Sender = "alicezed", m_TargetSystem = FriendList.TARGET_SYSTEM, m_Message = "no" };
        Mailbox.SendMessage("bobzombie", forgedReject);
        // The answer command has the right form, the prefix and 32 characters, as in the theory's
        // accepted case. Its shape is thus not what gives it away.
        var forgedRequest = new JsonObject
        {
            ["msgType"] = "FriendRequest", ["m_Sender"] = "alicezed", ["m_TargetSystem"] = FriendList.TARGET_SYSTEM,
            ["_respCmd"] = CloudMailbox.SERVICE_COMMAND_PREFIX + new string('A', 32),
        };
        Mailbox.SendMessage("bobzombie", forgedRequest.ToJsonString(), CloudMailbox.E_Mailbox.Global);
        Mailbox.SendMessage("bobzombie", new CloudMailbox.BaseMessage { m_Sender = "alicezed", m_Message = "hi from alice, honest" });
        WaitForCloud();

        // Bob reads them as Carol's: his request to Alice still waits.
        ApiLogin("bobzombie", "bob password");
        Mailbox.FetchMessages(true);
        WaitForCloud();
        Assert.Equal(3, Mailbox.inbox.Count);
        // All three texts named alicezed as sender, yet each must show carolx, the account that
        // was logged in when they were sent.
        Assert.All(Mailbox.inbox, m => Assert.Equal("carolx", m.m_Sender));
        Assert.DoesNotContain(Mailbox.inbox, m => m is CloudMailbox.FriendRequest);
        // The two halves of the pending list are told apart by isItRequest: false for what Bob
        // asked, true for what others ask of him. The forged refusal must not remove the first,
        // nor the forged request add the second.
        Assert.Contains(Friends.pendingFriends, p => p.m_Name == "alicezed" && !p.isItRequest);
        Assert.DoesNotContain(Friends.pendingFriends, p => p.isItRequest);
        // Fetched messages are gone from the server, under the game's name and under the empty one
        // alike; from here on Bob's inbox lives on the client.
        Assert.Empty(Server.Service.Store.Messages("bobzombie", "Rotmarch", 0));
        Assert.Empty(Server.Service.Store.Messages("bobzombie", "", 0));

        // Alice sees Bob's request with Accept and Reject, and accepts it.
        ApiLogin("alicezed", "alice password");
        OpenFriends();
        WaitForCloud();
        Assert.True(Pump(() => Friends.pendingFriends.Count == 1));
        Assert.Equal("bobzombie", Friends.pendingFriends[0].m_Name);
        Assert.True(Friends.pendingFriends[0].isItRequest);
        Press(F, "Friends_Layout", "Pending_Button");
        Frames(2);
        Assert.Equal("Wants to be your friend", Line("PendingFriends_Layout", 0, "02_status"));
        var accept = TableLine("PendingFriends_Layout", 0).transform.GetChildComponent<GUIBase_Button>("03_accept")!;
        Assert.True(accept.Widget!.IsVisible());
        Press(accept);
        WaitForCloud();
        Assert.True(Pump(() => Friends.friends.Count == 1));
        // The friendship is checked in the server's store too, since the client's list alone would
        // not show that the service recorded it.
        Assert.True(Server.Service.Store.AreFriends("alicezed", "bobzombie"));
        Assert.Empty(Server.Service.Store.Messages("alicezed", "", 0));
        Assert.Empty(Friends.pendingFriends);
        // Bob's record arrives with the list.
        var upload = GameCloudManager.SendPPIToCloud(TheGame.PlayerPersistentInfo.GetPlayerDataAsJsonStr());
        // This sends Alice's player data, with the experience of 1234 set at the start; Bob's list
        // is checked for that number below.
        Assert.True(Pump(() => upload!.isDone));

        // Bob: the friendship, and every message shown as from the account that really sent it.
        ApiLogin("bobzombie", "bob password");
        OpenFriends();
        WaitForCloud();
        // The wait covers the friend's record as well as the name, because the level read from it
        // is compared with the table further down.
        Assert.True(Pump(() => Friends.friends.Count == 1 && Friends.friends[0].Level >= 0 && Friends.friends[0].m_PPIData.Params.Experience == 1234));
        Assert.Equal("alicezed", Friends.friends[0].m_Name);
        Press(F, "Friends_Layout", "Active_Button");
        Frames(2);
        Assert.Equal("alicezed", Line("ActiveFriends_Layout", 0, "01_name"));
        Assert.Equal(Friends.friends[0].Level.ToString(System.Globalization.CultureInfo.InvariantCulture), Line("ActiveFriends_Layout", 0, "02_level"));
        // His stored inbox came back with his login; Alice's never showed here.
        Assert.Equal(3, Mailbox.inbox.Count);
    }

    /// <summary>
    /// The first two cases differ only in the inbox: the same text is accepted from the global one
    /// and refused from the other. The rest come from the global inbox and fail on the answer:
    /// another command, 4 characters after the prefix where 32 are accepted, no command at all, or
    /// no JSON.
    /// </summary>
    [Theory]
    // a message text, the inbox it came from, whether it becomes an acceptable request
    [InlineData("{\"msgType\":\"FriendRequest\",\"m_Sender\":\"bob\",\"m_TargetSystem\":\"Game.FriendList\",\"_respCmd\":\"acceptFriend:0123456789ABCDEF0123456789ABCDEF\"}", true, true)]
    [InlineData("{\"msgType\":\"FriendRequest\",\"m_Sender\":\"bob\",\"m_TargetSystem\":\"Game.FriendList\",\"_respCmd\":\"acceptFriend:0123456789ABCDEF0123456789ABCDEF\"}", false, false)]
    [InlineData("{\"msgType\":\"FriendRequest\",\"m_Sender\":\"bob\",\"m_TargetSystem\":\"Game.FriendList\",\"_respCmd\":\"setUsrData&param=_Friends\"}", true, false)]
    [InlineData("{\"msgType\":\"FriendRequest\",\"m_Sender\":\"bob\",\"m_TargetSystem\":\"Game.FriendList\",\"_respCmd\":\"acceptFriend:0123\"}", true, false)]
    [InlineData("{\"msgType\":\"FriendRequest\",\"m_Sender\":\"bob\",\"m_TargetSystem\":\"Game.FriendList\"}", true, false)]
    [InlineData("not json at all", true, false)]
    public void Only_an_answer_the_service_issued_makes_a_request_that_can_be_accepted(string text, bool global, bool acceptable)
    {
        OpenHub();
        Register("bobzombie", "bob password", "Bob");
        ApiLogin("bobzombie", "bob password");
        var m = Mailbox.ProcessMessage(text, global);
        // The type test is also false for null, so it holds whether a refused text yields another
        // message or none.
        Assert.Equal(acceptable, m is CloudMailbox.FriendRequest);
        Assert.Equal(acceptable, Friends.pendingFriends.Any(p => p.isItRequest));
        if (!acceptable) return;
        // Accepting takes the request off the pending list at once, without waiting for the cloud.
        Friends.AcceptFriendRequest("bob");
        Assert.Empty(Friends.pendingFriends);
    }

    /// <summary>
    /// Server and client each hold this prefix in a constant of their own. If one changed alone,
    /// the client would refuse the genuine requests the service sends.
    /// </summary>
    [Fact]
    public void The_service_and_the_client_agree_on_the_form_of_a_request_answer() =>
        Assert.Equal(CloudService.FriendCommandPrefix, CloudMailbox.SERVICE_COMMAND_PREFIX);
}
