/*
 * Shows the local progress next to the known cloud copy and lets the player upload the one or
 * restore the other. BackupScreen owns the buttons, the confirmation popups and the two running
 * actions, which it polls in OnGUI_Update; the requests themselves are made by GameCloudManager.
 * BackupView fills the table, one SaveInfoLine for each entry of Rows, and redraws only when its
 * update flag is set. The screen sets that flag on showing and shortly after an action is done,
 * because the cloud copy may have changed by then.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Cloud.Hub;

/// <summary>A table view of a hub screen, attached to the screen's object.</summary>
public abstract class BaseListView : Behaviour
{
    public virtual void GUIView_Show() { }

    public virtual void GUIView_Hide() { }

    public virtual void GUIView_Update() { }

    /// <summary>Hours of a duration (at least two digits), a colon and its minutes within the hour: 3,725 s is "01:02".</summary>
    public static string HoursMinutes(double seconds)
    {
        // Negative durations count as zero. Hours are not wrapped into days and may need more than
        // two digits: 59 s gives "00:00" and 360,000 s gives "100:00".
        if (seconds < 0) seconds = 0;
        var total = (long)seconds;
        return (total / 3600).ToString("00", CultureInfo.InvariantCulture) + ":" + (total / 60 % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    protected static void Tint(GUIBase_Label label, Color c)
    {
        if (label.Widget is not { } w) return;
        w.m_Color = c;
        // Follows the color change so that the widget is marked as modified; a label without a
        // widget is left alone.
        w.SetModify();
    }

    /// <summary>
    /// Throws when the label is missing, so a layout that doesn't fit fails while the lines are
    /// being built and not later during a redraw.
    /// </summary>
    protected static GUIBase_Label Label(GUIBase_Widget line, string name) =>
        line.transform.GetChildComponent<GUIBase_Label>(name) ?? throw new ZKScreenInitException("Line [ " + line.gameObject.name + " } has no label " + name);
}

/// <summary>The device's progress beside the cloud copy, the larger value of each line highlighted.</summary>
public sealed class BackupView : BaseListView
{
    public const int TEXT_ID_TOTAL_TIME = 2040321;
    public const int TEXT_ID_MISSIONS_PLAYED = 2040315;
    public const int TEXT_ID_EXPERIENCE = 2040311;
    public const int TEXT_ID_GOLD = 2040318;
    public const int TEXT_ID_MONEY = 2040312;
    public const int TEXT_ID_DOWNLOADING = 2040612;
    public const int TEXT_ID_NO_CLOUD_COPY = 2040613;

    public sealed class SaveInfoLine
    {
        public static readonly Color HIGHLIGHT_COLOR = new(0.6666667f, 0.78431374f, 0.11764706f, 1f);
        public static readonly Color DEFAULT_COLOR = new(1f, 1f, 1f, 1f);

        public readonly GUIBase_Widget m_Line;
        public readonly GUIBase_Label m_Name, m_LocalValue, m_CloudValue;

        public SaveInfoLine(GUIBase_Widget line)
        {
            m_Line = line;
            m_Name = Label(line, "01_name");
            m_LocalValue = Label(line, "02_local");
            m_CloudValue = Label(line, "03_cloud");
        }

        public void Show() => m_Line.Show(true, true);

        public void Hide() => m_Line.Show(false, true);

        /// <summary>
        /// Compares the truncated values so that the highlight agrees with whole numbers as shown:
        /// 12.7 here and 12.2 in the cloud both read 12 and neither is highlighted, while 13.1
        /// against 12.9 highlights the local one. Times are compared in whole seconds although only
        /// minutes are shown.
        /// </summary>
        public void Update(int nameId, double local, double cloud, bool time) =>
            Update(nameId, Format(local, time), Format(cloud, time), Math.Sign(Math.Truncate(local) - Math.Truncate(cloud)));

        /// <summary>
        /// Used without a cloud copy: a message takes the place of the cloud value, and with
        /// nothing to compare neither side is highlighted.
        /// </summary>
        public void Update(int nameId, double local, string cloudText, bool time) => Update(nameId, Format(local, time), cloudText, 0);

        /// <summary>
        /// A positive highlight marks the local value, a negative one the cloud value, and 0
        /// neither. Both colors are written on every call, which also removes the highlight of an
        /// earlier one.
        /// </summary>
        public void Update(int nameId, string localText, string cloudText, int highlight)
        {
            m_Name.SetNewText(nameId);
            m_LocalValue.SetNewText(localText);
            m_CloudValue.SetNewText(cloudText);
            Tint(m_LocalValue, highlight > 0 ? HIGHLIGHT_COLOR : DEFAULT_COLOR);
            Tint(m_CloudValue, highlight < 0 ? HIGHLIGHT_COLOR : DEFAULT_COLOR);
        }

        private static string Format(double v, bool time) => time ? HoursMinutes(v) : ((long)v).ToString(CultureInfo.InvariantCulture);
    }

    private delegate double Extractor(PlayerPersistentInfoData d);

    /// <summary>
    /// The position of a row here is the index of its table line, so reordering the rows reorders
    /// the table. The last member selects the hours and minutes format.
    /// </summary>
    private static readonly (int name, Extractor value, bool time)[] Rows =
    {
        (TEXT_ID_TOTAL_TIME, d => d.Params.GameTime, true),
        (TEXT_ID_MISSIONS_PLAYED, d => d.Params.MissionCount, false),
        (TEXT_ID_EXPERIENCE, d => d.Params.Experience, false),
        (TEXT_ID_GOLD, d => d.Params.TotalGold, false),
        (TEXT_ID_MONEY, d => d.Params.TotalMoney, false),
    };

    public readonly List<SaveInfoLine> m_GuiLines = new();
    public GUIBase_Layout? m_View;
    /// <summary>
    /// Set to ask for a redraw and cleared by GUIView_Update once the redraw is done.
    /// </summary>
    public bool isUpdateNeccesary;
    /// <summary>
    /// Only chooses between the "downloading" and "no copy" messages; changing it does not cause a
    /// redraw by itself.
    /// </summary>
    public bool retrivingInfoFromCloud;

    public void GUIView_Init(GUIBase_Layout layout, GUIBase_List list, GUIBase_Button? prev, GUIBase_Button? next)
    {
        m_View = layout;
        InitGuiLines(list);
    }

    public void InitGuiLines(GUIBase_List list)
    {
        // An empty table is logged and leaves the view without lines, after which UpdateGUILine
        // skips every row.
        if (list.numOfLines == 0)
        {
            Debug.LogError("BackupView: inParent.numOfLines = " + list.numOfLines);
            return;
        }
        // Appends, so a second call would put the same lines into the list again behind the first
        // ones.
        for (var i = 0; i < list.numOfLines; i++) m_GuiLines.Add(new SaveInfoLine(list.GetWidgetOnLine(i)!));
    }

    public override void GUIView_Show()
    {
        // The texts are not written here but in the next GUIView_Update.
        isUpdateNeccesary = true;
        ZKGuiManager.Instance?.ShowLayout(m_View, true);
    }

    public override void GUIView_Hide() => ZKGuiManager.Instance?.ShowLayout(m_View, false);

    public override void GUIView_Update()
    {
        if (!isUpdateNeccesary) return;
        // The flag is cleared after the redraw, so if that throws, the next update tries again.
        UpdateView();
        isUpdateNeccesary = false;
    }

    public void ForceUpdateView() => isUpdateNeccesary = true;

    private void UpdateView()
    {
        // Without a running game, fresh default data fills the local column. The cloud data stays
        // null when no copy is known.
        var local = Game.Core.Game.Instance?.PlayerPersistentInfo.PlayerData ?? new PlayerPersistentInfoData();
        var cloud = GameCloudManager.cloudPPI?.PlayerData;
        for (var i = 0; i < Rows.Length; i++) UpdateGUILine(i, Rows[i].name, local, cloud, Rows[i].value, retrivingInfoFromCloud, Rows[i].time);
    }

    private void UpdateGUILine(int index, int nameId, PlayerPersistentInfoData local, PlayerPersistentInfoData? cloud, Extractor value, bool downloading, bool time)
    {
        // A table with fewer lines than rows shows the rows it has.
        if (index >= m_GuiLines.Count) return;
        var line = m_GuiLines[index];
        line.Show();
        // A known copy is shown even while a newer one is downloading; the message appears only
        // when there is none.
        if (cloud is not null) line.Update(nameId, value(local), value(cloud), time);
        else line.Update(nameId, value(local), TextDatabase.instance[downloading ? TEXT_ID_DOWNLOADING : TEXT_ID_NO_CLOUD_COPY], time);
    }
}

/// <summary>Uploads the device's progress to the cloud or downloads the cloud copy over it.</summary>
public sealed class BackupScreen : BaseMenuScreen
{
    private GUIBase_Pivot m_ScreenPivot = null!;
    private GUIBase_Layout m_ScreenLayout = null!;
    private GUIBase_Button m_RestoreButton = null!, m_BackupButton = null!;
    private BackupView m_BackupView = null!;
    /// <summary>
    /// These two are null when nothing is running, and both the button states and the view's
    /// message depend on that.
    /// </summary>
    private BaseCloudAction? m_RetrieveDataAction;
    private BaseCloudAction? m_BackupDataAction;

    public BackupView view => m_BackupView;
    public bool downloading => m_RetrieveDataAction is not null;
    public bool uploading => m_BackupDataAction is not null;

    protected override void OnGUI_Init()
    {
        m_ScreenPivot = GetPivot("Backup_Screen");
        m_ScreenLayout = GetLayout("Backup_Screen", "Backup_Layout");
        PrepareButton(m_ScreenLayout, "Back_Button", null, inside => { if (inside) m_OwnerMenu?.Back(); });
        m_RestoreButton = PrepareButton(m_ScreenLayout, "Download_Button", null, OnDownload);
        m_RestoreButton.autoColorLabels = true;
        m_BackupButton = PrepareButton(m_ScreenLayout, "Upload_Button", null, OnUpload);
        m_BackupButton.autoColorLabels = true;
        var table = GetWidget(m_ScreenLayout, "Table").GetComponent<GUIBase_List>() ?? throw new ZKScreenInitException("Widget [ Table } dosn't have list component");
        m_BackupView = gameObject.AddComponent<BackupView>();
        m_BackupView.m_View = m_ScreenLayout;
        m_BackupView.InitGuiLines(table);
        // Set last, so a missing pivot, layout or table that throws above leaves the screen
        // uninitialized.
        isInitialized = true;
    }

    protected override void OnGUI_Show()
    {
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, true);
        m_BackupView.GUIView_Show();
        // Passing false respects the minimum time between downloads, so reopening the screen
        // quickly gives null here and the buttons work at once with the known copy.
        m_RetrieveDataAction = GameCloudManager.RetrieveProgressFromCloud(false);
    }

    protected override void OnGUI_Hide()
    {
        m_BackupView.GUIView_Hide();
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, false);
    }

    protected override void OnGUI_Enable() => m_ScreenPivot.m_ControlsEnabled = true;

    protected override void OnGUI_Disable() => m_ScreenPivot.m_ControlsEnabled = false;

    protected override void OnGUI_Update()
    {
        if (m_RetrieveDataAction is { isDone: true })
        {
            m_RetrieveDataAction = null;
            // The manager's routine looks at the action every 0.2 s and stores the copy only after
            // that, so the redraw waits as long; redrawing at once could still show the old copy.
            Invoke(nameof(RefreshView), 0.2f);
        }
        if (m_BackupDataAction is { isDone: true })
        {
            m_BackupDataAction = null;
            Invoke(nameof(RefreshView), 0.2f);
        }
        if (m_RetrieveDataAction is not null)
        {
            // Both buttons are blocked during a download, since it may replace the copy that a
            // restore would use.
            m_RestoreButton.SetDisabled(true);
            m_BackupButton.SetDisabled(true);
        }
        else
        {
            m_BackupButton.SetDisabled(m_BackupDataAction is not null);
            // Restoring also needs both halves of a cloud copy, so the button stays disabled when
            // none is known or after a logout has cleared it.
            m_RestoreButton.SetDisabled(m_BackupDataAction is not null || !GameCloudManager.CanRestoreProgressFromCloud());
        }
        // Set before the view's update so that a redraw in this frame picks the right message.
        m_BackupView.retrivingInfoFromCloud = m_RetrieveDataAction is not null;
        m_BackupView.GUIView_Update();
    }

    /// <summary>
    /// Invoked by name with a delay, so it must keep taking no parameters.
    /// </summary>
    public void RefreshView() => m_BackupView.ForceUpdateView();

    private void OnDownload(bool inside)
    {
        if (!inside) return;
        var texts = TextDatabase.instance;
        m_OwnerMenu?.ShowPopup("Confirm", texts[2040601], texts[2040603], OnDownloadHandler);
    }

    private void OnUpload(bool inside)
    {
        if (!inside) return;
        var texts = TextDatabase.instance;
        m_OwnerMenu?.ShowPopup("Confirm", texts[2040602], texts[2040604], OnUploadHandler);
    }

    /// <summary>
    /// Runs when the popup closes, and only Ok starts the restore. That replaces the local progress
    /// and loads the main menu, so the screen has nothing to poll afterwards.
    /// </summary>
    public void OnDownloadHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        if (inResult == E_PopupResultCode.Ok) GameCloudManager.RestoreProgressFromCloud();
    }

    public void OnUploadHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        // The result is null when the backup could not start, for example without a login; the
        // screen then doesn't count as uploading and the buttons stay usable.
        if (inResult == E_PopupResultCode.Ok) m_BackupDataAction = GameCloudManager.BackupProgressToCloud();
    }
}
