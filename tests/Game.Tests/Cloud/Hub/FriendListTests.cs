/*
 * Checks how the friend list reacts to mailbox messages and to a reply with friend details. The
 * list is the one GameCloudManager holds statically, so each test first fills it by hand and then
 * feeds it through ProcessMessage or TakeDetails. Results are read back from the friends and
 * pendingFriends lists, from the PendingFriendListChanged event and from the log counts.
 */
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Cloud.Hub;

public sealed class FriendListTests : CoreTest
{
    private const string Answer = "acceptFriend:0123456789ABCDEF0123456789ABCDEF";

    private static FriendList List => GameCloudManager.friendList;

    private static CloudMailbox.FriendRequest Request(string from, string? answer = Answer) =>
        new() { m_Sender = from, m_ConfirmCommand = answer, m_TargetSystem = FriendList.TARGET_SYSTEM };

    [Fact]
    public void Friendship_messages_change_the_pending_list_as_their_sender_asks()
    {
        List.friends.Add(new FriendList.FriendInfo { m_Name = "ann" });
        List.pendingFriends.Add(new FriendList.PendingFriendInfo { m_Name = "ben" });   // this player asked ben
        var changes = 0;
        // Subscribed only after ben was added by hand, so the counter holds the changes made by
        // ProcessMessage alone.
        List.PendingFriendListChanged += (_, _) => changes++;

        List.ProcessMessage(Request("ann"));          // already a friend
        Assert.Equal(0, changes);
        List.ProcessMessage(Request("ben"));          // ben asks too: a second, acceptable entry
        List.ProcessMessage(Request("ben"));          // a repeat
        Assert.Equal(new[] { ("ben", false), ("ben", true) }, List.pendingFriends.Select(p => (p.m_Name, p.isItRequest)));
        Assert.Equal(1, changes);

        // One rejection clears both of ben's entries, his request as well as the player's own.
        List.ProcessMessage(new CloudMailbox.FriendRequestReject { m_Sender = "ben" });
        Assert.Empty(List.pendingFriends);
        List.ProcessMessage(new CloudMailbox.BaseMessage { m_Sender = "cid" });
        Assert.Equal(1, LogCount("Unknown message BaseMessage BaseMessage"));
    }

    [Fact]
    public void Friend_details_that_cannot_be_read_leave_an_empty_record()
    {
        List.friends.Add(new FriendList.FriendInfo { m_Name = "ann" });
        List.friends.Add(new FriendList.FriendInfo { m_Name = "ben" });
        // Each data value is itself JSON inside a string, hence the double escaping. Only ann's
        // entry is usable; the other three account for the three log messages checked below.
        List.TakeDetails("[{\"name\":\"ann\",\"data\":\"{\\\"Params\\\":{\\\"Experience\\\":5000,\\\"MissionCount\\\":7}}\"},"
            + "{\"name\":\"ben\",\"data\":\"not a record\"},{\"name\":\"zed\",\"data\":\"{}\"},{\"name\":3}]");
        Assert.Equal(7, List.friends[0].Missions);
        Assert.True(List.friends[0].Level > 0);
        Assert.Equal((0, 0), (List.friends[1].Missions, List.friends[1].m_PPIData.Params.Experience));
        Assert.Equal(1, LogCount("Can't read PlayerPersistentInfoData"));
        Assert.Equal(1, LogCount("Code error this is imposible!!!"));
        Assert.Equal(1, LogCount("Mesage is not a valid JSON object"));
    }
}
