/*
 * Runs one purchase station from the player's gaze to the cooldown after a sale. Initialize sets
 * up the offers; Update then judges the gaze and calls DialogStateChanged when it settles or
 * breaks. DialogStateChanged opens the HUD's offer and passes IngameBuyFinished as the callback,
 * which charges the price, hands over the goods and switches the station off. The cooldown is a
 * target for the mission's kill count rather than a timer, and Update switches the station on
 * again once the target is reached and there is something to buy.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>
/// Initialize uses the number as an index into TextIds, so the two orders must stay in step.
/// </summary>
public enum IngameBuyType
{
    RestoreHealth = 0,
    RefillAmmo = 1,
    PowerUp = 2,
    UnlockArea = 3,
}

/// <summary>
/// A station where the player spends the mission's money on health, ammunition, a power-up or an area. Looking at it
/// from inside its trigger opens the HUD's offer; a purchase puts it on a cooldown counted in killed zombies.
/// </summary>
[NESEvent("AreaUnlocked")]
public class IngameBuy : Behaviour
{
    public static readonly int[] TextIds = { 3000400, 3000410, 3000415, 3000420 };

    private const float LookAngle = 35f;
    private const float LookTime = 0.8f;

    public IngameBuyType m_Type;
    public int m_BaseCostInMoneyBags = 1;
    public int m_WavesToEnableFirstTime;
    /// <summary>
    /// Counted in waves, so 1 means 25 kills when a wave has 25 enemies. A negative value closes
    /// the station for good after the first purchase.
    /// </summary>
    public float m_ColldownWaves = 1f;

    [NonSerialized] public MappingChange? m_MappingChange;
    [NonSerialized] public bool m_Enabled = true;
    [NonSerialized] public bool m_TriggerActivated;
    [NonSerialized] public bool m_AngleOK;
    [NonSerialized] public bool m_ImmediateAngleOK;
    [NonSerialized] public bool m_Visible;
    /// <summary>
    /// Seconds since the gaze last broke off, whether or not the player is looking now; see Update.
    /// </summary>
    [NonSerialized] public float m_TimeAngleOK;
    /// <summary>
    /// The kill count at which the cooldown ends: 0 means no cooldown, and a negative value one
    /// that no kill count can end.
    /// </summary>
    [NonSerialized] public int m_CooldownKills;
    [NonSerialized] public int m_StartCooldownKills;
    /// <summary>One entry per offer; a null entry stands for an icon that could not be loaded.</summary>
    [NonSerialized] public readonly List<GUIBase_Widget?> m_Icons = new();
    [NonSerialized] public readonly List<E_ItemID> m_Powerups = new();
    /// <summary>
    /// Indexes both m_Powerups and m_Icons, which Initialize fills in the same order.
    /// </summary>
    [NonSerialized] public int m_ActualPowerup;
    [NonSerialized] public NESController? m_NESController;
    [NonSerialized] public int m_Description;

    private GuiHUD.IngameBuyCallback? m_Finished;

    public int Description => m_Description;

    private static int WaveSize => ArenaDirector.Instance?.ENEMIES_IN_WAVE ?? 25;

    private static int Kills => Game.Core.Game.Instance?.MissionResultData.KilledZombies ?? 0;

    private static AgentHuman? PlayerAgent => Player.Player.Instance?.Owner;

    private void Awake()
    {
        m_NESController = NESController.Find(gameObject);
        var bars = GetComponentsInChildren<MappingChange>(true);
        m_MappingChange = bars.Length > 0 ? bars[0] : null;
        m_Finished = IngameBuyFinished;
    }

    private void Start() => Initialize();

    public void Initialize()
    {
        m_Description = TextIds[Math.Clamp((int)m_Type, 0, TextIds.Length - 1)];
        m_Icons.Clear();
        m_Powerups.Clear();
        m_ActualPowerup = 0;
        switch (m_Type)
        {
            case IngameBuyType.RestoreHealth: LoadIcon("RestoreHealthIcon"); break;
            case IngameBuyType.RefillAmmo: LoadIcon("RefillAmmoIcon"); break;
            case IngameBuyType.UnlockArea: LoadIcon("UnlockAreaIcon"); break;
            case IngameBuyType.PowerUp:
                m_Powerups.Add(E_ItemID.BoosterDamage);
                m_Powerups.Add(E_ItemID.BoosterSpeed);
                m_Powerups.Add(E_ItemID.BigHeads);
                var equip = Game.Core.Game.Instance?.PlayerPersistentInfo.EquipList;
                // Power-ups the player already has equipped are not offered. If none is left,
                // IsBusy stays true and the offer never opens.
                if (equip is not null) m_Powerups.RemoveAll(equip.ContainsItem);
                // Shuffles from the end down, swapping each entry with one at or before it. The
                // icons are loaded only afterwards, so that they follow the shuffled order.
                for (var i = m_Powerups.Count - 1; i > 0; i--)
                {
                    var j = Random.Range(0, i + 1);
                    (m_Powerups[i], m_Powerups[j]) = (m_Powerups[j], m_Powerups[i]);
                }
                for (var i = 0; i < m_Powerups.Count; i++)
                {
                    switch (m_Powerups[i])
                    {
                        case E_ItemID.BoosterSpeed: LoadIcon("SpeedBoosterIcon"); break;
                        case E_ItemID.BigHeads: LoadIcon("BigHeadsIcon"); break;
                        case E_ItemID.BoosterDamage: LoadIcon("DamageBoosterIcon"); break;
                        default:
                            Debug.LogWarning("Unknown powerup ID!");
                            LoadIcon("");
                            break;
                    }
                }
                break;
            default:
                Debug.LogWarning("Unknown ingame buy type");
                break;
        }
        // Keeps the station closed at first: 2 waves of 25 enemies ask for 50 more kills.
        if (m_WavesToEnableFirstTime > 0) SetCoolDown(m_WavesToEnableFirstTime * WaveSize);
    }

    private void LoadIcon(string iconName)
    {
        var widget = (Resources.Load("IngameBuy/" + iconName, typeof(GameObject)) as GameObject)?.GetComponent<GUIBase_Widget>();
        if (widget is null) Debug.LogWarning("Missing inagame buy icon: " + iconName);
        // A missing icon keeps its place, so the icons stay aligned with the offers.
        m_Icons.Add(widget);
    }

    public int GetCost()
    {
        var player = PlayerAgent;
        if (player is null) return 0;
        var cost = (float)(m_BaseCostInMoneyBags * GameplayData.Instance.MoneyPerZombie());
        switch (m_Type)
        {
            case IngameBuyType.RestoreHealth:
                // Priced by missing health points, with 100 points costing the full base: at a
                // base of 200, a player missing 50 pays 100.
                cost *= (player.BlackBoard.RealMaxHealth - player.BlackBoard.Health) / 100f;
                break;
            case IngameBuyType.RefillAmmo:
                // Priced by the share of rounds missing: at a base of 200, a player three quarters
                // full pays 50.
                cost *= 1f - AmmoFill(player);
                break;
        }
        // Rounding down turns a price below 1 into 0, which IsBuyPossible and NothingToBuy read as
        // nothing to sell.
        return (int)MathF.Floor(cost);
    }

    /// <summary>Rounds carried over rounds that fit, over every weapon; a weapon with an endless reserve counts by its clip.</summary>
    private static float AmmoFill(AgentHuman player)
    {
        var weapons = player.WeaponComponent?.Weapons;
        if (weapons is null) return 1f;
        long have = 0, max = 0;
        foreach (var w in weapons.Values)
        {
            if (w.HasInfiniteReserve)
            {
                have += w.ClipAmmo;
                max += w.MaxAmmoInClip;
                continue;
            }
            have += w.ClipAmmo + w.WeaponAmmo;
            max += w.MaxAmmoInClip + w.MaxAmmoInWeapon;
        }
        // A clip of 10 out of 20 with a reserve of 30 out of 60 gives 40 / 80 = 0.5. With no
        // rounds to count, the player passes as full and the refill costs nothing.
        return max > 0 ? (float)have / max : 1f;
    }

    /// <summary>
    /// Returns 0 when the purchase can go ahead, 1 when the money falls short, 2 when there is no
    /// health to restore, 3 when there is no ammunition to refill and 4 when the station is busy.
    /// Busy is tested first and hides the other reasons.
    /// </summary>
    public int IsBuyPossible()
    {
        if (IsBusy()) return 4;
        var cost = GetCost();
        if (cost == 0 && m_Type == IngameBuyType.RestoreHealth) return 2;
        if (cost == 0 && m_Type == IngameBuyType.RefillAmmo) return 3;
        return cost > GetPPIMoney() ? 1 : 0;
    }

    public bool IsBusy() =>
        Kills < m_CooldownKills || m_CooldownKills < 0 || (m_Type == IngameBuyType.PowerUp && m_Powerups.Count == 0);

    /// <summary>
    /// The "or" belongs to the type pattern, so the zero-cost test applies to health and ammunition
    /// alike.
    /// </summary>
    public bool NothingToBuy() => m_Type is IngameBuyType.RestoreHealth or IngameBuyType.RefillAmmo && GetCost() == 0;

    public int GetPPIMoney()
    {
        var info = Game.Core.Game.Instance?.PlayerPersistentInfo;
        return info is null ? 0 : info.money + info.roundMoney;
    }

    public int GetAdditionalDescription()
    {
        if (m_Type != IngameBuyType.PowerUp || m_ActualPowerup >= m_Powerups.Count) return 0;
        return ItemSettingsManager.Instance?.Get(m_Powerups[m_ActualPowerup])?.Name ?? 0;
    }

    public GUIBase_Widget? GetIcon()
    {
        var index = m_Type == IngameBuyType.PowerUp ? m_ActualPowerup : 0;
        return index < m_Icons.Count ? m_Icons[index] : null;
    }

    public float CoolDownProgress()
    {
        // Without a cooldown the target and the start are both 0, and the division below would
        // have no meaning.
        if (m_CooldownKills <= 0) return 1f;
        // A cooldown begun at 40 kills and ending at 65 stands at 10 / 25 = 0.4 after 50 kills.
        return (float)(Kills - m_StartCooldownKills) / (m_CooldownKills - m_StartCooldownKills);
    }

    public void SetCoolDown(float enemiesToKill)
    {
        if (enemiesToKill <= 0f)
        {
            // Rounding down keeps even a small negative value below zero (-0.5 becomes -1), so it
            // still reads as a cooldown without end.
            m_CooldownKills = (int)MathF.Floor(enemiesToKill);
            m_StartCooldownKills = 0;
            return;
        }
        var kills = Kills;
        // The target counts from the present kills: at 40 kills, a cooldown of 37.5 ends at 77.
        m_CooldownKills = (int)MathF.Floor(kills + enemiesToKill);
        m_StartCooldownKills = kills;
    }

    /// <summary>
    /// Besides switching the object itself, this forgets that the player was inside, so the trigger
    /// or SetPlayerInside must report the player again before an offer can show.
    /// </summary>
    [NESAction]
    public void EnableIngameBuy(bool enable)
    {
        m_Enabled = enable;
        m_TriggerActivated = m_AngleOK = m_ImmediateAngleOK = false;
        gameObject._SetActiveRecursively(enable);
    }

    public void Enable(bool on)
    {
        m_Enabled = on;
        DialogStateChanged();
    }

    public void WaveStart(int wave) { }

    public void WaveFinished(int wave) { }

    private void Update()
    {
        var dt = TimeManager.Instance?.GetRealDeltaTime() ?? Time.unscaledDeltaTime;
        if (m_TriggerActivated)
        {
            var was = m_AngleOK;
            if (IsLookedAt())
            {
                if (!m_AngleOK)
                {
                    // The timer also runs while the player looks elsewhere or stands outside, so
                    // the delay counts from the last break of the gaze. Looking back after 0.5
                    // seconds takes a further 0.3 to open the offer, while after a full second it
                    // opens at once.
                    m_TimeAngleOK += dt;
                    if (m_TimeAngleOK > LookTime) m_AngleOK = true;
                }
                m_ImmediateAngleOK = true;
            }
            else
            {
                // Only the first frame of looking away restarts the timer, and it does so even
                // after a glance too short to open the offer; later frames add to it.
                if (m_AngleOK || m_ImmediateAngleOK) m_TimeAngleOK = 0f;
                else m_TimeAngleOK += dt;
                m_AngleOK = m_ImmediateAngleOK = false;
            }
            if (was != m_AngleOK) DialogStateChanged();
        }
        else m_TimeAngleOK += dt;

        var busy = IsBusy() || NothingToBuy();
        if (m_MappingChange is not null)
        {
            // Red while switched off, grey while busy or with nothing to sell, green when ready.
            // Off is tested first, so a station on cooldown after a sale shows red.
            m_MappingChange.TextureColor = !m_Enabled ? new Color(1f, 0f, 0f, 1f) : busy ? new Color(0.5f, 0.5f, 0.5f, 1f) : new Color(0f, 1f, 0f, 1f);
            // The bar shows the part of the cooldown still to go.
            m_MappingChange.Value = 1f - CoolDownProgress();
        }
        // Ends the switched-off state a purchase leaves behind. It also undoes Enable(false) as
        // soon as the station is not busy and has something to sell.
        if (!m_Enabled && !busy)
        {
            m_Enabled = true;
            DialogStateChanged();
        }
    }

    private bool IsLookedAt()
    {
        var cam = GameCamera.Instance is { } gc && gc ? gc.Transform : Camera.main?.transform;
        if (cam is null) return false;
        var f = cam.forward;
        var d = transform.position - cam.position;
        // Height is dropped from both vectors, so only the compass direction counts and looking up
        // or down makes no difference.
        f.Y = 0f;
        d.Y = 0f;
        var lengths = f.Length() * d.Length();
        // The camera is right above or below the station, or looks straight up or down; there is
        // no direction to compare, so it counts as looked at.
        if (lengths < 1e-15f) return true;
        // Rounding can push the cosine just past 1, where Acos gives NaN and a player looking
        // straight at the station would fail the test.
        var cos = Math.Clamp(Vector3.Dot(f, d) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI) < LookAngle;
    }

    /// <summary>The offer shows while the player is inside, the station is on and has been looked at; never with nothing to offer.</summary>
    public void DialogStateChanged()
    {
        var hud = GuiHUD.Instance;
        var noOffer = m_Type == IngameBuyType.PowerUp && m_Powerups.Count == 0;
        if (m_TriggerActivated && m_Enabled && m_AngleOK && !noOffer)
        {
            // m_Visible records what the HUD was last told, so repeated calls with the same state
            // do nothing.
            if (m_Visible) return;
            m_Visible = true;
            hud?.ShowIngameBuy(this, m_Finished);
        }
        else if (m_Visible)
        {
            m_Visible = false;
            hud?.HideIngameBuy();
        }
    }

    private bool IsPlayerCollider(Collider other)
    {
        var player = PlayerAgent;
        // Compared by identity with the player's own controller, so enemies and projectiles
        // crossing the trigger change nothing.
        return player is not null && player.CharacterController is { } cc && ReferenceEquals(other, cc);
    }

    private void OnTriggerEnter(Collider other)
    {
        if (!IsPlayerCollider(other)) return;
        m_TriggerActivated = true;
        DialogStateChanged();
    }

    private void OnTriggerExit(Collider other)
    {
        if (!IsPlayerCollider(other)) return;
        m_TriggerActivated = false;
        DialogStateChanged();
    }

    /// <summary>Tells the station the player came in or went out, as its trigger does.</summary>
    public void SetPlayerInside(bool inside)
    {
        m_TriggerActivated = inside;
        DialogStateChanged();
    }

    public void IngameBuyFinished(bool buyPressed)
    {
        GuiHUD.Instance?.HideIngameBuy();
        m_Visible = false;
        // Checked again because money, health or the cooldown may have changed while the offer was
        // open. After a refusal the gaze still counts as settled, so the offer stays shut until
        // the player looks away and back or enters again.
        if (!buyPressed || IsBuyPossible() != 0)
        {
            Debug.Log("IngameBuy exit");
            return;
        }
        // Read before the goods are handed over: full health or ammunition would bring the price
        // down to 0.
        var price = GetCost();
        var game = Game.Core.Game.Instance;
        game?.PlayerPersistentInfo.AddRoundMoney(-price);
        if (game is not null) game.MissionResultData.SpentMoney += price;

        var player = PlayerAgent;
        switch (m_Type)
        {
            case IngameBuyType.RestoreHealth:
                if (player is not null) player.BlackBoard.Health = player.BlackBoard.RealMaxHealth;
                break;
            case IngameBuyType.RefillAmmo:
                if (player?.WeaponComponent is { } wc)
                    foreach (var w in wc.Weapons.Values) w.SetAmmo(w.MaxAmmoInClip, w.MaxAmmoInWeapon);
                break;
            case IngameBuyType.PowerUp:
                Player.Player.Instance?.AddPowerup(m_Powerups[m_ActualPowerup], WaveSize);
                // Moves on to the next offer and wraps round, so three power-ups come up as 0, 1,
                // 2, 0. The index is valid here because IsBuyPossible turns down an empty list.
                m_ActualPowerup = m_ActualPowerup + 1 >= m_Powerups.Count ? 0 : m_ActualPowerup + 1;
                break;
            case IngameBuyType.UnlockArea:
                m_NESController?.SendGameEvent(this, "AreaUnlocked");
                break;
            default:
                Debug.LogWarning("Unknown ingame buy type");
                break;
        }
        m_Enabled = false;
        DialogStateChanged();
        var c = m_ColldownWaves;
        // Only zero or more is scaled to kills; a negative value passes through and closes the
        // station for good.
        if (c >= 0f) c *= WaveSize;
        SetCoolDown(c);
    }
}
