/*
 * Shows the player's health as a row of segments, together with money, a mission counter and the
 * icons and bars of mission objects. Init looks up the widgets, but the health row is built by the
 * first LateUpdate that finds a player, because its length depends on the maximum health. From
 * then on LateUpdate compares the health with the values last drawn and starts shakes, swells and
 * flashes from the difference. Counter, object bars and icons are pushed in by calls from outside,
 * while money arrives through an event that OnDestroy must detach. Flags such as m_CounterShow
 * hold what is wanted while the HUD is hidden, and ShowWidgets restores the widgets from them.
 */
using System.Collections;
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Hud;

/// <summary>The player's health segments, the mission's money and counter, protected-object bars, repair and carry icons.</summary>
public sealed class HudIndicators : HudComponent
{
    /// <summary>
    /// The layout's segment widgets are named by index from 0 to 8, and both sprite arrays have
    /// this length.
    /// </summary>
    public const int MAX_SEGMENTS = 9;
    /// <summary>The counter's longest text: a count of thousands, or a clock of "mm:ss".</summary>
    public const int CounterGlyphs = 5;
    /// <summary>
    /// Seconds of the repeating low-health pulse, in the order ComputeAlpha takes them; one cycle
    /// lasts 0.75 + 0.1 + 0.75 + 0.1 = 1.7 s.
    /// </summary>
    public const float CritHealthBlendIn = 0.75f, CritHealthShowHold = 0.1f, CritHealthBlendOut = 0.75f, CritHealthHideHold = 0.1f;
    /// <summary>
    /// Seconds of the single flash after a hit, 1.15 s in all.
    /// </summary>
    public const float HitHealthBlendIn = 0.3f, HitHealthShowHold = 0.25f, HitHealthBlendOut = 0.5f, HitHealthHideHold = 0.1f;

    public static readonly Color red = new(1f, 0f, 0f, 1f);
    public static readonly Color normal = new(0.488f, 0.71f, 0.078f, 1f);

    public sealed class MoneyInfo
    {
        // a round's money rarely passes five digits; beyond seven the label grows its renderer as any text does
        public const int MoneyDigits = 7;

        public GUIBase_Widget? m_Parent;
        public GUIBase_Label? m_Number;
        /// <summary>
        /// The value on the label at this moment; it runs after FinalMoney, and the two are equal
        /// when nothing moves.
        /// </summary>
        public int CurrentMoney;
        public int FinalMoney;
        public float m_Progress;

        public MoneyInfo(GUIBase_Widget? parent, GUIBase_Label? number, int start)
        {
            m_Parent = parent;
            m_Number = number;
            CurrentMoney = FinalMoney = start;
            m_Number?.HoldRoom(MoneyDigits);
            m_Number?.SetNewText(start.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// Handles the round money event. Only the target and the progress change, so a change in
        /// mid-roll goes on from the number now shown. Without a game instance the old target
        /// stays.
        /// </summary>
        public void MoneyChanges()
        {
            m_Progress = 0f;
            FinalMoney = Core.Game.Instance?.PlayerPersistentInfo.roundMoney ?? FinalMoney;
        }

        /// <summary>Moves the shown value towards the final one: there within 0.25 s of real time, slowing down.</summary>
        public void Update(float realDelta)
        {
            if (CurrentMoney == FinalMoney) return;
            // Four times the elapsed time brings the progress to 1 after 0.25 s.
            m_Progress = MathF.Min(m_Progress + realDelta * 4f, 1f);
            // Takes a share of the gap still left, not of the first one. From 0 to 100 in steps of
            // 0.05 s, progress 0.2 shows 20 and progress 0.4 then shows floor(80 * 0.4 + 20) = 52.
            // At progress 1 the result is the target itself, so the rounding down cannot leave it
            // short.
            CurrentMoney = (int)MathF.Floor((FinalMoney - CurrentMoney) * MathF.Max(m_Progress, 0f) + CurrentMoney);
            m_Number?.SetNewText(NumberText(CurrentMoney));
        }
    }

    /// <summary>
    /// Plays two short effects on one health segment: a swell when health is gained and a shake
    /// when it is lost. They may overlap, since one writes only the scale and the other only the
    /// position.
    /// </summary>
    public sealed class HealthAnimator
    {
        public const float decreaseTimeLimit = 0.4f;
        public const float increaseTimeLimit = 0.4f;

        /// <summary>
        /// A timer at or past its limit means idle, so 1000 starts both effects switched off;
        /// setting a timer to 0 plays its effect.
        /// </summary>
        public float decreaseTimer = 1000f;
        public float increaseTimer = 1000f;
        /// <summary>
        /// Rest positions read once in the constructor, so the animator must be made while the
        /// sprites stand still. Each shake offset is added to these, which keeps the segment from
        /// drifting.
        /// </summary>
        public Vector3 origPosition1, origPosition2;
        public GUIBase_Sprite? sprite1, sprite2;

        // A fill laid out inside its frame already moves and swells with it: moving it as well doubled its shake
        // and pushed it out of the frame.
        private readonly bool m_FillFollowsFrame;

        public HealthAnimator(GUIBase_Sprite? frame, GUIBase_Sprite? fill)
        {
            sprite1 = frame;
            sprite2 = fill;
            if (frame is not null) origPosition1 = frame.transform.localPosition;
            if (fill is not null) origPosition2 = fill.transform.localPosition;
            m_FillFollowsFrame = frame is not null && fill is not null && fill.transform.IsChildOf(frame.transform);
        }

        /// <summary>
        /// Null when the fill hangs below the frame, so that the shake and the swell skip it.
        /// </summary>
        private GUIBase_Sprite? OwnFill => m_FillFollowsFrame ? null : sprite2;

        /// <summary>The shake is measured in screen pixels; widgets sit in their layout's units.</summary>
        private float PixelsToLayout(float pixels)
        {
            // Falls back to a scale of 1 without a sprite or layout. The peak shake of 28.8 pixels
            // on a screen 1920 wide becomes 14.4 units at a layout scale of 2.
            var scale = (sprite1 ?? sprite2)?.Widget?.GetLayout()?.m_LayoutScale.X ?? 1f;
            return scale > 0f ? pixels / scale : pixels;
        }

        public void DecreaseHealthAnimation() => decreaseTimer = 0f;

        public void IncreaseHealthAnimation() => increaseTimer = 0f;

        public void Update(float delta)
        {
            if (increaseTimer < increaseTimeLimit)
            {
                // Half a sine wave: the scale goes from 1 up to 1.33 at the middle of the limit
                // and back to 1.
                var s = 1f + 0.33f * MathF.Sin(increaseTimer / increaseTimeLimit * MathF.PI);
                SetScale(s);
                // The timer runs at double speed up to 0.2 and at half speed after it, so the
                // segment swells in about 0.1 s and shrinks over about 0.4 s.
                increaseTimer += increaseTimer < 0.2f ? delta * 2f : delta * 0.5f;
                if (increaseTimer < 0f) increaseTimer = 0f;
                // Held just past the limit of 0.4, which is enough for the test above to fail on
                // the next call.
                if (increaseTimer > 0.41f) increaseTimer = 0.41f;
                // Frames seldom hit the exact end of the wave, so the resting scale is written
                // once at the finish.
                if (increaseTimer >= increaseTimeLimit) SetScale(1f);
            }
            if (decreaseTimer < decreaseTimeLimit)
            {
                // Thirteen half waves, or six and a half swings, within 0.4 s, each reaching 1.5%
                // of the screen width sideways and half of that vertically.
                var a = PixelsToLayout(Screen.width * 0.015f * MathF.Sin(decreaseTimer * 13f / decreaseTimeLimit * MathF.PI));
                if (sprite1 is not null) sprite1.transform.localPosition = new Vector3(origPosition1.X + a, origPosition1.Y + a / 2f, origPosition1.Z);
                if (OwnFill is { } fill) fill.transform.localPosition = new Vector3(origPosition2.X + a, origPosition2.Y + a / 2f, origPosition2.Z);
                decreaseTimer += delta;
                if (decreaseTimer < 0f) decreaseTimer = 0f;
                if (decreaseTimer > 0.41f) decreaseTimer = 0.41f;
                if (decreaseTimer >= decreaseTimeLimit)
                {
                    // The last sample is rarely at zero, so the sprites are set back to their rest
                    // positions.
                    if (sprite1 is not null) sprite1.transform.localPosition = origPosition1;
                    if (OwnFill is { } still) still.transform.localPosition = origPosition2;
                }
            }
        }

        private void SetScale(float s)
        {
            var v = new Vector3(s, s, s);
            if (sprite1 is not null) sprite1.transform.localScale = v;
            if (OwnFill is { } fill) fill.transform.localScale = v;
        }
    }

    /// <summary>
    /// One bar for a protected object. It is taken while obj is set, and BarOf finds it by that
    /// reference.
    /// </summary>
    public sealed class ObjectHP
    {
        public GUIBase_Label? m_Text;
        public GUIBase_Widget? m_Parent;
        public bool highlight;
        public GameObject? obj;
        /// <summary>
        /// Whether the bar should be seen when the HUD is on; it stays true while the HUD as a
        /// whole is hidden.
        /// </summary>
        public bool visible;
        public bool repairing;

        public bool used => obj is not null;

        public void Use(GameObject o)
        {
            obj = o;
            Show();
        }

        public void Show()
        {
            m_Parent?.Show(true, true);
            visible = true;
        }

        /// <summary>
        /// Pass false when only the HUD is being hidden, so that ShowWidgets knows to bring the bar
        /// back, and true when the bar itself is to go.
        /// </summary>
        public void Hide(bool setVisibilityFlag)
        {
            m_Parent?.Show(false, true);
            if (setVisibilityFlag) visible = false;
        }

        public void Free()
        {
            obj = null;
            Hide(true);
        }

        public void Repair(bool on) => repairing = on;
        public bool IsRepairing() => repairing;
        public bool IsVisible() => visible;
    }

    public readonly List<ObjectHP> ObjectHPs = new(2);
    public MoneyInfo? Money;
    public bool m_HealthInitialized;
    /// <summary>
    /// Health as last drawn, in lit segments and as an exact fraction. UpdateHealth finds gains and
    /// losses by comparing with this pair.
    /// </summary>
    public int m_ActualHealthSegments;
    public float m_ActualHealthSegmentsFloat;
    public GUIBase_Widget? m_HealthParent;
    public GUIBase_Widget? m_HealthText;
    public readonly GUIBase_Sprite?[] m_Health = new GUIBase_Sprite?[MAX_SEGMENTS];
    public readonly GUIBase_Sprite?[] m_HealthFull = new GUIBase_Sprite?[MAX_SEGMENTS];
    public GUIBase_Widget? m_HealthCritical;
    public float m_HealthCriticalMaxAlpha;
    public float m_HealthCriticalTimer;
    /// <summary>
    /// Negative means no hit flash is running; UpdateHealth sets it to 0 on a loss, and
    /// ComputeAlpha puts it back to -1 at the end.
    /// </summary>
    public float m_HealthHitTimer = -1f;
    /// <summary>
    /// Its length is the length of the health row as built, and UpdateHealth never goes past it.
    /// </summary>
    public HealthAnimator?[] m_HealthAnimators = Array.Empty<HealthAnimator?>();
    public GUIBase_Widget? m_CounterParent;
    public GUIBase_Label? m_Counter;
    /// <summary>
    /// ShowCounter reads this to choose its icon, so it has to be set before the counter is shown.
    /// </summary>
    public E_MissionType m_MissionType = E_MissionType.None;
    public GUIBase_Widget? m_KillAllZombies, m_ProtectObjects, m_TimeDefense, m_CarryObjects;
    public GUIBase_Widget? m_RepairIndicator;
    public bool m_RepairIndicatorShow;
    public bool m_CounterShow;
    public GUIBase_Widget? m_CarryObjectParent;
    public bool m_CarryObjectShow;
    private bool m_CriticalShown;
    /// <summary>
    /// Tells how m_CounterShown is to be read: 75 is "75" as a count but "1:15" as a time, so equal
    /// numbers alone do not mean equal text.
    /// </summary>
    private bool m_CounterIsTime;
    /// <summary>
    /// Starts at a value that no int and no clamped time can equal, so the first write always
    /// reaches the label.
    /// </summary>
    private long m_CounterShown = long.MinValue;

    public static readonly string s_HealthParent = "Health";
    public static readonly string s_HealthName = "Health";
    public static readonly string s_HealthTextName = "HealthText";
    public static readonly string s_HealthFullName = "HealthFull";
    public static readonly string s_HealthCriticalName = "CriticalIndicator";
    public static readonly string s_CounterParent = "Counter";
    public static readonly string s_CarryObjectParent = "CarryObject";
    public static readonly string s_ObjectHPParent1 = "Shield1";
    public static readonly string s_ObjectHPParent2 = "Shield2";
    public static readonly string s_ObjectHPText1 = "Shield1Text";
    public static readonly string s_ObjectHPText2 = "Shield2Text";

    /// <summary>
    /// The handler and the object it was added to are both kept, so OnDestroy detaches from that
    /// same object even if the game instance has changed.
    /// </summary>
    private PersistenInfoChanged? m_MoneyChanged;
    private PlayerPersistantInfo? m_MoneySource;
    // Whole numbers shown often: their texts are all made with the HUD, since an ammunition count meets a number it
    // never showed before at many a shot long after the fight began.
    private static string[] s_Numbers = MakeNumbers(1000);

    private static string[] MakeNumbers(int count)
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>
    /// Makes the whole numbers below <paramref name="count"/> ahead, as a level loads: an arena's score counts up through
    /// every value past a thousand, each a new text otherwise.
    /// </summary>
    public static void PrepareNumbers(int count)
    {
        var had = s_Numbers;
        // The table only grows: asking for 500 when 1000 are there does nothing. Texts already
        // made are carried over, and the new array replaces the old one only once it is full.
        if (count <= had.Length) return;
        var texts = new string[count];
        Array.Copy(had, texts, had.Length);
        for (var i = had.Length; i < count; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        s_Numbers = texts;
    }

    /// <summary>
    /// A negative number or one beyond the table is formatted anew on each call.
    /// </summary>
    public static string NumberText(int n) =>
        n >= 0 && n < s_Numbers.Length ? s_Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    public override void Init()
    {
        var layout = FindMainLayout();
        if (layout is null) return;
        m_HealthParent = layout.GetWidget(s_HealthParent);
        m_HealthText = layout.GetWidget(s_HealthTextName);
        m_HealthCritical = layout.GetWidget(s_HealthCriticalName);
        for (var i = 0; i < MAX_SEGMENTS; i++)
        {
            m_Health[i] = GuiBaseUtils.PrepareSprite(layout, s_HealthName + i.ToString(CultureInfo.InvariantCulture));
            // Frames and fills stay hidden until InitHealth knows how many segments the player
            // has.
            m_Health[i]?.Widget?.Show(false, true);
            m_HealthFull[i] = GuiBaseUtils.PrepareSprite(layout, s_HealthFullName + i.ToString(CultureInfo.InvariantCulture));
            m_HealthFull[i]?.Widget?.Show(false, true);
        }
        m_HealthAnimators = Array.Empty<HealthAnimator?>();
        // Makes the next LateUpdate build the row again from the sprites just looked up.
        m_HealthInitialized = false;

        m_CounterParent = layout.GetWidget(s_CounterParent);
        m_Counter = m_CounterParent is null ? null : m_CounterParent.GetComponentInChildren<GUIBase_Label>();
        m_Counter?.HoldRoom(CounterGlyphs);
        m_KillAllZombies = layout.GetWidget("KillAllZombies");
        m_ProtectObjects = layout.GetWidget("ProtectObjects");
        m_TimeDefense = layout.GetWidget("TimeDefense");
        m_CarryObjects = layout.GetWidget("CarryObjects");
        m_RepairIndicator = layout.GetWidget("Repair");
        // Has to follow the lookup of m_Counter, or the starting "0" would have no label to go to.
        SetCounter(0);
        m_CarryObjectParent = layout.GetWidget(s_CarryObjectParent);

        ObjectHPs.Clear();
        ObjectHPs.Add(new ObjectHP { m_Parent = layout.GetWidget(s_ObjectHPParent1), m_Text = GuiBaseUtils.PrepareLabel(layout, s_ObjectHPText1) });
        ObjectHPs.Add(new ObjectHP { m_Parent = layout.GetWidget(s_ObjectHPParent2), m_Text = GuiBaseUtils.PrepareLabel(layout, s_ObjectHPText2) });

        var money = layout.GetWidget("Money");
        Money = new MoneyInfo(money, GuiBaseUtils.PrepareLabel(layout, "MoneyText"), 0);
        m_MoneySource = Core.Game.Instance?.PlayerPersistentInfo;
        if (m_MoneySource is not null)
        {
            m_MoneyChanged = Money.MoneyChanges;
            m_MoneySource.OnRoundMoneyChanged += m_MoneyChanged;
        }
    }

    /// <summary>
    /// Without this the event would go on holding the MoneyInfo and its label, and calling it,
    /// after the HUD is gone.
    /// </summary>
    public override void OnDestroy()
    {
        if (m_MoneySource is not null && m_MoneyChanged is not null) m_MoneySource.OnRoundMoneyChanged -= m_MoneyChanged;
        m_MoneySource = null;
    }

    /// <summary>
    /// With the last drawn health at zero, the next UpdateHealth sees a gain and not a loss: lit
    /// segments swell, and there is no shake or hit flash.
    /// </summary>
    public override void Reset()
    {
        m_ActualHealthSegments = 0;
        m_ActualHealthSegmentsFloat = 0f;
    }

    public override bool VisibleOnStart() => true;

    /// <summary>"m:ss" of a time rounded once to whole seconds (halves to even).</summary>
    public static string FormatTime(float seconds)
    {
        // Rounding comes before the split into minutes and seconds, so 59.6 gives 60 and then
        // "1:00", never "0:60".
        var total = WholeSeconds(seconds);
        var m = total / 60;
        var s = total % 60;
        return m.ToString(CultureInfo.InvariantCulture) + (s > 9 ? ":" : ":0") + s.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Negative times count as 0. Halves go to the even second, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    private static long WholeSeconds(float seconds) => Math.Max((long)Math.Round(seconds, MidpointRounding.ToEven), 0L);

    /// <summary>Segments of the health row for a maximum health, never more than the row has widgets.</summary>
    public static int MaxSegments(float maxHealth) => Math.Clamp((int)MathF.Ceiling(maxHealth / Player.Player.HealthSegment), 0, MAX_SEGMENTS);

    public static float HealthInSegments(float health) => health / Player.Player.HealthSegment;

    /// <summary>
    /// Rounds up, so any health above zero lights at least one segment, and 2.1 segments light
    /// three. The max must not be negative, since Math.Clamp throws when its bounds are crossed.
    /// </summary>
    public static int LitSegments(float health, int max) => Math.Clamp((int)MathF.Ceiling(HealthInSegments(health)), 0, max);

    /// <summary>Alpha of a flash envelope at timer t; a played-once flash sets t to -1 at its end, a repeating one wraps.</summary>
    public static float ComputeAlpha(ref float t, float peak, float blendIn, float showHold, float blendOut, float hideHold, bool onlyOnce)
    {
        var total = blendIn + showHold + blendOut + hideHold;
        if (t > total)
        {
            if (onlyOnce)
            {
                t = -1f;
                return 0f;
            }
            // The time past the end is carried into the next cycle, which keeps the pulse even:
            // with a total of 1.7, a timer of 1.75 goes on at 0.05. One cycle at most is taken off
            // per call.
            t -= total;
        }
        if (t <= blendIn) return t / blendIn * peak;
        if (t <= blendIn + showHold) return peak;
        // Falls in a straight line from the peak to 0. For the hit flash at t = 0.8, 0.25 of the
        // 0.5 s fade has passed, so a peak of 0.7 gives 0.35.
        if (t <= blendIn + showHold + blendOut) return (1f - (t - blendIn - showHold) / blendOut) * peak;
        return 0f;
    }

    /// <summary>
    /// Shows a plain count. The text is also written when the number is the same but the label last
    /// held a time.
    /// </summary>
    public void SetCounter(int value)
    {
        if (m_CounterIsTime || value != m_CounterShown) m_Counter?.SetNewText(NumberText(value));
        m_CounterIsTime = false;
        m_CounterShown = value;
    }

    /// <summary>The mission passes its clock every frame; the text is made again only when the whole second changes.</summary>
    public void SetCounterTime(float seconds)
    {
        var whole = WholeSeconds(seconds);
        if (m_CounterIsTime && whole == m_CounterShown) return;
        m_CounterIsTime = true;
        m_CounterShown = whole;
        m_Counter?.SetNewText(TimeText(whole));
    }

    // The texts of the whole seconds a mission clock shows, each made once.
    private static readonly string?[] s_Times = new string?[3600];

    private static string TimeText(long whole)
    {
        // Times of an hour or more lie outside the table and are formatted each time they are
        // asked for.
        if (whole < 0 || whole >= s_Times.Length) return FormatTime(whole);
        if (s_Times[whole] is { } known) return known;
        // a clock that shows this second goes on to show every second below it, one a second for the rest of the
        // fight: their texts are made now, with the first
        for (var s = whole; s >= 0; s--) s_Times[s] ??= FormatTime(s);
        // Cannot be null, since the loop above starts at this very second and fills its slot.
        return s_Times[whole]!;
    }

    public void ShowCounter(bool show)
    {
        m_CounterParent?.Show(show, true);
        // All four icons are hidden first, so after a change of mission type only the matching one
        // is left; other types show none.
        m_KillAllZombies?.Show(false, true);
        m_ProtectObjects?.Show(false, true);
        m_TimeDefense?.Show(false, true);
        m_CarryObjects?.Show(false, true);
        if (show)
        {
            var icon = m_MissionType switch
            {
                E_MissionType.KillZombies => m_KillAllZombies,
                E_MissionType.TimeDefense => m_TimeDefense,
                E_MissionType.ProtectObjects => m_ProtectObjects,
                E_MissionType.CarryResources => m_CarryObjects,
                _ => null,
            };
            icon?.Show(true, true);
        }
        m_CounterShow = show;
    }

    public void ShowCarryObjectIcon(bool show)
    {
        m_CarryObjectParent?.Show(show, true);
        m_CarryObjectShow = show;
    }

    /// <summary>
    /// Null is turned away before the search because free bars hold a null obj and would match it.
    /// </summary>
    private ObjectHP? BarOf(GameObject? obj)
    {
        if (obj is null) return null;
        for (var i = 0; i < ObjectHPs.Count; i++)
            if (ReferenceEquals(ObjectHPs[i].obj, obj)) return ObjectHPs[i];
        return null;
    }

    /// <summary>
    /// Takes the first free bar. With both taken, the object gets no bar and only a warning is
    /// logged. Each call uses up a bar, so register an object once.
    /// </summary>
    public void RegisterObjectHP(GameObject? obj)
    {
        if (obj is null) return;
        for (var i = 0; i < ObjectHPs.Count; i++)
        {
            if (ObjectHPs[i].used) continue;
            ObjectHPs[i].Use(obj);
            return;
        }
        Debug.LogWarning("RegisterObjectHP - can't find free sprite for object: " + obj.name);
    }

    public void UnregisterObjectHP(GameObject? obj)
    {
        if (obj is null) return;
        var bar = BarOf(obj);
        if (bar is null)
        {
            Debug.LogWarning("UnregisterObjectH - can't find object: " + obj.name);
            return;
        }
        // The blink runs on the widget and not on the bar's data, so it must be stopped here or it
        // would go on after the bar is freed.
        bar.m_Parent?.StopAllCoroutines();
        bar.Free();
    }

    /// <summary>
    /// Takes hp as a fraction of 1 for an object that is already registered; an unknown object only
    /// logs a warning.
    /// </summary>
    public void SetObjectHP(GameObject? obj, float hp, bool highlight)
    {
        if (obj is null) return;
        var bar = BarOf(obj);
        if (bar is null)
        {
            Debug.LogWarning("Unregistered 'ObjectHP' object: " + obj.name);
            return;
        }
        // Rounds up, so 0.734 reads "74%" and an object with a trace of health left does not read
        // "0%".
        bar.m_Text?.SetNewText(((int)MathF.Ceiling(hp * 100f)).ToString(CultureInfo.InvariantCulture) + "%");
        if (highlight)
        {
            // A bar already blinking is left alone, as a second coroutine would disturb the rhythm
            // of the first.
            if (bar.highlight || bar.m_Parent is null) return;
            bar.highlight = true;
            bar.m_Parent.StartCoroutine(BlinkRed(bar.m_Parent));
            return;
        }
        // The blink may be stopped in its red phase, so the normal colour is written here and not
        // left to the coroutine.
        if (bar.m_Parent is not null) bar.m_Parent.m_Color = normal;
        if (!bar.highlight) return;
        bar.highlight = false;
        bar.m_Parent?.StopAllCoroutines();
    }

    private static IEnumerator BlinkRed(GUIBase_Widget w)
    {
        while (true)
        {
            w.m_Color = red;
            yield return new WaitForSeconds(0.13f);
            w.m_Color = normal;
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>
    /// One icon serves all bars: it goes on with the first object under repair and off only when
    /// none is left. A null obj changes no bar and just works out the icon's state again.
    /// </summary>
    public void ShowRepairIndicator(GameObject? obj, bool show)
    {
        var any = false;
        for (var i = 0; i < ObjectHPs.Count; i++)
        {
            var bar = ObjectHPs[i];
            if (!bar.used) continue;
            if (obj is not null && ReferenceEquals(bar.obj, obj)) bar.Repair(show);
            any |= bar.IsRepairing();
        }
        // Acts only when the state flips, so repeated calls neither restart the blink nor add
        // another one.
        if (any && !m_RepairIndicatorShow)
        {
            m_RepairIndicatorShow = true;
            if (m_RepairIndicator is null) return;
            m_RepairIndicator.Show(true, true);
            m_RepairIndicator.StartCoroutine(BlinkRepair(m_RepairIndicator));
        }
        else if (!any && m_RepairIndicatorShow)
        {
            m_RepairIndicatorShow = false;
            if (m_RepairIndicator is null) return;
            m_RepairIndicator.StopAllCoroutines();
            m_RepairIndicator.Show(false, true);
        }
    }

    private static IEnumerator BlinkRepair(GUIBase_Widget w)
    {
        while (true)
        {
            w.m_FadeAlpha = 0.33f;
            yield return new WaitForSeconds(0.25f);
            w.m_FadeAlpha = 0.66f;
            yield return new WaitForSeconds(0.25f);
        }
    }

    // ---- health ----

    private static Agents.AgentHuman? PlayerAgent => Player.Player.Instance?.Owner;

    public override void LateUpdate(float deltaTime)
    {
        // Holds the state before this frame, so the frame that builds the row also draws it,
        // forced and even while the HUD is hidden.
        var built = m_HealthInitialized;
        if (!built) InitHealth();
        // While hidden, the health, its animations and the money stand still; they catch up once
        // the HUD is visible again.
        if (built && !m_Visible) return;
        UpdateHealth(!built);
        UpdateCriticalHealth(deltaTime);
        for (var i = 0; i < m_HealthAnimators.Length; i++) m_HealthAnimators[i]?.Update(deltaTime);
        var tm = TimeManager.Instance;
        // Money rolls on the real delta if there is a TimeManager, and on the frame's delta
        // otherwise.
        Money?.Update(tm is not null ? tm.GetRealDeltaTime() : deltaTime);
    }

    private void InitHealth()
    {
        var agent = PlayerAgent;
        // No player yet: the row stays unbuilt and the next LateUpdate tries again.
        if (agent is null) return;
        var max = MaxSegments(agent.BlackBoard.RealMaxHealth);
        m_HealthAnimators = new HealthAnimator?[max];
        for (var i = 0; i < max; i++)
        {
            m_Health[i]?.Widget?.Show(true, true);
            m_HealthAnimators[i] = new HealthAnimator(m_Health[i], m_HealthFull[i]);
        }
        // The count starts as if the row were full while the fraction takes the true health. With
        // 3.4 of 5 segments, UpdateHealth then sees 4 lit against 5 and hides the last fill, but
        // finds no loss and so plays no shake or flash.
        m_ActualHealthSegments = max;
        m_ActualHealthSegmentsFloat = HealthInSegments(agent.BlackBoard.Health);
        m_HealthInitialized = true;
    }

    /// <summary>
    /// Redraws the row from the player's health. Pass forced when the widgets' visibility may have
    /// been changed from outside, as it is then written even with the same number of lit segments.
    /// </summary>
    public void UpdateHealth(bool forced)
    {
        var agent = PlayerAgent;
        if (!m_HealthInitialized || agent is null) return;
        // The row keeps the length it was built with, so a maximum health raised later must not
        // index past the animators.
        var max = Math.Min(MaxSegments(agent.BlackBoard.RealMaxHealth), m_HealthAnimators.Length);
        var h = HealthInSegments(agent.BlackBoard.Health);
        var lit = LitSegments(agent.BlackBoard.Health, max);
        // Changes below a hundredth of a segment start nothing, unless they light or put out a
        // whole segment.
        if (MathF.Abs(h - m_ActualHealthSegmentsFloat) >= 0.01f || lit != m_ActualHealthSegments)
        {
            var delta = h - m_ActualHealthSegmentsFloat;
            if (delta < 0f)
            {
                // The whole row shakes on a loss, not just the segment that was hit.
                for (var i = 0; i < max; i++) m_HealthAnimators[i]?.DecreaseHealthAnimation();
                m_HealthHitTimer = 0f;
            }
            for (var i = 0; i < max; i++)
            {
                // After a loss the last lit segment is faded to the share it still holds: 2.4
                // segments light 3, and index 2 gets 1 - 3 + 2.4 = 0.4.
                if (delta < 0f && i == lit - 1) SetPartial(i, MathF.Abs(1f - lit + h));
                else
                {
                    // Must be asked before SetPartial overwrites the alpha; a segment that was
                    // partly empty swells as it fills up.
                    if (PartialActive(i)) m_HealthAnimators[i]?.IncreaseHealthAnimation();
                    SetPartial(i, 1f);
                }
            }
        }
        m_ActualHealthSegmentsFloat = h;
        if (lit == m_ActualHealthSegments && !forced) return;
        if (lit > m_ActualHealthSegments)
            for (var i = Math.Max(m_ActualHealthSegments, 0); i < lit; i++) m_HealthAnimators[i]?.IncreaseHealthAnimation();
        for (var i = 0; i < lit; i++) m_Health[i]?.Widget?.Show(true, true);
        for (var i = lit; i < max; i++)
        {
            // Spent segments keep their frame and lose only the fill.
            m_Health[i]?.Widget?.Show(true, false);
            m_HealthFull[i]?.Widget?.Show(false, true);
        }
        m_ActualHealthSegments = lit;
    }

    private void SetPartial(int i, float r)
    {
        if (m_HealthFull[i]?.Widget is not { } w) return;
        w.m_FadeAlpha = r;
        w.m_Color = new Color(r, r, r, r);
    }

    /// <summary>
    /// Reads the share back from the alpha that SetPartial stored; 0.99 leaves room for a value
    /// that is as good as full.
    /// </summary>
    private bool PartialActive(int i) => m_HealthFull[i]?.Widget is { } w && w.m_FadeAlpha < 0.99f;

    /// <summary>
    /// Drives one overlay for two causes: a single flash after a hit, which takes precedence, and a
    /// repeating pulse while fewer than three segments are lit.
    /// </summary>
    public void UpdateCriticalHealth(float delta)
    {
        var agent = PlayerAgent;
        if (agent is null || !m_Visible || m_HealthCritical is null) return;
        var lit = LitSegments(agent.BlackBoard.Health, MAX_SEGMENTS);
        if (lit >= 3 && m_HealthHitTimer < 0f)
        {
            ShowCritical(false);
            return;
        }
        ShowCritical(true);
        if (m_HealthHitTimer >= 0f)
        {
            m_HealthHitTimer += delta;
            m_HealthCriticalMaxAlpha = 0.7f;
            // Held at 0 during the hit flash, so a pulse that follows fades in from nothing.
            m_HealthCriticalTimer = 0f;
            m_HealthCritical.m_FadeAlpha = ComputeAlpha(ref m_HealthHitTimer, 0.7f, HitHealthBlendIn, HitHealthShowHold, HitHealthBlendOut, HitHealthHideHold, true);
            return;
        }
        // The pulse is stronger at the end: a peak of 0.35 with two segments lit and 0.5 with one
        // or none.
        m_HealthCriticalMaxAlpha = lit > 1 ? 0.35f : 0.5f;
        m_HealthCriticalTimer += delta;
        m_HealthCritical.m_FadeAlpha = ComputeAlpha(ref m_HealthCriticalTimer, m_HealthCriticalMaxAlpha, CritHealthBlendIn, CritHealthShowHold, CritHealthBlendOut, CritHealthHideHold, false);
    }

    // Shows are queued until the GUI's late step, so the wanted state is kept here rather than read back.
    private void ShowCritical(bool on)
    {
        if (on == m_CriticalShown || m_HealthCritical is null) return;
        m_CriticalShown = on;
        m_HealthCritical.Show(on, false);
    }

    protected override void ShowWidgets(bool on)
    {
        if (on) m_HealthParent?.Show(true, false);
        else m_HealthParent?.Show(false, true);
        if (on)
        {
            // Forced, because showing or hiding the parent may have touched the segments although
            // the health is the same.
            UpdateHealth(true);
            UpdateCriticalHealth(0.01f);
        }
        m_RepairIndicator?.Show(on && m_RepairIndicatorShow, true);
        m_HealthText?.Show(on, true);
        // Goes through ShowCounter so that the mission's icon is chosen again. Hiding touches only
        // the parent and leaves m_CounterShow as it was, for the next time the HUD comes on.
        if (on && m_CounterShow) ShowCounter(true);
        else m_CounterParent?.Show(false, true);
        m_CarryObjectParent?.Show(on && m_CarryObjectShow, true);
        for (var i = 0; i < ObjectHPs.Count; i++)
        {
            var bar = ObjectHPs[i];
            if (!bar.used) continue;
            if (!on) bar.Hide(false);
            else if (bar.visible) bar.Show();
        }
        Money?.m_Parent?.Show(on, true);
    }
}
