/*
 * Presents the cloud friend list as paged tables and hosts two of them, active friends and pending
 * requests, as tabs of one screen. PagedListView holds the page position, the paging buttons and
 * the redraw flag, its generic subclass maps entries onto a fixed set of line objects, and the two
 * concrete views supply entries and lines from GameCloudManager.friendList. Paging and list events
 * set isUpdateNeccesary, and the redraw waits for GUIView_Update, which the owner has to call.
 * GUIView_Init must come before the first GUIView_Show, which also subscribes to the list event
 * that GUIView_Hide drops. FriendsScreen forwards its updates to the view in m_ActiveView.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Cloud.Hub;

/// <summary>Paging shared by the hub's tables: pages as long as the table, moved by its Prev and Next buttons.</summary>
public abstract class PagedListView : BaseListView
{
    public GUIBase_Layout? m_View;
    public GUIBase_Button? m_PrevButton, m_NextButton;
    /// <summary>
    /// Index of the entry on the first line. The two paging delegates keep it at a multiple of
    /// LineCount, so with 10 lines it takes the values 0, 10, 20 and so on.
    /// </summary>
    public int m_FirstVisibleIndex;
    /// <summary>
    /// Set by whatever makes the shown lines stale and cleared after a redraw, so several changes
    /// between two updates cost one redraw.
    /// </summary>
    public bool isUpdateNeccesary;

    protected abstract int LineCount { get; }
    protected abstract int EntryCount { get; }

    /// <summary>
    /// Goes back one page, for instance from 20 to 10 with 10 lines. From 0 the subtraction gives a
    /// negative index, which is put back to 0 and logged; ShowPaging hides the button on the first
    /// page, so a press is not expected there.
    /// </summary>
    public void Delegate_Prev(bool inside)
    {
        if (!inside) return;
        isUpdateNeccesary = true;
        m_FirstVisibleIndex -= LineCount;
        if (m_FirstVisibleIndex >= 0) return;
        m_FirstVisibleIndex = 0;
        Debug.LogError(GetType().Name + ": Internal error, inform drel");
    }

    public void Delegate_Next(bool inside)
    {
        // A table without lines stops here, because the remainder and the division below would
        // otherwise divide by zero.
        if (!inside || LineCount == 0) return;
        isUpdateNeccesary = true;
        m_FirstVisibleIndex += LineCount;
        // With 10 lines and 25 entries, 0 moves to 10 and then to 20, both accepted here. At 20
        // ShowPaging has already hidden Next, so going further counts as an internal error.
        if (m_FirstVisibleIndex % LineCount == 0 && m_FirstVisibleIndex < EntryCount) return;
        m_FirstVisibleIndex = LineCount * (EntryCount / LineCount);
        Debug.LogError(GetType().Name + ": Internal error, inform drel");
    }

    protected void ShowPaging()
    {
        m_PrevButton?.Show(m_FirstVisibleIndex != 0);
        // Next needs at least one entry beyond this page: 10 lines and 10 entries give 0 + 10 <
        // 10, which is false, so an exactly full page offers no Next.
        m_NextButton?.Show(m_FirstVisibleIndex + LineCount < EntryCount);
    }

    /// <summary>
    /// Runs at each show and not once at init, because FriendsScreen hands the same two buttons to
    /// both of its views and the view being shown has to register its own delegates.
    /// </summary>
    protected void BindPaging()
    {
        m_PrevButton?.RegisterReleaseDelegate(Delegate_Prev);
        m_NextButton?.RegisterReleaseDelegate(Delegate_Next);
    }

    protected bool NoLines(GUIBase_List list)
    {
        if (list.numOfLines > 0) return false;
        Debug.LogError(GetType().Name + ": inParent.numOfLines = " + list.numOfLines);
        return true;
    }

    /// <summary>
    /// Does nothing until the flag is set, so an owner can call it on every update at little cost.
    /// Without these calls neither a page change nor a list change reaches the screen.
    /// </summary>
    public override void GUIView_Update()
    {
        if (!isUpdateNeccesary) return;
        UpdateView();
        isUpdateNeccesary = false;
    }

    public abstract void UpdateView();

    /// <summary>
    /// Leaves the drawing to the next GUIView_Update. Both concrete views subscribe this one
    /// method, each to its own event of the friend list.
    /// </summary>
    public void OnFriendListChanged(object? sender, EventArgs e) => isUpdateNeccesary = true;

    /// <summary>
    /// A negative number means the value is not known: -1 is shown as "?", while 0 is shown as "0".
    /// </summary>
    protected static string Count(int v) => v < 0 ? "?" : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>One line of a table: its widget, shown while it holds an entry.</summary>
    public abstract class Line(GUIBase_Widget line)
    {
        public readonly GUIBase_Widget m_Line = line;

        public void Show() => m_Line.Show(true, true);

        public void Hide() => m_Line.Show(false, true);
    }
}

/// <summary>A paged table of one kind of line: a line per widget of the table, each page's entries filled in turn.</summary>
public abstract class PagedListView<TLine> : PagedListView where TLine : PagedListView.Line
{
    /// <summary>
    /// One object per widget of the table, made once and refilled for each page. Its count is the
    /// page length, so LineCount stays 0 until InitGuiLines has run.
    /// </summary>
    public readonly List<TLine> m_GuiLines = new();

    protected override int LineCount => m_GuiLines.Count;

    protected abstract TLine MakeLine(GUIBase_Widget widget);

    /// <summary>Fills the line with the entry at that index of the table's entries.</summary>
    protected abstract void UpdateLine(TLine line, int index);

    /// <summary>
    /// Call once per view and before GUIView_Show: the lines are appended to m_GuiLines, so a
    /// second call would add a second object for the same widgets and double the page length.
    /// </summary>
    public void GUIView_Init(GUIBase_Layout layout, GUIBase_List list, GUIBase_Button? prev, GUIBase_Button? next)
    {
        m_View = layout;
        m_PrevButton = prev;
        m_NextButton = next;
        InitGuiLines(list);
    }

    public void InitGuiLines(GUIBase_List list)
    {
        if (NoLines(list)) return;
        for (var i = 0; i < list.numOfLines; i++) m_GuiLines.Add(MakeLine(list.GetWidgetOnLine(i)!));
    }

    public override void UpdateView()
    {
        var count = EntryCount;
        for (var i = 0; i < m_GuiLines.Count; i++)
        {
            var index = m_FirstVisibleIndex + i;
            if (index < count)
            {
                // Show the line before filling it, so that UpdateLine has the last word on its
                // parts: the pending view hides Accept and Reject there for some entries.
                m_GuiLines[i].Show();
                UpdateLine(m_GuiLines[i], index);
            }
            else
            {
                m_GuiLines[i].Hide();
            }
        }
        // Belongs to each redraw and not just to a page change, since a list that grew or shrank
        // can change whether Next is needed.
        ShowPaging();
    }
}

/// <summary>The active friends with their level and missions; a line can be picked when its owner asks for it.</summary>
public sealed class FriendListView : PagedListView<FriendListView.FriendLine>
{
    public delegate void OnFriendSelect(string inFriendName);

    /// <summary>
    /// Read when a line is touched, so an owner may set it after GUIView_Init, as
    /// SelectFriendDialog does. While it is null a touch has no effect.
    /// </summary>
    public OnFriendSelect? m_OnFriendSelectDelegate;

    public sealed class FriendLine : Line
    {
        public const int LOI_UNKNOWN = 2040221;

        public readonly GUIBase_Label m_Name, m_Level, m_Missions, m_LastOnline;
        /// <summary>
        /// Name of the friend the line holds now. Lines are reused between pages, so the touch
        /// handler reads it at the touch and thereby reports the friend on display.
        /// </summary>
        public string m_FriendName = "";
        public readonly OnFriendSelect m_OnFriendSelectDelegate;

        public FriendLine(GUIBase_Widget line, OnFriendSelect onSelect) : base(line)
        {
            m_Name = Label(line, "01_name");
            m_Level = Label(line, "02_level");
            m_Missions = Label(line, "03_missions");
            m_LastOnline = Label(line, "04_last_online");
            m_OnFriendSelectDelegate = onSelect;
            // The button is optional: a table whose lines have none still lists friends, but they
            // cannot be picked.
            if (line.TryGetComponent<GUIBase_Button>(out var button)) button!.RegisterTouchDelegate(Delegate_OnFriendSelect);
        }

        public void Update(FriendList.FriendInfo friend)
        {
            m_FriendName = friend.m_Name;
            m_Name.SetNewText(friend.m_Name);
            m_Level.SetNewText(Count(friend.Level));
            m_Missions.SetNewText(Count(friend.Missions));
            m_LastOnline.SetNewText(LOI_UNKNOWN);
        }

        public void Delegate_OnFriendSelect() => m_OnFriendSelectDelegate(m_FriendName);
    }

    protected override int EntryCount => GameCloudManager.friendList.friends.Count;

    protected override FriendLine MakeLine(GUIBase_Widget widget) => new(widget, Delegate_OnSelect);

    protected override void UpdateLine(FriendLine line, int index) => line.Update(GameCloudManager.friendList.friends[index]);

    public override void GUIView_Show()
    {
        isUpdateNeccesary = true;
        BindPaging();
        ZKGuiManager.Instance?.ShowLayout(m_View, true);
        // Removing the handler first keeps it subscribed once when the view is shown again without
        // a hide between, which happens because FriendsScreen hides just its pivot. Removing a
        // handler that is not there does nothing.
        GameCloudManager.friendList.FriendListChanged -= OnFriendListChanged;
        GameCloudManager.friendList.FriendListChanged += OnFriendListChanged;
    }

    public override void GUIView_Hide()
    {
        ZKGuiManager.Instance?.ShowLayout(m_View, false);
        GameCloudManager.friendList.FriendListChanged -= OnFriendListChanged;
    }

    public void Delegate_OnSelect(string name) => m_OnFriendSelectDelegate?.Invoke(name);
}

/// <summary>Requests received (with Accept and Reject) and requests sent that wait for an answer.</summary>
public sealed class PendingFriendListView : PagedListView<PendingFriendListView.FriendLine>
{
    public sealed class FriendLine : Line
    {
        public const int FS_REQUEST = 2040218;
        public const int FS_PENDING = 2040219;

        public readonly GUIBase_Label m_Name, m_Status;
        public readonly GUIBase_Button m_Accept, m_Reject;
        public string m_FriendName = "";

        public FriendLine(GUIBase_Widget line) : base(line)
        {
            m_Name = Label(line, "01_name");
            m_Status = Label(line, "02_status");
            // Unlike the optional button of an active friend's line, both buttons are required
            // here, and a line without one stops the init with an exception.
            m_Accept = line.transform.GetChildComponent<GUIBase_Button>("03_accept") ?? throw new ZKScreenInitException("Line has no button 03_accept");
            m_Reject = line.transform.GetChildComponent<GUIBase_Button>("04_reject") ?? throw new ZKScreenInitException("Line has no button 04_reject");
            m_Accept.RegisterTouchDelegate(Delegate_Accept);
            m_Reject.RegisterTouchDelegate(Delegate_Reject);
        }

        public void Update(FriendList.PendingFriendInfo entry)
        {
            m_FriendName = entry.m_Name;
            m_Name.SetNewText(entry.m_Name);
            m_Status.SetNewText(entry.isItRequest ? FS_REQUEST : FS_PENDING);
            // Only a received request can be answered, so a request the player sent shows its
            // status with both buttons hidden.
            m_Accept.Widget?.Show(entry.isItRequest, true);
            m_Reject.Widget?.Show(entry.isItRequest, true);
        }

        /// <summary>
        /// Answers by the name held in the line, not by its index, so the call does not depend on
        /// the page or on the order of the list.
        /// </summary>
        public void Delegate_Accept() => GameCloudManager.friendList.AcceptFriendRequest(m_FriendName);

        public void Delegate_Reject() => GameCloudManager.friendList.RejectFriendRequest(m_FriendName);
    }

    protected override int EntryCount => GameCloudManager.friendList.pendingFriends.Count;

    protected override FriendLine MakeLine(GUIBase_Widget widget) => new(widget);

    protected override void UpdateLine(FriendLine line, int index) => line.Update(GameCloudManager.friendList.pendingFriends[index]);

    public override void GUIView_Show()
    {
        isUpdateNeccesary = true;
        BindPaging();
        ZKGuiManager.Instance?.ShowLayout(m_View, true);
        GameCloudManager.friendList.PendingFriendListChanged -= OnFriendListChanged;
        GameCloudManager.friendList.PendingFriendListChanged += OnFriendListChanged;
    }

    public override void GUIView_Hide()
    {
        GameCloudManager.friendList.PendingFriendListChanged -= OnFriendListChanged;
        ZKGuiManager.Instance?.ShowLayout(m_View, false);
    }

}

/// <summary>The signed-in player's friends in two tabs, active and pending, with a way to ask a new friend.</summary>
public sealed class FriendsScreen : BaseMenuScreen
{
    private GUIBase_Pivot m_ScreenPivot = null!;
    private GUIBase_Layout m_ScreenLayout = null!;
    private GUIBase_Button m_ActiveButton = null!, m_PendingButton = null!;
    private FriendListView m_FriendsView = null!;
    private PendingFriendListView m_PendingFriendsView = null!;
    /// <summary>
    /// The tab that gets the updates. It is null until the first show and survives a hide, so a
    /// reopened screen returns to the tab it was left on.
    /// </summary>
    private BaseListView? m_ActiveView;

    public FriendListView friendsView => m_FriendsView;
    public PendingFriendListView pendingView => m_PendingFriendsView;
    public bool showsPending => m_ActiveView is not null && ReferenceEquals(m_ActiveView, m_PendingFriendsView);

    protected override void OnGUI_Init()
    {
        m_ScreenPivot = GetPivot("Friends_Screen");
        m_ScreenLayout = GetLayout("Friends_Screen", "Friends_Layout");
        PrepareButton(m_ScreenLayout, "Back_Button", null, inside => { if (inside) m_OwnerMenu?.Back(); });
        m_ActiveButton = PrepareButton(m_ScreenLayout, "Active_Button", null, OnActive);
        // The tab buttons stay down when pressed, so ShowActive and ShowPending set both states
        // explicitly to leave just the current tab's button down.
        m_ActiveButton.stayDown = true;
        m_PendingButton = PrepareButton(m_ScreenLayout, "Pending_Button", null, OnPending);
        m_PendingButton.stayDown = true;
        // No handler is given here because the view on display registers its own through
        // BindPaging.
        var prev = PrepareButton(m_ScreenLayout, "Prev_Button", null, null);
        prev.autoColorLabels = true;
        var next = PrepareButton(m_ScreenLayout, "Next_Button", null, null);
        next.autoColorLabels = true;
        m_FriendsView = gameObject.AddComponent<FriendListView>();
        var active = GetLayout("Friends_Screen", "ActiveFriends_Layout");
        m_FriendsView.GUIView_Init(active, Table(active), prev, next);
        m_PendingFriendsView = gameObject.AddComponent<PendingFriendListView>();
        var pending = GetLayout("Friends_Screen", "PendingFriends_Layout");
        m_PendingFriendsView.GUIView_Init(pending, Table(pending), prev, next);
        PrepareButton(m_ScreenLayout, "AddFriend_Button", null, OnAddNewFriend);
        // Set last: a missing table list throws before this, and the screen then does not count as
        // initialized.
        isInitialized = true;
    }

    private static GUIBase_List Table(GUIBase_Layout layout) =>
        GetWidget(layout, "Table").GetComponent<GUIBase_List>() ?? throw new ZKScreenInitException("Widget [ Table } dosn't have list component");

    protected override void OnGUI_Show()
    {
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, true);
        if (m_ActiveView is null || ReferenceEquals(m_ActiveView, m_FriendsView)) ShowActive();
        else ShowPending();
        GameCloudManager.friendList.RetriveFriendListFromCloud(false);
        GameCloudManager.mailbox.FetchMessages(false);
    }

    protected override void OnGUI_Hide() => ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, false);

    protected override void OnGUI_Update() => m_ActiveView?.GUIView_Update();

    protected override void OnGUI_Enable() => m_ScreenPivot.m_ControlsEnabled = true;

    protected override void OnGUI_Disable() => m_ScreenPivot.m_ControlsEnabled = false;

    /// <summary>
    /// Hides the other view first, which drops its event subscription, and then shows this one,
    /// which takes over the paging buttons and asks for a redraw. ShowPending mirrors this order.
    /// </summary>
    public void ShowActive()
    {
        m_PendingFriendsView.GUIView_Hide();
        m_FriendsView.GUIView_Show();
        m_ActiveView = m_FriendsView;
        m_ActiveButton.ForceDownStatus(true);
        m_PendingButton.ForceDownStatus(false);
    }

    public void ShowPending()
    {
        m_FriendsView.GUIView_Hide();
        m_PendingFriendsView.GUIView_Show();
        m_ActiveView = m_PendingFriendsView;
        m_ActiveButton.ForceDownStatus(false);
        m_PendingButton.ForceDownStatus(true);
        // Opening this tab also asks for the list, which ShowActive leaves to OnGUI_Show;
        // OnAddFrend relies on it to follow up a request just sent.
        GameCloudManager.friendList.RetriveFriendListFromCloud(false);
    }

    public void OnActive(bool inside)
    {
        if (inside) ShowActive();
    }

    public void OnPending(bool inside)
    {
        if (inside) ShowPending();
    }

    private void OnAddNewFriend(bool inside)
    {
        if (inside) m_OwnerMenu?.ShowPopup("NewFriend", "", "", OnAddFrend);
    }

    /// <summary>
    /// NewFriendDialog answers Ok only after it has passed a name to AddNewFriend, so the pending
    /// tab opens just when there is a new request to look for.
    /// </summary>
    public void OnAddFrend(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        if (inResult == E_PopupResultCode.Ok) ShowPending();
    }
}
