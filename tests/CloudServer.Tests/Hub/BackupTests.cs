/*
 * Drives the hub's backup screen through an upload, the loss of the service and a restore,
 * checking the table of local and cloud values at each stage. The test fills the player's data and
 * save file, opens the hub and then acts through button presses. Row reads a table line back,
 * while Settle waits for the cloud action and the rebuilt table. One player, one hub and one
 * server serve the whole test, so each stage rests on the state the one before it left.
 */
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;

namespace Rotmarch.CloudServer.Tests.Hub;

public sealed class BackupTests : AccountHubTest
{
    private const string B = "Backup_Screen", BL = "Backup_Layout";

    private static GUIBase_Label Cell(int line, string name) =>
        Widget(B, BL, "Table").GetComponent<GUIBase_List>()!.GetWidgetOnLine(line)!.transform.GetChildComponent<GUIBase_Label>(name)!;

    /// <summary>(local, cloud) texts of a line, with which of them is highlighted.</summary>
    private static (string local, string cloud, bool localLit, bool cloudLit) Row(int line)
    {
        // A label counts as highlighted when the green channel of its colour is below 0.9, so the
        // tint itself is read, not a flag.
        bool Lit(GUIBase_Label l) => l.Widget!.m_Color.g < 0.9f;
        var (l, c) = (Cell(line, "02_local"), Cell(line, "03_cloud"));
        return (l.GetText(), c.GetText(), Lit(l), Lit(c));
    }

    private bool Idle() => !Hub.m_BackupScreen.downloading && !Hub.m_BackupScreen.uploading;

    private void Settle()
    {
        Assert.True(Pump(Idle));
        Frames(30);   // the table is rebuilt 0.2 s after an action ends
    }

    /// <summary>
    /// The press only opens the confirm dialog; the action starts with OK, so callers check its
    /// effects after this returns.
    /// </summary>
    private void Confirm(string button)
    {
        Press(B, BL, button);
        Assert.Equal("Confirm", Hub.ActiveScreenName);
        Press("Confirm_Dialog", "Confirm_Layout", "OK_Button");
    }

    [Fact]
    public void Upload_and_restore_from_the_screen_and_a_failing_service_loses_nothing()
    {
        Register("zedhunter", "correct horse", "Zed");
        ApiLogin("zedhunter", "correct horse");
        var p = TheGame.PlayerPersistentInfo.PlayerData;
        // 3725.9 s is 1 h 2 min 5.9 s and shows as 01:02: hours and minutes, the rest cut off.
        p.Params.GameTime = 3725.9f;
        p.Params.MissionCount = 4;
        p.Params.Experience = 120;
        p.Params.TotalGold = 40;
        p.Params.TotalMoney = 900;
        GameSaveLoadUtl.SaveGameData(new DataFileJSON("{\"VERSION\":10,\"SHOP_INTRODUCED\":1}"));
        OpenHub();
        new GameObject("City").AddComponent<CityManager>().Load();

        Press("Main_Screen", "Main_Layout", "Save_Button");
        Assert.Equal("Backup", Hub.ActiveScreenName);
        Frames(1);
        Assert.True(Hub.m_BackupScreen.downloading);
        Assert.True(Button(B, BL, "Upload_Button").IsDisabled());
        Assert.True(Button(B, BL, "Download_Button").IsDisabled());
        Assert.Equal(("01:02", "loading..."), (Row(0).local, Row(0).cloud));

        // Nothing in the cloud yet.
        Settle();
        Assert.Equal(("4", "none", false, false), Row(1));
        Assert.False(Button(B, BL, "Upload_Button").IsDisabled());
        Assert.True(Button(B, BL, "Download_Button").IsDisabled());

        Confirm("Upload_Button");
        Assert.True(Hub.m_BackupScreen.uploading);
        Frames(1);
        Settle();
        Assert.Equal(new[] { ("01:02", "01:02", false, false), ("4", "4", false, false), ("120", "120", false, false), ("40", "40", false, false) },
            new[] { Row(0), Row(1), Row(2), Row(3) });
        Assert.False(Button(B, BL, "Download_Button").IsDisabled());

        // Progress after the backup, then the service goes away: neither side's data is lost.
        p.Params.TotalGold = 999;
        p.Params.GameTime = 3500f;
        Hub.m_BackupScreen.RefreshView();
        Frames(2);
        // The larger side is lit: 999 gold on the device beats 40 in the cloud. In row 0, 3500 s
        // is 58 min 20 s, less than the stored 01:02, so there the cloud is lit. Equal values
        // light neither, as after the upload.
        Assert.Equal(("999", "40", true, false), Row(3));
        Assert.Equal(("00:58", "01:02", false, true), Row(0));
        StopServer();
        Confirm("Upload_Button");
        Settle();
        Assert.True(Logged("Cloud backup failed"));
        // A retrieval must still come to an end with the server stopped, and must leave the
        // device's 999 and the held copy as they were.
        var retrieve = GameCloudManager.RetrieveProgressFromCloud(true);
        Assert.True(Pump(() => retrieve!.isDone));
        Assert.Equal(999, TheGame.PlayerPersistentInfo.PlayerData.Params.TotalGold);
        Assert.True(GameCloudManager.CanRestoreProgressFromCloud());
        Assert.Equal(("999", "40", true, false), Row(3));

        // Restoring needs no service: the held copy replaces the device's progress.
        Confirm("Download_Button");
        // 40 is the gold at the time of the upload, before it became 999.
        Assert.Equal(40, TheGame.PlayerPersistentInfo.PlayerData.Params.TotalGold);
        Assert.Equal(1, GameSaveLoadUtl.OpenReadGameData().GetInt("SHOP_INTRODUCED", -1));
    }
}
