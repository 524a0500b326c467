/*
 * Drives the two arena screens of the city map through one object that finds their layouts and
 * passes calls on to them. The start screen fills a card per arena and reports a touched card as a
 * zero-based index to the delegate given to Show. The result screen turns the arena record into
 * the figures that the shared result dialog counts out. Both dialogs look their widgets up in the
 * layout found by Init, so Init has to run before either is shown; the constructor sees to that.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>The arena's screens on the city map: the four arena cards to start a run from, and the run's result.</summary>
public class CityGUIArena
{
    public delegate void ArenaActivated(int arenaIndex);

    /// <summary>
    /// Tied to the handler array in ArenaStart.Show: a higher count without another handler there
    /// would index past its end.
    /// </summary>
    public const int ARENA_CARDS = 4;
    public const int TEXT_ARENA_RANK = 3000300;

    public readonly ArenaStart m_ArenaStart = new();
    public readonly ArenaResultDlg m_ArenaResult = new();
    private GUIBase_Pivot? m_Pivot;

    public CityGUIArena() => Init();

    private void Init()
    {
        // Without a gui manager the pivot is null; each dialog's Init then logs an error and keeps
        // no layout, and its widget lookups return null.
        m_Pivot = ZKGuiManager.Instance?.GetPivot(CityDialog.PIVOT);
        m_ArenaStart.Init(m_Pivot, "ArenaStart");
        m_ArenaResult.Init(m_Pivot, "ArenaResult");
    }

    public void Destroy() { }

    public void ShowArenaStart(ArenaActivated arena, GUIBase_Button.TouchDelegate? close, CityArenaInfo arenaInfo) => m_ArenaStart.Show(arena, close, arenaInfo);

    public void HideArenaStart() => m_ArenaStart.Hide();

    public void ArenaStartDisableControls() => m_ArenaStart.DisableControls(true);

    public void ShowArenaResult(GUIBase_Button.TouchDelegate? close, CityArenaInfo arenaInfo) => m_ArenaResult.Show(close, arenaInfo);

    public void HideArenaResult() => m_ArenaResult.Hide();

    /// <summary>The parts of one arena card, found among the card's direct children.</summary>
    public class ArenaInfo
    {
        public GUIBase_Button? Accept;
        public GUIBase_Label? Caption;
        public GUIBase_Label? Score;
        public GUIBase_Widget? Preview;

        public ArenaInfo(GUIBase_Widget? card)
        {
            Accept = GetChildByName<GUIBase_Button>(card, "ButtonAccept");
            Caption = GetChildByName<GUIBase_Label>(card, "Caption");
            Score = GetChildByName<GUIBase_Label>(card, "Score");
            Preview = GetChildByName<GUIBase_Widget>(card, "Preview");
        }

        /// <summary>
        /// Looks only among the card's own children, because every card repeats the same part
        /// names. A missing card, child or component gives null, which the caller has to allow for.
        /// </summary>
        private static T? GetChildByName<T>(GUIBase_Widget? card, string name) where T : Component
        {
            var child = card is null ? null : card.transform.Find(name);
            return child is null ? null : child.GetComponent<T>();
        }
    }

    public class ArenaStart : CityDialog
    {
        private ArenaActivated? m_ArenaDelegate;
        private GUIBase_Button.TouchDelegate[]? m_CardHandlers;

        public ArenaStart() : base(CityScreen.ArenaStart) { }

        public void Show(ArenaActivated arena, GUIBase_Button.TouchDelegate? close, CityArenaInfo arenaInfo)
        {
            base.Show(close);
            StopRoutines();
            m_ArenaDelegate = arena;
            m_CardHandlers ??= new GUIBase_Button.TouchDelegate[] { ArenaButton1, ArenaButton2, ArenaButton3, ArenaButton4 };
            // The cards react only when the player has at least one weapon equipped; with no
            // running game the count is taken as 0.
            var armed = (Core.Game.Instance?.PlayerPersistentInfo.EquipList.Weapons.Count ?? 0) > 0;
            for (var k = 1; k <= ARENA_CARDS; k++)
            {
                // Widget names count from 1, while the arena list and the reported index count
                // from 0: k = 3 fills "Arena3" from arenas[2], and its button reports 2.
                var card = new ArenaInfo(Widget("Arena" + k.ToString(CultureInfo.InvariantCulture)));
                var arenaData = k - 1 < arenaInfo.arenas.Count ? arenaInfo.arenas[k - 1] : null;
                // Set on the button itself rather than through Bind, which finds a button by name
                // in the whole layout and could not tell the cards' "ButtonAccept" buttons apart.
                // Null also clears a handler left from an earlier showing.
                if (card.Accept is not null) card.Accept.m_TouchDelegate = armed ? m_CardHandlers[k - 1] : null;
                if (arenaData is null) continue;
                card.Caption?.SetNewText(arenaData.name);
                card.Score?.SetNewText(arenaInfo.HiScore(arenaData.arenaId).ToString(CultureInfo.InvariantCulture));
                CopyPicture(card.Preview, "MissionPreviews/" + arenaData.levelPreview);
            }
            Bind("ButtonClose", close);
            Bind("ButtonCloseVirtual", close);
            ShowPattern();
        }

        private void ArenaButton1() => m_ArenaDelegate?.Invoke(0);
        private void ArenaButton2() => m_ArenaDelegate?.Invoke(1);
        private void ArenaButton3() => m_ArenaDelegate?.Invoke(2);
        private void ArenaButton4() => m_ArenaDelegate?.Invoke(3);

        public override void Hide()
        {
            base.Hide();
            Bind("ButtonClose", null);
            HidePattern();
        }

        public void DisableControls(bool disable) => m_Dialog?.EnableControls(!disable);
    }

    public class ArenaResultDlg : CityResultDialog
    {
        public CityArenaInfo? arenaInfo;

        public ArenaResultDlg() : base(CityScreen.ArenaResult) { }

        public AnimatedNumber? MissionSpentMoney => m_FirstMoney;

        protected override string FirstMoneyWidget => "MoneySpentMoney";

        public void Show(GUIBase_Button.TouchDelegate? close, CityArenaInfo info)
        {
            // Has to be stored before ShowResult, which calls FillHeader, and that reads it.
            arenaInfo = info;
            ShowResult(close, info.missionResult, FiguresOf(info));
        }

        /// <summary>
        /// The money spent is negated so that it counts as a cost: 200 spent counts from 0 to -200.
        /// The arguments are all ints matched by position, so a swapped pair would still compile.
        /// </summary>
        public static Figures FiguresOf(CityArenaInfo a) =>
            new(-a.spentMoney, a.headShotMoney, a.limbMoney, a.desintegrationMoney, a.foundMoney, a.wastedMoney, a.zombieXp + a.bonusXp, a.totalMoney);

        protected override void FillHeader()
        {
            if (arenaInfo is null) return;
            // The text is a template whose "%d" gives way to the rank, so it has to be resolved to
            // a string here instead of being passed as an id.
            Label("Rank")?.SetNewText(Text(TEXT_ARENA_RANK).Replace("%d", arenaInfo.arenaRank.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            Label("Score")?.SetNewText(arenaInfo.arenaScore.ToString(CultureInfo.InvariantCulture));
            Label("Waves")?.SetNewText(arenaInfo.arenaWaves.ToString(CultureInfo.InvariantCulture));
        }
    }
}
