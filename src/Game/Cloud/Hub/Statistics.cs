/*
 * Builds, pages and draws a table of the player's statistics, with a second column for a friend's
 * or the best friend's value. StatisticsScreen turns its buttons and the friend popup into a mode
 * and a name, and gives them to StatisticsView and to its own header. The view only notes the
 * change and marks itself for an update; UpdateView then has Statistics.PrepareFor rebuild the
 * items before the base class draws them through StatisticsLine. On opening, GUIView_Show must
 * come before SetStatisticsMode, which ignores a mode and name it already has.
 */
using System.Collections;
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Cloud.Hub;

/// <summary>
/// The player's lifetime statistics as table items, each optionally beside one friend's value or the highest value
/// among all friends; the better of the two values on a line is highlighted.
/// </summary>
public sealed class Statistics : IEnumerable<Statistics.Item>
{
    /// <summary>
    /// Only the two compare modes bring in friends; None and Player both build the items from the
    /// player's values alone.
    /// </summary>
    public enum E_Mode
    {
        None = 0,
        Player = 1,
        CompareWithFriend = 2,
        CompareWithBest = 3,
    }

    /// <summary>
    /// Says which of two values on a line wins the highlight; it plays no part in picking the best
    /// friend's value.
    /// </summary>
    public enum E_Better
    {
        None = 0,
        Smaller = 1,
        Bigger = 2,
    }

    /// <summary>
    /// The base without a type parameter lets one list hold number and text rows;
    /// StatisticsLine.Update tells them apart by their type.
    /// </summary>
    public abstract class Item
    {
        /// <summary>
        /// Text id of the row's name. 0 means that m_NameText holds the finished name instead.
        /// </summary>
        public int m_NameIndex;
        public string m_NameText = "";
    }

    public class BaseItem<T> : Item
    {
        public T m_PlayerValue = default!;
        public T m_SecondValue = default!;
        /// <summary>
        /// Whose value m_SecondValue is; stays null when no friend was compared.
        /// </summary>
        public string? m_SecondValueFriendName;
        public bool m_HighlightPlayer;
        public bool m_HighlightFriend;
    }

    public sealed class IntItem : BaseItem<int> { }

    public sealed class FloatItem : BaseItem<float> { }

    public sealed class StringItem : BaseItem<string> { }

    /// <summary>
    /// Reads one statistic from a player's data. The same extractor serves the player and the
    /// friends, so both columns show the same field.
    /// </summary>
    public delegate int IntExtractor(PlayerPersistentInfoData data);

    public delegate float FloatExtractor(PlayerPersistentInfoData data);

    public const int TEXT_ID_EXPERIENCE = 2040311;
    public const int TEXT_ID_MONEY = 2040312;
    public const int TEXT_ID_GOLD = 2040318;
    public const int TEXT_ID_KILLS = 2040313;
    public const int TEXT_ID_DEATHS = 2040314;
    public const int TEXT_ID_HEADSHOTS = 2040319;
    public const int TEXT_ID_CARNAGES = 2040317;
    public const int TEXT_ID_LIMBS = 2040320;
    public const int TEXT_ID_MISSIONS_PLAYED = 2040315;
    public const int TEXT_ID_SUCCESSED_MISSIONS = 2040316;
    public const int TEXT_ID_TOTAL_TIME = 2040321;
    public const int TEXT_ID_ARENA_1_HIGH_SCORE = 2040322;
    public const int TEXT_ID_ARENA_1_TOTAL_TIME = 2040323;
    public const int TEXT_ID_ARENA_1_PLAYED = 2040324;
    public const int TEXT_ID_ARENA_2_HIGH_SCORE = 2040325;
    public const int TEXT_ID_ARENA_2_TOTAL_TIME = 2040326;
    public const int TEXT_ID_ARENA_2_PLAYED = 2040327;
    public const int TEXT_ID_ARENA_3_HIGH_SCORE = 2040328;
    public const int TEXT_ID_ARENA_3_TOTAL_TIME = 2040329;
    public const int TEXT_ID_ARENA_3_PLAYED = 2040330;
    public const int TEXT_ID_ARENA_4_HIGH_SCORE = 2040331;
    public const int TEXT_ID_ARENA_4_TOTAL_TIME = 2040332;
    public const int TEXT_ID_ARENA_4_PLAYED = 2040333;
    /// <summary>
    /// The four arena names must keep consecutive ids, because PrepareFor computes them from this
    /// one.
    /// </summary>
    public const int TEXT_ID_ARENA_1 = 2040391;
    public const int TEXT_ID_ARENA_2 = 2040392;
    public const int TEXT_ID_ARENA_3 = 2040393;
    public const int TEXT_ID_ARENA_4 = 2040394;

    private E_Mode m_CurrentMode = E_Mode.None;
    private readonly List<Item> m_StatisticsItems = new();

    public int Count => m_StatisticsItems.Count;
    public E_Mode Mode => m_CurrentMode;

    /// <summary>
    /// An index outside 0 to Count - 1 throws, as the list does.
    /// </summary>
    public Item GetItem(int index) => m_StatisticsItems[index];

    public void Clear()
    {
        m_CurrentMode = E_Mode.None;
        m_StatisticsItems.Clear();
    }

    /// <summary>
    /// Walks the live list, so a Clear or PrepareFor inside a foreach makes its next step throw.
    /// </summary>
    public IEnumerator<Item> GetEnumerator() => m_StatisticsItems.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The items from <paramref name="from"/> up to but not including <paramref name="to"/>, which may be <see cref="Count"/>.</summary>
    public IEnumerable<Item> Range(int from, int to)
    {
        // Bad bounds give an empty sequence and no exception. With 23 items, Range(20, 23) yields
        // items 20, 21 and 22, while Range(23, 23) yields nothing. As an iterator, it tests the
        // bounds only when the enumeration starts.
        if (from < 0 || from >= Count || to < 0 || to > Count) yield break;
        for (var i = from; i < to; i++) yield return m_StatisticsItems[i];
    }

    /// <summary>
    /// Takes the data from the running game and the cloud friend list; without a game instance,
    /// fresh empty data stands for the player.
    /// </summary>
    public void PrepareFor(E_Mode mode, string? friendName) =>
        PrepareFor(mode, friendName, Game.Core.Game.Instance?.PlayerPersistentInfo.PlayerData ?? new PlayerPersistentInfoData(), GameCloudManager.friendList.friends);

    /// <summary>
    /// Rebuilds the list from scratch. It first gathers the friends to compare with, then adds the
    /// rows in display order, and at last gives the arena rows their names.
    /// </summary>
    public void PrepareFor(E_Mode mode, string? friendName, PlayerPersistentInfoData player, IReadOnlyList<FriendList.FriendInfo> friends)
    {
        m_CurrentMode = mode;
        m_StatisticsItems.Clear();
        var compared = new List<FriendList.FriendInfo>();
        if (mode == E_Mode.CompareWithBest)
        {
            // The highest value is picked row by row later, so different rows can name different
            // friends.
            compared.AddRange(friends);
        }
        else if (mode == E_Mode.CompareWithFriend)
        {
            if (string.IsNullOrEmpty(friendName))
            {
                // The error is only logged; the player's own rows are still built, with nobody to
                // compare with.
                Debug.LogError("Statistics: Invalid friend name: " + friendName);
            }
            else
            {
                foreach (var f in friends)
                {
                    if (f.m_Name != friendName) continue;
                    // A friend whose data is not there is left out. The first friend with the name
                    // ends the search either way.
                    if (f.m_PPIData is not null) compared.Add(f);
                    break;
                }
            }
        }
        // Appends a row, so the order of the calls below is the order of the table. More is better
        // unless the call says otherwise.
        void Int(int name, IntExtractor value, E_Better better = E_Better.Bigger) =>
            m_StatisticsItems.Add(IntValue(new IntItem { m_NameIndex = name }, player, compared, better, value));
        // Time rows are text items, because their values are shown as hours and minutes.
        void Time(int name, FloatExtractor value) =>
            m_StatisticsItems.Add(TimeValue(new StringItem { m_NameIndex = name }, player, compared, value));
        Int(TEXT_ID_EXPERIENCE, d => d.Params.Experience);
        Int(TEXT_ID_MONEY, d => d.Params.TotalMoney);
        Int(TEXT_ID_GOLD, d => d.Params.TotalGold);
        Int(TEXT_ID_KILLS, d => d.Params.Kills);
        // Fewer deaths are better: with 3 against a friend's 7 the player's value is highlighted.
        Int(TEXT_ID_DEATHS, d => d.Params.Deaths, E_Better.Smaller);
        Int(TEXT_ID_HEADSHOTS, d => d.Params.HeadShots);
        Int(TEXT_ID_CARNAGES, d => d.Params.Carnage);
        Int(TEXT_ID_LIMBS, d => d.Params.Limbs);
        Int(TEXT_ID_MISSIONS_PLAYED, d => d.Params.MissionCount);
        Int(TEXT_ID_SUCCESSED_MISSIONS, d => d.Params.MissionSuccess);
        Time(TEXT_ID_TOTAL_TIME, d => d.Params.GameTime);
        // The arena rows must start at index 11 and come in threes, in arena order, since the loop
        // below works out the arena from the index. A row added above or between them means
        // changing that loop.
        Int(TEXT_ID_ARENA_1_HIGH_SCORE, d => d.Params.Arena1HiScore);
        Time(TEXT_ID_ARENA_1_TOTAL_TIME, d => d.Params.Arena1Time);
        Int(TEXT_ID_ARENA_1_PLAYED, d => d.Params.Arena1Played);
        Int(TEXT_ID_ARENA_2_HIGH_SCORE, d => d.Params.Arena2HiScore);
        Time(TEXT_ID_ARENA_2_TOTAL_TIME, d => d.Params.Arena2Time);
        Int(TEXT_ID_ARENA_2_PLAYED, d => d.Params.Arena2Played);
        Int(TEXT_ID_ARENA_3_HIGH_SCORE, d => d.Params.Arena3HiScore);
        Time(TEXT_ID_ARENA_3_TOTAL_TIME, d => d.Params.Arena3Time);
        Int(TEXT_ID_ARENA_3_PLAYED, d => d.Params.Arena3Played);
        Int(TEXT_ID_ARENA_4_HIGH_SCORE, d => d.Params.Arena4HiScore);
        Time(TEXT_ID_ARENA_4_TOTAL_TIME, d => d.Params.Arena4Time);
        Int(TEXT_ID_ARENA_4_PLAYED, d => d.Params.Arena4Played);
        // The arena rows name their arena by text: the row's text with the arena's name put in.
        var texts = TextDatabase.instance;
        for (var i = 11; i < m_StatisticsItems.Count; i++)
        {
            // Index 17 gives (17 - 11) / 3 + 1 = 3, so the row gets the name of arena 3, whose
            // text id is TEXT_ID_ARENA_1 + 2.
            var arena = (i - 11) / 3 + 1;
            var item = m_StatisticsItems[i];
            item.m_NameText = texts[item.m_NameIndex].Replace("<ARENA_" + arena + "_NAME>", texts[TEXT_ID_ARENA_1 + arena - 1], StringComparison.Ordinal);
            // Cleared after its last use above, so that the line shows m_NameText and not the raw
            // text with its placeholder.
            item.m_NameIndex = 0;
        }
    }

    private static IntItem IntValue(IntItem item, PlayerPersistentInfoData player, List<FriendList.FriendInfo> friends, E_Better better, IntExtractor value)
    {
        item.m_PlayerValue = value(player);
        // Starts below zero so that a friend with 0 still counts and is named. With nobody to
        // compare, -1 stays as the value.
        item.m_SecondValue = -1;
        foreach (var f in friends)
        {
            var v = value(f.m_PPIData);
            // A tie keeps the earlier friend: from 5, 9 and 9 the second friend is named.
            if (v <= item.m_SecondValue) continue;
            item.m_SecondValue = v;
            item.m_SecondValueFriendName = f.m_Name;
        }
        // The player's value is passed first, so a positive order means that it is the larger one.
        Highlight(item, better, friends.Count, item.m_PlayerValue.CompareTo(item.m_SecondValue));
        return item;
    }

    private static StringItem TimeValue(StringItem item, PlayerPersistentInfoData player, List<FriendList.FriendInfo> friends, FloatExtractor value)
    {
        var mine = value(player);
        var second = -1f;
        foreach (var f in friends)
        {
            var v = value(f.m_PPIData);
            if (v <= second) continue;
            second = v;
            item.m_SecondValueFriendName = f.m_Name;
        }
        // Compares the raw numbers before they become text, so two times that look alike in hours
        // and minutes can still get a highlight.
        Highlight(item, E_Better.Bigger, friends.Count, mine.CompareTo(second));
        item.m_PlayerValue = BaseListView.HoursMinutes(mine);
        // A value still below zero, as when nobody was compared, is shown as "00:00".
        item.m_SecondValue = second < 0 ? "00:00" : BaseListView.HoursMinutes(second);
        return item;
    }

    private static void Highlight<T>(BaseItem<T> item, E_Better better, int compared, int order)
    {
        // Without friends the player would be measured against the -1 start value, so nothing is
        // highlighted; equal values get no highlight either.
        if (better == E_Better.None || compared == 0 || order == 0) return;
        var playerBetter = better == E_Better.Bigger ? order > 0 : order < 0;
        item.m_HighlightPlayer = playerBetter;
        item.m_HighlightFriend = !playerBetter;
    }
}

/// <summary>Pages and draws the statistics table.</summary>
public sealed class StatisticsView : PagedListView<StatisticsView.StatisticsLine>
{
    public sealed class StatisticsLine : Line
    {
        public static readonly Color HIGHLIGHT_COLOR = new(0.6666667f, 0.78431374f, 0.11764706f, 1f);
        public static readonly Color DEFAULT_COLOR = new(1f, 1f, 1f, 1f);

        public readonly GUIBase_Label m_Name, m_PlayerValue, m_FriendValue, m_FriendName;

        public StatisticsLine(GUIBase_Widget line) : base(line)
        {
            m_Name = Label(line, "01_name");
            m_PlayerValue = Label(line, "02_player_value");
            m_FriendValue = Label(line, "03_friend_value");
            m_FriendName = Label(line, "04_friend_name");
        }

        /// <summary>
        /// Fills the line from one item. The friend's name is needed only in the best mode, where
        /// it can differ from row to row; with a single friend the header carries it.
        /// </summary>
        public void Update(Statistics.Item item, Statistics.E_Mode mode)
        {
            m_FriendName.Widget?.Show(mode == Statistics.E_Mode.CompareWithBest, true);
            m_FriendValue.Widget?.Show(mode is Statistics.E_Mode.CompareWithFriend or Statistics.E_Mode.CompareWithBest, true);
            bool hp, hf;
            string? friend;
            // The values sit in the generic BaseItem, so each item type has its own case, which
            // copies the highlights and the name into common locals.
            switch (item)
            {
                case Statistics.IntItem i:
                    Values(i.m_PlayerValue.ToString(CultureInfo.InvariantCulture), i.m_SecondValue.ToString(CultureInfo.InvariantCulture));
                    (hp, hf, friend) = (i.m_HighlightPlayer, i.m_HighlightFriend, i.m_SecondValueFriendName);
                    break;
                case Statistics.FloatItem f:
                    Values(f.m_PlayerValue.ToString(CultureInfo.InvariantCulture), f.m_SecondValue.ToString(CultureInfo.InvariantCulture));
                    (hp, hf, friend) = (f.m_HighlightPlayer, f.m_HighlightFriend, f.m_SecondValueFriendName);
                    break;
                case Statistics.StringItem s:
                    Values(s.m_PlayerValue, s.m_SecondValue);
                    (hp, hf, friend) = (s.m_HighlightPlayer, s.m_HighlightFriend, s.m_SecondValueFriendName);
                    break;
                default:
                    Debug.LogWarning("StatisticsView: Unknown Statistics item type" + item.GetType().Name);
                    // The name, values and tints of the line stay as they were.
                    return;
            }
            if (item.m_NameIndex == 0 && item.m_NameText.Length > 0) m_Name.SetNewText(item.m_NameText);
            else m_Name.SetNewText(item.m_NameIndex);
            m_FriendName.SetNewText(friend ?? "");
            // Both labels are tinted on each update, so a highlight from an item drawn earlier on
            // this line does not remain.
            Tint(m_PlayerValue, hp ? HIGHLIGHT_COLOR : DEFAULT_COLOR);
            Tint(m_FriendValue, hf ? HIGHLIGHT_COLOR : DEFAULT_COLOR);
        }

        private void Values(string player, string friend)
        {
            m_PlayerValue.SetNewText(player);
            m_FriendValue.SetNewText(friend);
        }
    }

    public readonly Statistics m_Statistics = new();
    /// <summary>
    /// The requested mode; m_Statistics.Mode is the one the present items were built for, and the
    /// two differ until the next UpdateView.
    /// </summary>
    public Statistics.E_Mode m_Mode = Statistics.E_Mode.Player;
    public string m_FriendName = "";
    protected override int EntryCount => m_Statistics.Count;

    protected override StatisticsLine MakeLine(GUIBase_Widget widget) => new(widget);

    /// <summary>
    /// Uses the mode the items were built with, so that the columns match their data.
    /// </summary>
    protected override void UpdateLine(StatisticsLine line, int index) => line.Update(m_Statistics.GetItem(index), m_Statistics.Mode);

    public override void GUIView_Show()
    {
        // EntryCount is 0 from here until UpdateView rebuilds the items. The update is requested
        // here as well, because a screen reopened in the same mode gets none from
        // SetStatisticsMode.
        m_Statistics.Clear();
        isUpdateNeccesary = true;
        BindPaging();
        ZKGuiManager.Instance?.ShowLayout(m_View, true);
    }

    public override void GUIView_Hide() => ZKGuiManager.Instance?.ShowLayout(m_View, false);

    public void SetStatisticsMode(Statistics.E_Mode mode, string friendName)
    {
        // The same choice again changes nothing and costs no rebuild.
        if (mode == m_Mode && friendName == m_FriendName) return;
        m_Mode = mode;
        m_FriendName = friendName;
        isUpdateNeccesary = true;
    }

    public override void UpdateView()
    {
        // Must run before the base call, since EntryCount and UpdateLine read the items built
        // here.
        m_Statistics.PrepareFor(m_Mode, m_FriendName);
        base.UpdateView();
    }
}

/// <summary>A statistics view of the player alone.</summary>
public sealed class PlayerStatisticsView : BaseListView { }

/// <summary>The hub's statistics: the player's values, beside one friend's or the best among all friends.</summary>
public sealed class StatisticsScreen : BaseMenuScreen
{
    public const int TEXT_ID_FRIEND_VALUE = 2040304;
    public const int TEXT_ID_FRIEND_NAME = 2040305;

    private StatisticsView m_StatisticsView = null!;
    private GUIBase_Pivot m_ScreenPivot = null!;
    private GUIBase_Layout m_ScreenLayout = null!;
    private GUIBase_Button m_SelectFriends = null!, m_BestButton = null!;
    private GUIBase_Label m_FriendValueLabel = null!, m_FriendNameLabel = null!;

    public StatisticsView view => m_StatisticsView;

    protected override void OnGUI_Init()
    {
        m_ScreenPivot = GetPivot("Statistics_Screen");
        m_ScreenLayout = GetLayout("Statistics_Screen", "Statistics_Layout");
        PrepareButton(m_ScreenLayout, "Back_Button", null, inside => { if (inside) m_OwnerMenu?.Back(); });
        m_SelectFriends = PrepareButton(m_ScreenLayout, "SelectFriend_Button", null, OnSelectFriend);
        m_SelectFriends.autoColorLabels = true;
        m_BestButton = PrepareButton(m_ScreenLayout, "Best_Button", null, Delegate_SelectBest);
        m_BestButton.autoColorLabels = true;
        // The paging buttons get no handler here; they are handed to the view in GUIView_Init.
        var prev = PrepareButton(m_ScreenLayout, "Prev_Button", null, null);
        prev.autoColorLabels = true;
        var next = PrepareButton(m_ScreenLayout, "Next_Button", null, null);
        next.autoColorLabels = true;
        var table = GetWidget(m_ScreenLayout, "Table").GetComponent<GUIBase_List>() ?? throw new ZKScreenInitException("Widget [ Table } dosn't have list component");
        m_StatisticsView = gameObject.AddComponent<StatisticsView>();
        m_StatisticsView.GUIView_Init(m_ScreenLayout, table, prev, next);
        // The header's labels have the same names as those in the table lines, so they are
        // searched for under the Header widget only.
        var header = GetWidget(m_ScreenLayout, "Header").transform;
        m_FriendValueLabel = header.GetChildComponent<GUIBase_Label>("03_friend_value") ?? throw new ZKScreenInitException("Header has no label 03_friend_value");
        m_FriendNameLabel = header.GetChildComponent<GUIBase_Label>("04_friend_name") ?? throw new ZKScreenInitException("Header has no label 04_friend_name");
        // Set last, so a missing list or header label, which throws above, leaves the screen
        // uninitialized.
        isInitialized = true;
    }

    protected override void OnGUI_Show()
    {
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, true);
        // Read each time the screen opens; without friends both ways to compare are disabled.
        var noFriends = GameCloudManager.friendList.friends.Count == 0;
        m_SelectFriends.SetDisabled(noFriends);
        m_BestButton.SetDisabled(noFriends);
        m_StatisticsView.GUIView_Show();
        // Each opening starts with the player alone, whatever was compared before; the header has
        // to be set along with it.
        m_StatisticsView.SetStatisticsMode(Statistics.E_Mode.Player, "");
        UpdateHeader(Statistics.E_Mode.Player, "");
    }

    protected override void OnGUI_Hide()
    {
        m_StatisticsView.GUIView_Hide();
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, false);
    }

    protected override void OnGUI_Update() => m_StatisticsView.GUIView_Update();

    protected override void OnGUI_Enable() => m_ScreenPivot.m_ControlsEnabled = true;

    protected override void OnGUI_Disable() => m_ScreenPivot.m_ControlsEnabled = false;

    private void OnSelectFriend(bool inside)
    {
        if (inside) m_OwnerMenu?.ShowPopup("SelectFriend", "", "", SelectFriendPopupHandler);
    }

    public void SelectFriendPopupHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        // The choice is read from the dialog itself, so another kind of popup is logged and
        // ignored.
        if (inPopup is not SelectFriendDialog dialog)
        {
            Debug.LogError("StatisticsScreen: This handler can be used only with SelectFriendDialog !!!");
            return;
        }
        // The dialog reports the best results as a special value of selectedFriend. It is turned
        // into a mode with an empty name, so it is not searched for as a friend.
        var best = dialog.selectedFriend == SelectFriendDialog.SHOW_BEST_RESULTS;
        var mode = best ? Statistics.E_Mode.CompareWithBest : Statistics.E_Mode.CompareWithFriend;
        var name = best ? "" : dialog.selectedFriend;
        m_StatisticsView.SetStatisticsMode(mode, name);
        UpdateHeader(mode, name);
    }

    public void Delegate_SelectBest(bool inside)
    {
        if (!inside) return;
        m_StatisticsView.SetStatisticsMode(Statistics.E_Mode.CompareWithBest, "");
        UpdateHeader(Statistics.E_Mode.CompareWithBest, "");
    }

    public void UpdateHeader(Statistics.E_Mode mode, string friendName)
    {
        // One friend's name replaces the general caption of the value column; an empty name brings
        // the caption back.
        if (friendName.Length > 0) m_FriendValueLabel.SetNewText(friendName);
        else m_FriendValueLabel.SetNewText(TEXT_ID_FRIEND_VALUE);
        m_FriendNameLabel.SetNewText(TEXT_ID_FRIEND_NAME);
        if (m_FriendNameLabel.Widget is { } w)
        {
            // The friend name caption is at full strength only in the best mode, the one in which
            // the lines show that column, and half faded otherwise.
            w.m_FadeAlpha = mode == Statistics.E_Mode.CompareWithBest ? 1f : 0.5f;
            w.SetModify();
        }
    }
}
