/*
 * Projects the ground positions of zombies and mission objects onto a round HUD disc, turned so
 * that the player's forward points up. Init looks up the sprites and derives the radii and the
 * range; until then the sprites are null and drawing skips them. LateUpdate advances the pulse
 * clock, and either it or LateUpdate100ms refreshes the blips through UpdateRadar, which takes
 * their red from that clock. Gameplay fills the slots in SpecialObjects through RegisterObject and
 * UnregisterObject, and the next refresh shows or hides their marks. The slots exist from
 * construction, so registering does not depend on Init.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Hud;

/// <summary>
/// The round radar around the player: a blip per zombie of the current zone within range, up to five mission objects,
/// a pulse ring every 2 s that makes the blips glow and, with the radar upgrade, a warning for a zombie close behind.
/// </summary>
public sealed class HudRadar : HudComponent
{
    public sealed class SpecialObject
    {
        public GUIBase_Sprite? sprite;
        public GuiHUD.E_RadarObjectType objType;
        public GameObject? obj;
        public bool highlight;

        public bool used => obj is not null;

        public void Use(GameObject o) => obj = o;

        public void Free() => obj = null;
    }

    public const int MaxBlips = 9;
    public const float RadarMaxRange = 15f;
    public const float RadarLowRange = 10f;
    public const float ZombieBehindRange = 3.3f;
    /// <summary>
    /// The window runs from a quarter turn plus 0.3 rad to three quarters minus 0.3 rad: 1.5708 +
    /// 0.3 = 1.8708 and 4.7124 - 0.3 = 4.4124. It is symmetric about a half turn because IsBehind
    /// gets an angle that has not been wrapped to -π..π.
    /// </summary>
    public const float ZombieBehindMinAngle = 1.8707964f;
    public const float ZombieBehindMaxAngle = 4.4123888f;
    public const float PulseTime = 0.8f;
    public const float PulseFadeTime = 1.0f;
    public const float DelayBetweenPulses = 2.0f;
    public const float PulseRadarHighlightBlendInStart = 0.6f;
    public const float PulseRadarHighlightBlendInStop = 1.0f;
    public const float PulseRadarHighlightTime = 1.1f;
    public const float PulseRadarHighlightFade = 1.5f;
    public const float EdgeMargin = 44f;
    public const int LowRangeTextId = 3000100;
    public const int MaxRangeTextId = 3000110;

    public static readonly string[] s_RadarEnemyNames;
    public static readonly string s_RadarName = "Radar";
    public static readonly string s_RadarCenterName = "Center";
    public static readonly string s_PulseName = "Pulse";
    public static readonly string s_CarryObjectSourceName = "CarryObjectSource";
    public static readonly string s_CarryObjectTargetName = "CarryObjectTarget";
    public static readonly string s_RadarTargetName = "RadarTarget";
    public static readonly string s_ProtectObjectName1 = "ProtectObject1";
    public static readonly string s_ProtectObjectName2 = "ProtectObject2";

    static HudRadar()
    {
        s_RadarEnemyNames = new string[MaxBlips];
        for (var i = 0; i < MaxBlips; i++) s_RadarEnemyNames[i] = "Enemy" + (i + 1);
    }

    public readonly List<SpecialObject> SpecialObjects = new(5);
    public GUIBase_Sprite? Radar;
    public GUIBase_Sprite? RadarCenter;
    public GUIBase_Sprite? Pulse;
    public GUIBase_Widget? EnemyBehind;
    public GUIBase_Widget? EnemyBehindBck;
    public readonly GUIBase_Sprite?[] RadarEnemies = new GUIBase_Sprite?[MaxBlips];
    public float PulseTimer;
    public float RadarRange = RadarLowRange;
    public float RadarScreenRadius;
    public float RadarCenterRadius;

    /// <summary>Whether the last refresh raised the behind warning.</summary>
    public bool ZombieBehind { get; private set; }

    public override void Init()
    {
        var layout = FindMainLayout();
        if (layout is null) return;
        Radar = Sprite(layout, s_RadarName);
        RadarCenter = Sprite(layout, s_RadarCenterName);
        Pulse = Sprite(layout, s_PulseName);
        if (Pulse is not null) Pulse.transform.localScale = Vector3.Zero;
        PulseTimer = 0f;
        for (var i = 0; i < MaxBlips; i++) RadarEnemies[i] = Sprite(layout, s_RadarEnemyNames[i]);

        var scale = Radar is not null ? Radar.transform.lossyScale.X : 1f;
        var centreWidth = RadarCenter?.Widget?.GetWidth() ?? 0f;
        var radarWidth = Radar?.Widget?.GetWidth() ?? 0f;
        // Both radii carry the disc's scale. With a disc 300 wide, a centre mark 40 wide and scale
        // 1, RadarCenterRadius is 20 and RadarScreenRadius is (300 - 44) / 2 - 20 = 108, the band
        // between the centre mark's edge and the outer limit.
        RadarCenterRadius = centreWidth * scale * 0.5f;
        RadarScreenRadius = (radarWidth - EdgeMargin) * scale * 0.5f - RadarCenterRadius;

        for (var i = 0; i < SpecialObjects.Count; i++) SpecialObjects[i].sprite = Sprite(layout, s_SlotNames[i]);

        var radarObj = Radar?.gameObject;
        var text = GetChildByName<GUIBase_Label>(radarObj, "Text");
        var low = GetChildByName<GUIBase_Sprite>(radarObj, "RadarLow") ?? Sprite(layout, "RadarLow", false);
        var behind = layout.GetWidget("ZombiesBehind", false);
        var ppi = Core.Game.Instance?.PlayerPersistentInfo;
        if (ppi is not null && ppi.Upgrades.ContainsUpgrade(E_UpgradeID.ImproveRadar))
        {
            RadarRange = RadarMaxRange;
            text?.SetNewText(MaxRangeTextId);
            EnemyBehind = behind;
            EnemyBehindBck = layout.GetWidget("ZombiesBehindBck", false);
        }
        else
        {
            // Without the upgrade the disc takes over the material of RadarLow; that widget serves
            // only as the source and is hidden below in both cases.
            if (low?.Widget is { } lw) Radar?.Widget?.CopyMaterialSettings(lw);
            RadarRange = RadarLowRange;
            text?.SetNewText(LowRangeTextId);
            if (behind is not null) behind.m_FadeAlpha = 0f;
            if (layout.GetWidget("ZombiesBehindBck", false) is { } bck) bck.m_FadeAlpha = 0f;
            EnemyBehind = null;
        }
        low?.Widget?.Show(false, true);
    }

    private static GUIBase_Sprite? Sprite(GUIBase_Layout layout, string name, bool report = true) =>
        layout.GetWidget(name, report)?.GetComponent<GUIBase_Sprite>();

    /// <summary>
    /// Static initialisers run in textual order, so this array has to stay below the name fields it
    /// reads; placed above them it would hold nulls. Its entries pair by index with s_SlotTypes and
    /// so with SpecialObjects.
    /// </summary>
    private static readonly string[] s_SlotNames = { s_CarryObjectSourceName, s_CarryObjectTargetName, s_RadarTargetName, s_ProtectObjectName1, s_ProtectObjectName2 };

    private static readonly GuiHUD.E_RadarObjectType[] s_SlotTypes =
    {
        GuiHUD.E_RadarObjectType.CarryObjectSource, GuiHUD.E_RadarObjectType.CarryObjectTarget, GuiHUD.E_RadarObjectType.Target,
        GuiHUD.E_RadarObjectType.ProtectObject, GuiHUD.E_RadarObjectType.ProtectObject,
    };

    // the slots hold what gameplay registers even before (or without) the HUD's widgets
    public HudRadar()
    {
        for (var i = 0; i < s_SlotTypes.Length; i++) SpecialObjects.Add(new SpecialObject { objType = s_SlotTypes[i] });
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    public override void LateUpdate(float deltaTime)
    {
        UpdatePulse(deltaTime);
        // The blips are refreshed here on UltraHigh and in LateUpdate100ms on the other grades, so
        // just one of the two does the work.
        if (DeviceInfo.PerformanceGrade == DeviceInfo.Performance.UltraHigh) UpdateRadarInternal(false);
    }

    public override void LateUpdate100ms()
    {
        if (DeviceInfo.PerformanceGrade != DeviceInfo.Performance.UltraHigh) UpdateRadarInternal(false);
    }

    public void UpdatePulse(float delta)
    {
        PulseTimer += delta;
        var w = Pulse?.Widget;
        if (PulseTimer > DelayBetweenPulses)
        {
            // Subtracting the period instead of zeroing keeps the overshoot: 2.03 becomes 0.03, so
            // the rhythm does not drift. One call takes off one period at most.
            PulseTimer -= DelayBetweenPulses;
            if (w is not null)
            {
                w.Show(true, false);
                w.m_FadeAlpha = 0.5f;
            }
        }
        if (Pulse is null || w is null) return;
        if (PulseTimer <= PulseTime)
        {
            // The ring grows slowly at first and fastest at the end: scale 0 at t = 0, 0.29 at 0.4
            // and 1 at 0.8.
            var s = 1f - MathF.Cos(PulseTimer / PulseTime * MathF.PI * 0.5f);
            Pulse.transform.localScale = new Vector3(s, s, s);
        }
        else if (PulseTimer <= PulseFadeTime)
        {
            w.m_FadeAlpha = (1f - (PulseTimer - PulseTime) / (PulseFadeTime - PulseTime)) * 0.5f;
        }
        else if (w.IsVisible())
        {
            w.Show(false, false);
        }
    }

    /// <summary>The red of the zombie blips at pulse time t: 0.5, rising to 1 as the ring passes, back to 0.5.</summary>
    public static float GetPulseModificator(float t)
    {
        if (t < PulseRadarHighlightBlendInStart) return 0.5f;
        // At t = 0.8 this gives 0.5 + 0.5 * 0.2 / 0.4 = 0.75; the fall further down gives the same
        // at t = 1.3.
        if (t < PulseRadarHighlightBlendInStop)
            return 0.5f + 0.5f * (t - PulseRadarHighlightBlendInStart) / (PulseRadarHighlightBlendInStop - PulseRadarHighlightBlendInStart);
        if (t <= PulseRadarHighlightTime) return 1f;
        if (t < PulseRadarHighlightFade)
            return 1f - 0.5f * (t - PulseRadarHighlightTime) / (PulseRadarHighlightFade - PulseRadarHighlightTime);
        return 0.5f;
    }

    public float GetPulseModificator() => GetPulseModificator(PulseTimer);

    /// <summary>Blip scale for a zombie at ground distance d: nearer ones larger.</summary>
    public static float BlipScale(float d, float range) => Math.Clamp((1f - d / range) * 2f, 0.9f, 1.5f);

    /// <summary>Whether a zombie at full distance <paramref name="distance"/> and raw angle difference counts as close behind.</summary>
    public static bool IsBehind(float distance, float angleDifference) =>
        distance < ZombieBehindRange && MathF.Abs(angleDifference) > ZombieBehindMinAngle && MathF.Abs(angleDifference) < ZombieBehindMaxAngle;

    /// <summary>Offset from the centre mark of a thing at bearing difference θ and radius k (HUD y grows downwards).</summary>
    public static Vector3 BlipOffset(float theta, float k) => new(MathF.Sin(theta) * k, -MathF.Cos(theta) * k, 0f);

    /// <summary>
    /// The angle is 0 along +x and -π/2 along +z. Facing +z, a thing towards +x therefore has θ = 0
    /// - (-π/2) = π/2, and BlipOffset puts it at (k, 0), on the right; one straight ahead has θ = 0
    /// and lands at (0, -k), at the top.
    /// </summary>
    public static float Bearing(float x, float z) => MathF.Atan2(-z, x);

    public void UpdateRadarInternal(bool forced) => UpdateRadar(Mission.Instance?.CurrentGameZone?.Enemies, forced);

    /// <summary>Blips for the agents in range, the behind warning and the mission objects' marks.</summary>
    public void UpdateRadar(List<AgentHuman>? agents, bool forced)
    {
        if (Camera.main is null) return;
        var player = Player.Player.Instance?.Owner;
        if (player is null || !player) return;
        // A forced refresh skips this test and also hides unused widgets that already report
        // themselves hidden; ShowWidgets forces one while the HUD is being switched on.
        if (!forced && !(IsVisible() && IsEnabled())) return;

        var p = player.Position;
        var f = player.Forward;
        var heading = Bearing(f.X, f.Z);
        var red = GetPulseModificator();
        var centre = RadarCenter is not null ? RadarCenter.transform.position : Vector3.Zero;
        var behind = false;
        var used = 0;
        if (agents is not null)
        {
            for (var i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                if (a is null || !a) continue;
                var ap = a.Position;
                var dx = ap.X - p.X;
                var dz = ap.Z - p.Z;
                var d = MathF.Sqrt(dx * dx + dz * dz);
                if (!(d < RadarRange)) continue;
                var ux = d > 0.00001f ? dx / d : 0f;
                var uz = d > 0.00001f ? dz / d : 0f;
                var bearing = Bearing(ux, uz);
                var theta = bearing - heading;
                // Tested before the blip limit, so a tenth zombie in range can still raise the
                // warning. The distance here includes height, and the ground distance is never
                // longer, so with a range of 10 or 15 the check above drops no zombie that is
                // within 3.3.
                if (IsBehind(Vector3.Distance(ap, p), bearing - heading)) behind = true;
                // nine blips: the zombies beyond them go unshown
                if (used >= MaxBlips) continue;
                // Blips are handed out in list order, not by nearness, and the next refresh may
                // give a zombie another one. A missing sprite still uses up its place.
                var blip = RadarEnemies[used++];
                if (blip is null) continue;
                // The radius starts at the centre mark's edge, not its middle: with radii 20 and
                // 108, a zombie at half range sits 0.5 * 108 + 20 = 74 from the centre.
                blip.transform.position = centre + BlipOffset(theta, d / RadarRange * RadarScreenRadius + RadarCenterRadius);
                // At range 10 the scale is 1.5 up to 2.5 units away, 1.0 at 5 and 0.9 from 5.5 on.
                var s = BlipScale(d, RadarRange);
                blip.transform.localScale = new Vector3(s, s, 0f);
                if (blip.Widget is { } bw)
                {
                    if (!bw.IsVisible()) bw.Show(true, false);
                    bw.m_Color = new Color(red, 0f, 0f, 1f);
                }
            }
        }
        for (var i = used; i < MaxBlips; i++)
            if (RadarEnemies[i]?.Widget is { } w && (forced || w.IsVisible())) w.Show(false, false);
        ZombieBehind = behind;
        EnemyBehind?.Show(behind, true);
        EnemyBehindBck?.Show(behind, false);

        for (var i = 0; i < SpecialObjects.Count; i++)
        {
            var slot = SpecialObjects[i];
            var w = slot.sprite?.Widget;
            if (slot.obj is { } o && o)
            {
                var op = o.transform.position;
                var dx = op.X - p.X;
                var dz = op.Z - p.Z;
                var d = MathF.Sqrt(dx * dx + dz * dz);
                var theta = (d > 0.00001f ? Bearing(dx / d, dz / d) : 0f) - heading;
                // Clamping pins a mark to the rim when its object is out of range, so it still
                // points the way; zombies out of range are dropped instead.
                var k = Math.Clamp(d / RadarRange, 0f, 1f) * RadarScreenRadius + RadarCenterRadius;
                if (slot.sprite is not null) slot.sprite.transform.position = centre + BlipOffset(theta, k);
                if (w is null) continue;
                if (!w.IsVisible()) w.Show(true, false);
                // While the slot is highlighted the alpha is left to the coroutine started in
                // HighlightObject, which this write would disturb. Once the highlight ends, the
                // next refresh restores 1.
                if (!slot.highlight) w.m_FadeAlpha = 1f;
            }
            else if (w is not null && (forced || w.IsVisible()))
            {
                w.Show(false, false);
            }
        }
    }

    protected override void ShowWidgets(bool on)
    {
        Radar?.Widget?.Show(on, true);
        if (on)
        {
            // Pulse is not shown here; it comes back when UpdatePulse starts the next period.
            RadarCenter?.Widget?.Show(true, false);
            UpdateRadarInternal(true);
            return;
        }
        // the blips and marks are the disc's siblings: they go with it
        RadarCenter?.Widget?.Show(false, false);
        Pulse?.Widget?.Show(false, false);
        for (var i = 0; i < MaxBlips; i++) RadarEnemies[i]?.Widget?.Show(false, false);
        for (var i = 0; i < SpecialObjects.Count; i++) SpecialObjects[i].sprite?.Widget?.Show(false, false);
        EnemyBehind?.Show(false, true);
        EnemyBehindBck?.Show(false, false);
    }

    /// <summary>
    /// Takes the first free slot of the type. ProtectObject has two slots and the other slot types
    /// one, so a third object to protect is not stored and only logs the warning.
    /// </summary>
    public void RegisterObject(GameObject? obj, GuiHUD.E_RadarObjectType objType)
    {
        if (obj is null) return;
        for (var i = 0; i < SpecialObjects.Count; i++)
        {
            var s = SpecialObjects[i];
            if (s.objType != objType || s.used) continue;
            s.Use(obj);
            return;
        }
        Debug.LogWarning("RegisterObject - can't find free sprite for type: " + objType);
    }

    /// <summary>
    /// Finds the slot by reference, whatever its type, and changes the first match. Returning early
    /// when the state is unchanged keeps a second blink coroutine from starting on the same widget.
    /// A null obj matches no slot and ends in the warning.
    /// </summary>
    public void HighlightObject(GameObject? obj, bool highlight)
    {
        for (var i = 0; i < SpecialObjects.Count; i++)
        {
            var s = SpecialObjects[i];
            if (obj is null || !ReferenceEquals(s.obj, obj)) continue;
            if (s.highlight == highlight) return;
            s.highlight = highlight;
            if (s.sprite?.Widget is not { } w) return;
            if (highlight) w.StartCoroutine(GuiHUD.HighlightObject(w));
            else w.StopAllCoroutines();
            return;
        }
        Debug.LogWarning("HighlightObject - can't find object: " + obj);
    }

    /// <summary>
    /// The loop goes on after a match, so an object that holds both ProtectObject slots is freed
    /// from both. The mark itself is hidden by the next refresh, once obj is null.
    /// </summary>
    public void UnregisterObject(GameObject? obj, GuiHUD.E_RadarObjectType objType)
    {
        if (obj is null) return;
        for (var i = 0; i < SpecialObjects.Count; i++)
        {
            var s = SpecialObjects[i];
            if (s.objType != objType || !ReferenceEquals(s.obj, obj)) continue;
            if (s.highlight) s.sprite?.Widget?.StopAllCoroutines();
            s.Free();
        }
    }

    /// <summary>The objects registered now, in slot order.</summary>
    public IEnumerable<GameObject> RegisteredObjects()
    {
        foreach (var s in SpecialObjects)
            if (s.obj is not null) yield return s.obj;
    }

    /// <summary>The registered objects whose blips blink.</summary>
    public IEnumerable<GameObject> HighlightedObjects()
    {
        foreach (var s in SpecialObjects)
            if (s.obj is not null && s.highlight) yield return s.obj;
    }
}
