/*
 * Runs the short combat notices of the HUD. Init builds an object for each from the layout's
 * widgets and subscribes to the rank change; hits, kills, achievements and that event then start
 * notices, and LateUpdate moves them on until they hide themselves. Starting a notice sets its
 * progress to 0, and its Update turns the growing progress into scale or alpha through Sinerp.
 * IsVisible tells that a notice is running, apart from whether the panel is shown, so ShowWidgets
 * can bring back the ones still under way. Before Init and after OnDestroy the calls find no
 * notices and do nothing.
 */
using System.Globalization;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.Hud;

/// <summary>
/// Rewards the player's shooting on screen: a word that pops when a hit tears a part off a zombie, a streak counter
/// that lasts while hits keep coming, the rank-up notice (which pays its gold) and an achievement notice.
/// </summary>
public sealed class HudCombatInfo : HudComponent
{
    public enum E_MessageType
    {
        Leg = 0,
        Arm = 1,
        Head = 2,
        Body = 3,
        BloodBath = 4,
        BloodLust = 5,
        Massacre = 6,
    }

    public const string s_PivotMainName = "MainHUD";
    public const string s_LayoutMainName = "HUD_Layout";
    public const string s_Parent = "CombatInfo";
    public const float STREAK_TIME = 5f;
    public const int MAX_SHOWN_HITS = 999;
    public const int RANK_UP_GOLD = 5;
    public const int TEXT_RANK_UP_GOLD = 1010251;

    /// <summary>
    /// The sine ease of the notices: it rises to the end value at progress 1 and falls back to the start at 2, which
    /// is what lets a notice fade out by running on past its peak.
    /// </summary>
    public static float Sinerp(float start, float end, float progress)
    {
        // Between progress 2 and 4 the sine is negative, and the clamp holds the result at the
        // start value; it also gives an exact 0 at progress 2, which the notices test for. From 1
        // to 1.7 at progress 0.5 the sine is about 0.707, so the result is about 1.49.
        var t = Math.Clamp(MathF.Sin(progress * MathF.PI * 0.5f), 0f, 1f);
        return start + (end - start) * t;
    }

    /// <summary>
    /// One word that swells and fades. Progress runs from 0 to 2, so it stays for 2 / speed
    /// seconds: one second at speed 2, half a second at speed 4.
    /// </summary>
    public sealed class Message
    {
        public GUIBase_Widget? m_Widget;
        public Vector3 m_BaseScale;
        public float m_CurrentScale;
        public Transform? m_Transform;
        public float m_Speed;
        public float m_Progress;
        public bool IsVisible;

        public Message(GUIBase_Widget? widget)
        {
            m_Widget = widget;
            m_Transform = widget is null ? null : widget.transform;
            // Taken once, before any pop. Every later scale is worked out from it, so repeated
            // pops don't compound.
            m_BaseScale = m_Transform?.localScale ?? Vector3.One;
            m_CurrentScale = 1f;
            widget?.Show(false, true);
            // the word's glyphs are laid out now, so its first pop mid-fight takes quads its renderer already has
            if (widget is not null) widget.GetComponent<GUIBase_Label>()?.PrepareHidden();
        }

        public void Show(float speed)
        {
            // A word shown again while still running starts over from the beginning.
            m_Progress = 0f;
            m_Speed = speed;
            m_Widget?.Show(true, true);
            IsVisible = true;
            // Applied at once, so the word does not appear with the scale and alpha its last run
            // left behind.
            Apply();
        }

        public void Update(float deltaTime)
        {
            if (!IsVisible) return;
            // Capped at 2 so that a long frame still ends exactly on the base scale and zero alpha
            // before the word is hidden.
            m_Progress = MathF.Min(m_Progress + deltaTime * m_Speed, 2f);
            Apply();
            if (m_Progress >= 2f) Hide();
        }

        private void Apply()
        {
            m_CurrentScale = Sinerp(1f, 1.7f, m_Progress);
            if (m_Transform is not null) m_Transform.localScale = m_BaseScale * m_CurrentScale;
            // The alpha peaks at 1.3, so it is above 1 for the middle of the run and the word
            // fades only near its ends.
            if (m_Widget is not null) m_Widget.m_FadeAlpha = Sinerp(0f, 1.3f, m_Progress);
        }

        public void Hide()
        {
            m_Widget?.Show(false, true);
            IsVisible = false;
        }
    }

    /// <summary>The streak of hits: it lasts while hits come less than five seconds apart.</summary>
    public sealed class Hits
    {
        public GUIBase_Widget? m_HitsLabel;
        public Transform? m_HitsLabelTransform;
        public GUIBase_Number? m_HitsNumber;
        public Transform? m_HitsNumberTransform;
        public Vector3 m_BaseScaleHit = Vector3.One;
        public Vector3 m_BaseScaleNumber = Vector3.One;
        public float m_CurrentScale = 1f;
        /// <summary>
        /// Much quicker than the streak itself: the bump of one hit is over after 2 / 7, about 0.29
        /// seconds, and the counter then rests at its base scale.
        /// </summary>
        public float m_Speed = 7f;
        public int Count;
        public float TimeToHide;
        public float m_Progress;
        public bool IsVisible;

        public Hits(GUIBase_Widget? label, GUIBase_Widget? number)
        {
            m_HitsLabel = label;
            m_HitsNumber = number is null ? null : number.GetComponent<GUIBase_Number>();
            m_HitsLabelTransform = label is null ? null : label.transform;
            m_HitsNumberTransform = number is null ? null : number.transform;
            if (m_HitsLabelTransform is not null) m_BaseScaleHit = m_HitsLabelTransform.localScale;
            if (m_HitsNumberTransform is not null) m_BaseScaleNumber = m_HitsNumberTransform.localScale;
            m_NumberWidget = number;
            label?.Show(false, true);
            number?.Show(false, true);
            if (label is not null) label.GetComponent<GUIBase_Label>()?.PrepareHidden();
        }

        private readonly GUIBase_Widget? m_NumberWidget;

        /// <summary>
        /// The time passed in must come from the same clock as the one given to Update, because
        /// TimeToHide is compared with it there.
        /// </summary>
        public void Add(float now)
        {
            if (!IsVisible) ShowWidgets(true);
            Count++;
            // Each hit pushes the end back by the full five seconds, counted from this hit and not
            // added to what was left.
            TimeToHide = now + STREAK_TIME;
            m_Progress = 0f;
            // Count itself goes on past MAX_SHOWN_HITS; the limit is only handed to the number
            // widget.
            m_HitsNumber?.SetNumber(Count, MAX_SHOWN_HITS);
            IsVisible = true;
        }

        public void Update(float deltaTime, float now)
        {
            if (!IsVisible) return;
            m_Progress = MathF.Min(m_Progress + deltaTime * m_Speed, 2f);
            m_CurrentScale = Sinerp(1f, 1.5f, m_Progress);
            if (m_HitsLabelTransform is not null) m_HitsLabelTransform.localScale = m_BaseScaleHit * m_CurrentScale;
            if (m_HitsNumberTransform is not null) m_HitsNumberTransform.localScale = m_BaseScaleNumber * m_CurrentScale;
            // A streak ends once the full five seconds have passed. A hit at 10 sets the end to
            // 15, so an update at 14.9 keeps the counter and one at 15 hides it.
            if (now < TimeToHide) return;
            ShowWidgets(false);
            IsVisible = false;
            // Cleared only here, so the next hit opens a new streak at 1.
            Count = 0;
        }

        public void ShowWidgets(bool on)
        {
            m_HitsLabel?.Show(on, true);
            m_NumberWidget?.Show(on, true);
        }
    }

    /// <summary>
    /// The rank-up notice. At speed 1 it takes one second to fade in and one to fade out.
    /// </summary>
    public sealed class RankNotify
    {
        public GUIBase_Widget? m_Parent;
        public GUIBase_Label? m_Text;
        public GUIBase_Widget? m_NewGoodsInShop;
        public float m_Speed = 1f;
        public float m_Progress;
        public bool IsVisible;
        // the label's own words: setting the line clears the label's id, so it is kept from the start
        public readonly int m_LabelTextId;

        public RankNotify(GUIBase_Widget? parent, GUIBase_Label? text, GUIBase_Widget? newGoods)
        {
            m_Parent = parent;
            m_Text = text;
            m_NewGoodsInShop = newGoods;
            m_LabelTextId = text?.m_TextID ?? 0;
            parent?.Show(false, true);
            // a rank of three digits gives the longest line the notice shows
            text?.PrepareHidden(RankText(m_LabelTextId, 999));
            // every rank's line is made with the notice: a rank reached in a fight shows its line without making it
            var ranks = GameplayData.Instance.playerLevelData?.GetRankCount() ?? 0;
            // One entry more than the rank count, so that a rank can be used directly as the
            // index, from 0 to the count itself. Without level data only rank 0 has a line made
            // ahead.
            m_Lines = new string[ranks + 1];
            for (var r = 0; r <= ranks; r++) m_Lines[r] = RankText(m_LabelTextId, r);
        }

        private readonly string[] m_Lines;

        public void Show(int rank)
        {
            m_Parent?.Show(true, true);
            // A rank outside the prepared lines still gets its text, made on the spot.
            m_Text?.SetNewText(rank >= 0 && rank < m_Lines.Length ? m_Lines[rank] : RankText(m_LabelTextId, rank));
            ShowNewGoods(rank);
            m_Progress = 0f;
            IsVisible = true;
            PlaySound(m_Parent);
            // The gold is paid by showing the notice, so each call pays it again. Bringing the
            // panel back goes through ShowNewGoods alone and pays nothing.
            Core.Game.Instance?.PlayerPersistentInfo.AddGold(RANK_UP_GOLD);
        }

        public void ShowNewGoods(int rank)
        {
            var ppi = Core.Game.Instance?.PlayerPersistentInfo;
            // The new-goods line needs both a storyId above 1 and items that this rank unlocks;
            // without a game it stays hidden.
            var show = ppi is not null && ppi.storyId > 1 && ShopDataBridge.Bridge.NewItemsUnlocked(rank);
            m_NewGoodsInShop?.Show(show, true);
        }

        public void Update(float deltaTime)
        {
            if (!IsVisible) return;
            m_Progress = MathF.Min(m_Progress + deltaTime * m_Speed, 5f);
            var a = Sinerp(0f, 1f, m_Progress);
            if (m_Parent is not null) m_Parent.m_FadeAlpha = a;
            // Alpha is back at 0 when progress reaches 2, and that ends the notice.
            if (a > 0f) return;
            m_Parent?.Show(false, true);
            IsVisible = false;
        }
    }

    /// <summary>
    /// The achievement notice, with the same two-second run as the rank notice but no reward and no
    /// text made ahead.
    /// </summary>
    public sealed class AchievementNotify
    {
        public GUIBase_Widget? m_Parent;
        public GUIBase_Label? m_Text;
        public float m_Speed = 1f;
        public float m_Progress;
        public bool IsVisible;

        public AchievementNotify(GUIBase_Widget? parent, GUIBase_Label? text)
        {
            m_Parent = parent;
            m_Text = text;
            parent?.Show(false, true);
        }

        public void Show(string text)
        {
            m_Parent?.Show(true, true);
            m_Text?.SetNewText(text);
            m_Progress = 0f;
            IsVisible = true;
            PlaySound(m_Parent);
        }

        public void Update(float deltaTime)
        {
            if (!IsVisible) return;
            m_Progress = MathF.Min(m_Progress + deltaTime * m_Speed, 2f);
            // The high peak makes the fade short: alpha passes 1 at a progress of about 0.18 and
            // drops below it again at about 1.82, so the text stays at 1 or more for most of its
            // two seconds.
            var a = Sinerp(0f, 3.5f, m_Progress);
            if (m_Parent is not null) m_Parent.m_FadeAlpha = a;
            if (a > 0f) return;
            m_Parent?.Show(false, true);
            IsVisible = false;
        }
    }

    // Keyed by value through a plain comparer: the enum's default one would box on every lookup.
    private sealed class TypeComparer : IEqualityComparer<E_MessageType>
    {
        public bool Equals(E_MessageType a, E_MessageType b) => a == b;
        public int GetHashCode(E_MessageType t) => (int)t;
    }

    public readonly Dictionary<E_MessageType, Message> Messages = new(new TypeComparer());
    public Hits? HitInfo;
    public RankNotify? RankInfo;
    public AchievementNotify? AchievementInfo;

    public GUIBase_Widget? m_Root;

    /// <summary>
    /// Scratch list for ShowInfo, kept so that showing a word does not make a new list; its content
    /// means nothing between calls.
    /// </summary>
    private readonly List<Message> m_Layering = new(4);
    /// <summary>
    /// The object and the delegate are kept as they were subscribed, so Unsubscribe takes the
    /// handler off that same object even if the game has another one by then.
    /// </summary>
    private PlayerPersistantInfo? m_RankSource;
    private PersistenInfoChanged? m_RankChanged;

    /// <summary>
    /// The one clock for streaks, used both when a hit is added and when the end is checked.
    /// </summary>
    private static float LevelTime => TimeManager.Instance?.m_TimeSinceLevelLoad ?? Time.timeSinceLevelLoad;

    /// <summary>The notice's line: the label's own words, the rank, then the gold it pays.</summary>
    public static string RankText(int labelTextId, int rank)
    {
        var texts = TextDatabase.instance;
        var own = labelTextId > 0 ? texts[labelTextId] : "";
        var gold = texts[TEXT_RANK_UP_GOLD];
        string paid;
        try
        {
            // The text may carry its number as %d or as a format item such as {0}. With "+%d
            // gold", a label reading "Rank" and rank 12, the line becomes "Rank 12  +5 gold".
            paid = gold.Contains("%d", StringComparison.Ordinal)
                ? gold.Replace("%d", RANK_UP_GOLD.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                : string.Format(CultureInfo.InvariantCulture, gold, RANK_UP_GOLD);
        }
        catch (FormatException)
        {
            // A text with stray braces can't be formatted and is shown as it stands, so a bad
            // translation does not stop Init, which makes these lines.
            paid = gold;
        }
        return own + " " + rank.ToString(CultureInfo.InvariantCulture) + "  " + paid;
    }

    public override void Init()
    {
        var layout = FindMainLayout();
        if (layout is null) return;
        m_Root = layout.GetWidget(s_Parent);
        Messages.Clear();
        Messages.Add(E_MessageType.Arm, new Message(layout.GetWidget("Arm")));
        Messages.Add(E_MessageType.Leg, new Message(layout.GetWidget("Leg")));
        Messages.Add(E_MessageType.Head, new Message(layout.GetWidget("Head")));
        Messages.Add(E_MessageType.Body, new Message(layout.GetWidget("Body")));
        HitInfo = new Hits(layout.GetWidget("Hits"), layout.GetWidget("HitsNumber"));
        RankInfo = new RankNotify(layout.GetWidget("NotifyInfo"), GuiBaseUtils.PrepareLabel(layout, "RankText"), layout.GetWidget("NewGoodsInShop"));
        AchievementInfo = new AchievementNotify(layout.GetWidget("Achievements"), GuiBaseUtils.PrepareLabel(layout, "AchievementsText"));

        // Drops the subscription of an earlier Init first; with two in place, one new rank would
        // show the notice twice and pay its gold twice.
        Unsubscribe();
        m_RankSource = Core.Game.Instance?.PlayerPersistentInfo;
        if (m_RankSource is not null)
        {
            m_RankChanged = ShowNewRank;
            m_RankSource.OnRankChanged += m_RankChanged;
        }
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    public override void OnDestroy()
    {
        // With the map empty and the notices null, a hit or an achievement reported later is
        // ignored. The event must be let go too, or the player's info would keep this component
        // alive.
        Messages.Clear();
        HitInfo = null;
        RankInfo = null;
        AchievementInfo = null;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (m_RankSource is not null && m_RankChanged is not null) m_RankSource.OnRankChanged -= m_RankChanged;
        m_RankSource = null;
        m_RankChanged = null;
    }

    public override void LateUpdate(float deltaTime)
    {
        foreach (var m in Messages.Values) m.Update(deltaTime);
        HitInfo?.Update(deltaTime, LevelTime);
        RankInfo?.Update(deltaTime);
        AchievementInfo?.Update(deltaTime);
    }

    protected override void ShowWidgets(bool on)
    {
        // Only running notices are touched, and their IsVisible stays as it is, so hiding the
        // panel does not end them and showing it does not revive finished ones.
        foreach (var m in Messages.Values)
            if (m.IsVisible) m.m_Widget?.Show(on, true);
        if (HitInfo is { IsVisible: true }) HitInfo.ShowWidgets(on);
        if (RankInfo is { IsVisible: true } rank)
        {
            rank.m_Parent?.Show(on, true);
            // Decided again after the parent is shown, from the rank the player has now.
            if (on) rank.ShowNewGoods(Core.Game.Instance?.PlayerPersistentInfo.rank ?? 0);
        }
        if (AchievementInfo is { IsVisible: true } a) a.m_Parent?.Show(on, true);
    }

    /// <summary>A hit on a zombie: one more in the streak, and the word of the part it tore off.</summary>
    public void OnAgentHit(E_BodyPart bodyPart, bool bodyPartRemoved)
    {
        // Every hit counts for the streak, whether or not it tore a part off; only the word
        // depends on that.
        ShowHit();
        if (!bodyPartRemoved) return;
        switch (bodyPart)
        {
            case E_BodyPart.Body: ShowInfo(E_MessageType.Body, 2f); break;
            case E_BodyPart.Head: ShowInfo(E_MessageType.Head, 2f); break;
            case E_BodyPart.LeftArm:
            case E_BodyPart.RightArm: ShowInfo(E_MessageType.Arm, 4f); break;
            case E_BodyPart.LeftLeg:
            case E_BodyPart.RightLeg: ShowInfo(E_MessageType.Leg, 4f); break;
        }
    }

    /// <summary>A kill: as a hit, with a slower word of varying length for a head or body torn off.</summary>
    public void OnAgentDeath(E_BodyPart bodyPart, bool bodyPartRemoved)
    {
        ShowHit();
        if (!bodyPartRemoved) return;
        switch (bodyPart)
        {
            // The speed falls between 1.5 and 2.5, so the word lasts from 0.8 to about 1.33
            // seconds.
            case E_BodyPart.Body: ShowInfo(E_MessageType.Body, 1f + Random.Range(0.5f, 1.5f)); break;
            case E_BodyPart.Head: ShowInfo(E_MessageType.Head, 1f + Random.Range(0.5f, 1.5f)); break;
            case E_BodyPart.LeftArm:
            case E_BodyPart.RightArm: ShowInfo(E_MessageType.Arm, 4f); break;
            case E_BodyPart.LeftLeg:
            case E_BodyPart.RightLeg: ShowInfo(E_MessageType.Leg, 4f); break;
        }
    }

    public void ShowInfo(E_MessageType message, float speed)
    {
        // A type without an entry in the map is passed over.
        if (!Messages.TryGetValue(message, out var m)) return;
        // Shown before the list is gathered, so the new word is in it with progress 0.
        m.Show(speed);
        // The newest word draws lowest: layers follow progress, least first.
        m_Layering.Clear();
        foreach (var v in Messages.Values)
            if (v.IsVisible) m_Layering.Add(v);
        // An insertion sort in place, fitting for a handful of words. It moves only entries with
        // strictly greater progress, so equal ones keep their order. Progress 1.2, 0 and 0.6
        // becomes 0, 0.6 and 1.2, which get layers 1, 2 and 3.
        for (var i = 1; i < m_Layering.Count; i++)
        {
            var x = m_Layering[i];
            var j = i - 1;
            while (j >= 0 && m_Layering[j].m_Progress > x.m_Progress)
            {
                m_Layering[j + 1] = m_Layering[j];
                j--;
            }
            m_Layering[j + 1] = x;
        }
        for (var i = 0; i < m_Layering.Count; i++)
        {
            // A word whose widget was not found still takes its number, so the layers may have a
            // gap but keep their order.
            if (m_Layering[i].m_Widget is not { } w) continue;
            w.m_GuiWidgetLayer = i + 1;
            w.SetModify();
        }
    }

    public void ShowHit() => HitInfo?.Add(LevelTime);

    /// <summary>
    /// Handler of the rank change. The event brings no rank, so it is read from the player's info,
    /// with 0 when there is no game.
    /// </summary>
    public void ShowNewRank()
    {
        var rank = Core.Game.Instance?.PlayerPersistentInfo.rank ?? 0;
        RankInfo?.Show(rank);
    }

    public void ShowAchievement(string text) => AchievementInfo?.Show(text);

    private static void PlaySound(GUIBase_Widget? parent)
    {
        // A notice without a parent widget or an AudioSource on it is simply silent.
        var source = parent is null ? null : parent.GetComponent<AudioSource>();
        if (source is not null) source.Play();
    }
}
