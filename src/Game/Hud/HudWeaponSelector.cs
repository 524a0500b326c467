/*
 * Shows the player's weapons and their ammunition on the HUD and turns taps into weapon changes.
 * SetWeapons fills the inventory slots, and m_GuiSelectedWeaponIndex says which of them the large
 * button shows; OnCurrentWeaponChanged and SelectWeapon move it, then redraw by hiding and showing
 * the buttons. LateUpdate refreshes counts and colours through UpdateAmmoDisplay. HandleAction
 * locks the four selection buttons while a weapon change runs, and LateUpdate releases them once
 * that action is no longer active. Init must come before drawing, as it binds the widgets.
 */
using System.Collections;
using System.Globalization;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Hud;

/// <summary>The large weapon button (picture, name, ammunition; a tap takes the next loaded weapon) and four selection buttons.</summary>
public sealed class HudWeaponSelector : HudComponent
{
    public const int MAX_WEAPONS = 4;

    public sealed class WeaponWidgets
    {
        public GUIBase_Widget? m_Weapon;
        public GUIBase_Label? m_WeaponName;
        public GUIBase_Label? m_WeaponAmmo;
        public GUIBase_Widget? m_ActiveWeaponBck;
        /// <summary>
        /// True while the blink coroutine is meant to run on m_Weapon; it keeps UpdateAmmoDisplay
        /// from starting another one each frame.
        /// </summary>
        public bool m_WeaponBlink;
        // The last count shown, so an unchanged one is not written again.
        internal int m_ShownAmmo = int.MinValue;
        // the ammunition runs low and is topped up again and again in a fight: one blink serves each time
        internal BlinkRun? m_Blink;
    }

    public readonly GUIBase_Button.TouchDelegate[] m_SelectWeaponDlgt;
    public GUIBase_Layout? m_WeaponLayout;
    public GUIBase_Button? m_WeaponButton;
    public readonly GUIBase_Button?[] m_SelectWeapon = new GUIBase_Button?[MAX_WEAPONS];
    public readonly Vector2[] m_OrigSelectWeaponPos = new Vector2[MAX_WEAPONS];
    /// <summary>
    /// This is -1 when the current weapon is in no slot; WeaponID then returns None and no
    /// selection button is marked active.
    /// </summary>
    public int m_GuiSelectedWeaponIndex;
    public WeaponWidgets m_WeaponWidget = new();
    public readonly WeaponWidgets[] m_SelectionWidgets = new WeaponWidgets[MAX_WEAPONS];
    public AgentAction? m_WaitForEndOfWeaponChange;
    public readonly E_WeaponID[] m_WeaponInventory = new E_WeaponID[MAX_WEAPONS];

    public static readonly string s_WeaponAmmo = "Weapon_Ammo";
    public static readonly string s_WeaponImage = "Weapon_Image";
    public static readonly string s_WeaponText = "Weapon_Text";
    public static readonly string s_WeaponButtonName = "Weapon";
    public static readonly string s_WeaponSelectionImageName = "Weapon_Image";
    public static readonly string s_ActiveWeaponBck = "Background";
    public static readonly string[] s_WeaponSelectionButtonName = { "Weapon1", "Weapon2", "Weapon3", "Weapon4" };

    private static readonly Color s_Red = new(1f, 0f, 0f, 1f);
    private static readonly Color s_White = new(1f, 1f, 1f, 1f);

    public HudWeaponSelector()
    {
        // Entry i must select slot i, because Init pairs these with s_WeaponSelectionButtonName by
        // position.
        m_SelectWeaponDlgt = new GUIBase_Button.TouchDelegate[] { TouchDelegateWeapon1, TouchDelegateWeapon2, TouchDelegateWeapon3, TouchDelegateWeapon4 };
        for (var i = 0; i < MAX_WEAPONS; i++) m_SelectionWidgets[i] = new WeaponWidgets();
    }

    private void TouchDelegateWeapon1() => SelectWeapon(0);
    private void TouchDelegateWeapon2() => SelectWeapon(1);
    private void TouchDelegateWeapon3() => SelectWeapon(2);
    private void TouchDelegateWeapon4() => SelectWeapon(3);

    public override void Init()
    {
        m_WeaponLayout = FindMainLayout();
        if (m_WeaponLayout is null) return;
        m_WeaponButton = GuiBaseUtils.RegisterButtonDelegate(m_WeaponLayout, s_WeaponButtonName, WeaponButtonDelegate, null);
        var big = m_WeaponButton?.gameObject;
        m_WeaponWidget = new WeaponWidgets
        {
            m_Weapon = GetChildByName<GUIBase_Widget>(big, s_WeaponImage),
            m_WeaponAmmo = GetChildByName<GUIBase_Label>(big, s_WeaponAmmo),
            m_WeaponName = GetChildByName<GUIBase_Label>(big, s_WeaponText),
        };
        // ammunition picked up can pass the longest count shown so far, and a fuel weapon's count is "dd.dd"
        m_WeaponWidget.m_WeaponAmmo?.HoldRoom(AmmoGlyphs);
        for (var i = 0; i < MAX_WEAPONS; i++)
        {
            var b = GuiBaseUtils.RegisterButtonDelegate(m_WeaponLayout, s_WeaponSelectionButtonName[i], m_SelectWeaponDlgt[i], null);
            m_SelectWeapon[i] = b;
            if (b is not null)
            {
                var p = b.transform.position;
                m_OrigSelectWeaponPos[i] = new Vector2(p.X, p.Y);
            }
            // These get no ammunition label, and that absence is what sends UpdateAmmoDisplay down
            // its picture-tinting branch.
            m_SelectionWidgets[i] = new WeaponWidgets
            {
                m_Weapon = GetChildByName<GUIBase_Widget>(b?.gameObject, s_WeaponSelectionImageName),
                m_ActiveWeaponBck = GetChildByName<GUIBase_Widget>(b?.gameObject, s_ActiveWeaponBck),
            };
        }
        m_GuiSelectedWeaponIndex = 0;
    }

    public override bool VisibleOnStart() => true;

    public override void Reset()
    {
        // Index 0 is only the fallback: a current weapon other than None replaces it just below.
        m_GuiSelectedWeaponIndex = 0;
        ClearWaitingOnWeaponChange();
        var current = Weapons?.CurrentWeapon ?? E_WeaponID.None;
        if (current != E_WeaponID.None) OnCurrentWeaponChanged(current);
    }

    private static ComponentWeapons? Weapons => Player.Player.Instance?.Owner?.WeaponComponent;

    public void SetWeapons(List<E_WeaponID> weapons)
    {
        for (var i = 0; i < weapons.Count; i++)
        {
            // The first four weapons are already stored when this logs and stops. SetWeapons
            // changes the pictures, but which buttons are visible is decided at the next
            // ShowWeaponsSprites.
            if (i >= MAX_WEAPONS)
            {
                Debug.LogError("Attempt to add more weapons than current hud supoports! Weapons:" + weapons.Count + ",  Hud: " + MAX_WEAPONS);
                return;
            }
            m_WeaponInventory[i] = weapons[i];
            SetWeaponHudInfo(weapons[i], m_SelectionWidgets[i]);
        }
    }

    private static void SetWeaponHudInfo(E_WeaponID weapon, WeaponWidgets widgets)
    {
        var settings = WeaponSettingsManager.Instance.Get(weapon);
        // A weapon with no settings leaves the previous picture and name in place.
        if (settings is null) return;
        widgets.m_Weapon?.CopyMaterialSettings(settings.HudWidget);
        widgets.m_WeaponName?.SetNewText(settings.Name);
    }

    public E_WeaponID WeaponID(int index) => index >= 0 && index < MAX_WEAPONS ? m_WeaponInventory[index] : E_WeaponID.None;

    public int WeaponIndex(E_WeaponID weapon) => Array.IndexOf(m_WeaponInventory, weapon);

    public bool FingerIdInUse(int fingerId) => m_WeaponLayout is not null && m_WeaponLayout.FingerIdInUse(fingerId);

    public void OnCurrentWeaponChanged(E_WeaponID weapon)
    {
        HideWeaponsSprites();
        m_GuiSelectedWeaponIndex = WeaponIndex(weapon);
        SetWeaponHudInfo(weapon, m_WeaponWidget);
        ShowWeaponsSprites();
    }

    public void SimulateWeaponSwitch() => WeaponButtonDelegate();

    public void DisableWeaponSelection(bool disable)
    {
        for (var i = 0; i < MAX_WEAPONS; i++) m_SelectWeapon[i]?.SetDisabled(disable);
    }

    /// <summary>
    /// Runs on death, on reset, on disabling and at the end of the change, so the buttons do not
    /// stay locked by an action that is no longer followed.
    /// </summary>
    public void ClearWaitingOnWeaponChange()
    {
        DisableWeaponSelection(false);
        m_WaitForEndOfWeaponChange = null;
    }

    public void OnWeaponSelectTouchOutside(bool inside)
    {
        HideWeaponsSprites();
        ShowWeaponsSprites();
    }

    private void ShowWeaponsSprites()
    {
        m_WeaponButton?.Widget?.Show(true, true);
        // Forgetting the shown count makes the next call write the text anew even when the
        // ammunition has not changed.
        m_WeaponWidget.m_ShownAmmo = int.MinValue;
        UpdateAmmoDisplay(SelectedWeapon, m_WeaponWidget);
        for (var i = 0; i < MAX_WEAPONS; i++)
        {
            var on = m_WeaponInventory[i] != E_WeaponID.None;
            m_SelectWeapon[i]?.Widget?.Show(on, true);
            // Comes after the button's own Show, so that this call has the last say about the
            // background.
            if (on) m_SelectionWidgets[i].m_ActiveWeaponBck?.Show(i == m_GuiSelectedWeaponIndex, true);
        }
    }

    private void HideWeaponsSprites()
    {
        m_WeaponButton?.Widget?.Show(false, true);
        for (var i = 0; i < MAX_WEAPONS; i++) m_SelectWeapon[i]?.Widget?.Show(false, true);
    }

    protected override void ShowWidgets(bool on)
    {
        HideWeaponsSprites();
        if (on) ShowWeaponsSprites();
    }

    private E_WeaponID SelectedWeapon => WeaponID(m_GuiSelectedWeaponIndex);

    /// <summary>The large button's count: clip plus reserve, in hundreds with two decimals for the fuel weapons.</summary>
    public static string AmmoText(E_WeaponID id, int clip, int reserve) =>
        id is E_WeaponID.Chainsaw or E_WeaponID.Propeller
            ? FuelText(reserve + clip)
            : HudIndicators.NumberText(reserve < 0 ? clip : clip + reserve);   // an infinite reserve adds nothing countable

    // Fuel burns down a unit at a time while the saw runs, so each count's text is made once and kept, as whole numbers are.
    private const int FUEL_TEXTS = 10000;
    /// <summary>
    /// The longest cached fuel text is "99.99", five characters; Init has the label hold room for
    /// that many.
    /// </summary>
    public const int AmmoGlyphs = 5;
    private static string?[]? s_FuelTexts;

    /// <summary>
    /// A clip of 50 and a reserve of 1200 arrive as 1250 and read "12.50". Counts from 0 to 9999
    /// are cached on first use; a value outside would overrun the array, so it is formatted each
    /// time. The invariant culture keeps the decimal separator a dot whatever the device's
    /// language.
    /// </summary>
    private static string FuelText(int hundredths)
    {
        if (hundredths < 0 || hundredths >= FUEL_TEXTS) return (hundredths / 100f).ToString("F2", CultureInfo.InvariantCulture);
        var texts = s_FuelTexts ??= new string?[FUEL_TEXTS];
        return texts[hundredths] ??= (hundredths / 100f).ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Works in two ways. With a label it shows the count and blinks picture and label while the
    /// ammunition is critical; without one it only tints the picture, red when the weapon has no
    /// ammunition at all. With no current weapon, or no weapon for the id, the widgets stay as they
    /// were.
    /// </summary>
    private void UpdateAmmoDisplay(E_WeaponID id, WeaponWidgets widgets)
    {
        var weapons = Weapons;
        if (weapons is null || weapons.CurrentWeapon == E_WeaponID.None) return;
        var weapon = weapons.GetWeapon(id);
        if (weapon is null) return;
        if (widgets.m_WeaponAmmo is { } label)
        {
            // Packs clip and reserve into one number for the comparison: 12 and 90 give 1200090.
            // Reloading changes it even though the sum shown stays the same. The packing tells
            // pairs apart as long as the reserve stays well below 100000.
            var count = weapon.ClipAmmo * 100000 + weapon.WeaponAmmo;
            if (count != widgets.m_ShownAmmo)
            {
                widgets.m_ShownAmmo = count;
                label.SetNewText(AmmoText(id, weapon.ClipAmmo, weapon.WeaponAmmo));
            }
            if (weapon.IsCriticalAmmo)
            {
                if (widgets.m_WeaponBlink || widgets.m_Weapon is null) return;
                widgets.m_WeaponBlink = true;
                var blink = widgets.m_Blink ??= new BlinkRun();
                blink.Picture = widgets.m_Weapon;
                blink.Label = label.Widget;
                widgets.m_Weapon.StartCoroutine(blink);
                // The blink owns both colours while it runs; going on would paint the label white
                // each frame and wipe out its red.
                return;
            }
            if (label.Widget is { } lw) lw.m_Color = s_White;
            if (!widgets.m_WeaponBlink) return;
            widgets.m_WeaponBlink = false;
            // The blink may stop on its red half, so the picture is set back to white afterwards;
            // the label got its white above.
            widgets.m_Weapon?.StopAllCoroutines();
            if (widgets.m_Weapon is not null) widgets.m_Weapon.m_Color = s_White;
            return;
        }
        if (widgets.m_Weapon is not { } picture) return;
        var target = !weapon.HasAnyAmmo ? s_Red : s_White;
        var c = picture.m_Color;
        // Squared distance between the two colours, so the picture is written only when its colour
        // differs: from red to white it is 0 + 1 + 1 + 0 = 2.
        var d = (c.r - target.r) * (c.r - target.r) + (c.g - target.g) * (c.g - target.g) + (c.b - target.b) * (c.b - target.b) + (c.a - target.a) * (c.a - target.a);
        if (d >= 1e-10f) picture.m_Color = target;
    }

    // the blink runs as long as the ammunition is low, a new wait every quarter second without this
    private static readonly WaitForSeconds s_BlinkHalf = new(0.25f);

    /// <summary>The low-ammunition blink: picture and count red, then white, a quarter second each, until stopped.</summary>
    internal sealed class BlinkRun : ReusableRoutine
    {
        public GUIBase_Widget? Picture;
        public GUIBase_Widget? Label;
        private bool m_Red;

        public override object? Current => s_BlinkHalf;

        public override void Reset() => m_Red = false;

        public override bool MoveNext()
        {
            // Toggles before painting, so after Reset the first step is red.
            m_Red = !m_Red;
            var colour = m_Red ? s_Red : s_White;
            if (Picture is not null) Picture.m_Color = colour;
            if (Label is not null) Label.m_Color = colour;
            // The routine never ends by itself; UpdateAmmoDisplay stops it through
            // StopAllCoroutines on the picture.
            return true;
        }
    }

    public override void LateUpdate(float deltaTime)
    {
        for (var i = 0; i < MAX_WEAPONS; i++) UpdateAmmoDisplay(m_WeaponInventory[i], m_SelectionWidgets[i]);
        UpdateAmmoDisplay(SelectedWeapon, m_WeaponWidget);
        if (m_WaitForEndOfWeaponChange is not null && !m_WaitForEndOfWeaponChange.IsActive()) ClearWaitingOnWeaponChange();
    }

    /// <summary>The button after the shown one, wrapping round, whose weapon still has ammunition; the shown one when none has.</summary>
    public int NextLoadedIndex()
    {
        var weapons = Weapons;
        for (var k = 1; k <= MAX_WEAPONS; k++)
        {
            // From index 2 the order is 3, 0, 1, 2, so the shown weapon is tried last. An index of
            // -1 is treated as 0, and the search then begins at 1.
            var i = (Math.Max(m_GuiSelectedWeaponIndex, 0) + k) % MAX_WEAPONS;
            var id = m_WeaponInventory[i];
            if (id == E_WeaponID.None) continue;
            var w = weapons?.GetWeapon(id);
            if (w is not null && w.HasAnyAmmo) return i;
        }
        return m_GuiSelectedWeaponIndex;
    }

    private void WeaponButtonDelegate() => SelectWeapon(NextLoadedIndex());

    /// <summary>
    /// Taps on the four buttons and, through NextLoadedIndex, on the large one end here. Nothing
    /// happens while the player cannot change weapons. The index already shown, or one outside
    /// 0..3, requests no change and only redraws.
    /// </summary>
    public void SelectWeapon(int index)
    {
        var player = Player.Player.Instance;
        if (player is null || !player.CanChangeWeapon()) return;
        if (index != m_GuiSelectedWeaponIndex && index >= 0 && index < MAX_WEAPONS)
        {
            m_GuiSelectedWeaponIndex = index;
            SetWeaponHudInfo(m_WeaponInventory[index], m_WeaponWidget);
            player.Controls.ChangeWeaponDelegate?.Invoke(m_WeaponInventory[index]);
        }
        HideWeaponsSprites();
        ShowWeaponsSprites();
    }

    public override void HandleAction(AgentAction a)
    {
        if (a is AgentActionWeaponChange)
        {
            // Only the four selection buttons are locked; the large button is left as it is, and
            // its taps still go through the CanChangeWeapon test.
            DisableWeaponSelection(true);
            m_WaitForEndOfWeaponChange = a;
        }
        else if (a is AgentActionDeath)
        {
            ClearWaitingOnWeaponChange();
        }
    }

    public override bool Enable(EnableLayer layer, bool enable)
    {
        var changed = base.Enable(layer, enable);
        if (!changed) return false;
        if (IsEnabled())
        {
            HideWeaponsSprites();
            ShowWeaponsSprites();
        }
        else
        {
            ClearWaitingOnWeaponChange();
        }
        return true;
    }

    public override void StoreControlsOrigPositions() => HudActions.Store(m_WeaponButton, GuiOptions.WeaponButton);

    public override void UpdateControlsPosition()
    {
        HudActions.Place(m_WeaponButton, GuiOptions.WeaponButton);
        // The offset is added to the positions stored by Init, not to the current ones, so
        // repeated calls do not add up: 500 with an offset of -20 is 480 each time. The four small
        // buttons take the large button's offset and so move along with it.
        var offset = GuiOptions.WeaponButton.Offset;
        for (var i = 0; i < MAX_WEAPONS; i++)
            if (m_SelectWeapon[i] is { } b)
                b.transform.position = new Vector3(m_OrigSelectWeaponPos[i].X + offset.X, m_OrigSelectWeaponPos[i].Y + offset.Y, 0f);
    }
}
