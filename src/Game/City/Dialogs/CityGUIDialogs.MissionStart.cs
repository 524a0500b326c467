/*
 * Fills the mission start screen from a mission's data and the player's inventory, equipment and
 * story progress, then zooms it in. Init finds the layout and keeps the three main text widgets,
 * so it has to come before Show. Show sets texts, pictures and handlers directly but only queues
 * visibility, which ShowPattern carries out in order at the end; when a widget is asked for twice,
 * the later request wins. The story id decides how much of the screen is offered: the close button
 * is hidden at 1, and the equip, buy and owned buttons need at least 2.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.City;

public partial class CityGUIDialogs
{
    /// <summary>What a mission is and what it asks of the player's weapons; its buttons do what the city manager hands in.</summary>
    public class MissionStartDlg : CityDialog
    {
        public const int TEXT_DAY = 1010290;
        public const int TEXT_DAILY_REWARD_CAPTION = 1010095;
        public const int TEXT_OWNED = 1010070;
        public const int TEXT_OWNED_EQUIPPED = 1010080;
        public const int TEXT_NO_WEAPON = 1010055;
        public const int DESCRIPTION_NUMBER_MIN = 10;
        public const int DESCRIPTION_NUMBER_MAX = 400;

        /// <summary>
        /// Indexed by the number of the mission's difficulty, so the rows must keep the order of
        /// that enum.
        /// </summary>
        private static readonly (Color Colour, int Text)[] s_Difficulty =
        {
            (new Color(0f, 1f, 0f, 1f), 1010012),
            (new Color(1f, 1f, 1f, 1f), 1010014),
            (new Color(0.75f, 0f, 0f, 0.75f), 1010016),
        };

        public GUIBase_Label? m_Caption;
        public GUIBase_TextArea? m_Description;
        public GUIBase_Label? m_Objective;

        public MissionStartDlg() : base(CityScreen.MissionStart) { }

        public override void Init(GUIBase_Pivot? pivot, string layoutName)
        {
            base.Init(pivot, layoutName);
            m_Caption = Label("Caption");
            m_Description = TextArea("Description");
            m_Objective = Label("Objective");
        }

        public void Show(GUIBase_Button.TouchDelegate? accept, GUIBase_Button.TouchDelegate? close, GUIBase_Button.TouchDelegate? equip,
            GUIBase_Button.ReleaseDelegate? buy, GUIBase_Button.TouchDelegate? ownedEquipped, CityMissionInfo missionInfo)
        {
            base.Show(close);
            StopRoutines();
            Bind("ButtonAccept", accept);
            Bind("ButtonClose", close);
            var equipButton = Bind("ButtonEquip", equip);
            // Without a running game a fresh player record stands in, so the rest of the method
            // needs no null checks.
            var ppi = Core.Game.Instance?.PlayerPersistentInfo ?? new PlayerPersistantInfo();
            var story = ppi.storyId;
            Show(Button("ButtonClose"), story != 1);

            var preview = Sprite("MissionPreview");
            // A mission without a preview name leaves the picture that was there before.
            if (preview is not null && !string.IsNullOrEmpty(missionInfo.levelPreview)) CopyPicture(WidgetOf(preview), "MissionPreviews/" + missionInfo.levelPreview);

            var weapon = missionInfo.recommendedWeapon;
            var weaponPreview = Sprite("WeaponPreview");
            var weaponName = Label("WeaponName");
            var weaponCaption = Label("WeaponCaption");
            // Both branches set all three widgets, because the dialog is reused and the previous
            // mission may have left them the other way.
            if (weaponPreview is not null && weapon != E_WeaponID.None)
            {
                var settings = WeaponSettingsManager.Instance.Get(weapon);
                if (settings?.ShopWidget is { } picture) WidgetOf(weaponPreview)?.CopyMaterialSettings(picture);
                if (settings is not null) weaponName?.SetNewText(settings.Name);
                Show(weaponPreview, true);
                Show(weaponName, true);
                Show(weaponCaption, true);
            }
            else
            {
                Show(weaponPreview, false);
                Show(weaponName, false);
                Show(weaponCaption, false);
            }

            var buyButton = Button("ButtonBuy");
            var ownedButton = Button("ButtonOwnedEquipped");
            // Owning the recommended weapon swaps the buy button for the owned one. This is only a
            // first choice: the story check below may hide both again.
            if (ppi.InventoryList.ContainsWeapon(weapon))
            {
                Show(buyButton, false);
                Show(ownedButton, true);
                var equipped = ppi.EquipList.ContainsWeapon(weapon);
                Label("Button_OwnedEquippedCaption")?.SetNewText(equipped ? TEXT_OWNED_EQUIPPED : TEXT_OWNED);
                SetDisabled(ownedButton, equipped);
            }
            else
            {
                Show(buyButton, true);
                Show(ownedButton, false);
                // Registered directly because Bind passes only a touch handler, and buying is a
                // release delegate, which goes in the last argument.
                if (m_Dialog is not null) GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonBuy", null, buy);
            }

            if (story > 1 && weapon != E_WeaponID.None)
            {
                SetDisabled(buyButton, false);
                SetDisabled(ownedButton, false);
            }
            else
            {
                SetDisabled(buyButton, true);
                // Queued after the requests above, so these two override whichever button was
                // chosen there. Moving this block before the ownership check would bring a button
                // back.
                Show(buyButton, false);
                Show(ownedButton, false);
                var empty = Sprite("WeaponPreviewEmpty");
                if (empty is not null) WidgetOf(weaponPreview)?.CopyMaterialSettings(WidgetOf(empty));
                // the empty picture is an empty frame: the name line says any weapon will do
                Show(weaponPreview, false);
                weaponName?.SetNewText(TEXT_NO_WEAPON);
            }

            if (story < 2)
            {
                Show(equipButton, false);
                SetDisabled(equipButton, true);
            }
            else
            {
                Show(equipButton, true);
                // With no weapon in the inventory there is nothing to equip, so the button stays
                // visible but disabled.
                SetDisabled(equipButton, ppi.InventoryList.Weapons.Count == 0);
                var widget = WidgetOf(equipButton);
                if (ppi.EquipList.Weapons.Count > 0 && !ppi.EquipList.ContainsItemWithZeroCount())
                {
                    if (widget is not null) widget.m_FadeAlpha = 1f;
                }
                else if (widget is not null) Run(CityGUIResources.HighlightObject(widget));
            }

            // The mission can't be accepted without an equipped weapon; owning one is not enough.
            SetDisabled(Button("ButtonAccept"), ppi.EquipList.Weapons.Count == 0);
            Show(Widget("Bonus"), missionInfo.bonus != SpecialReward.Type.None);

            var difficulty = (int)missionInfo.difficulty;
            // A difficulty outside the table leaves the label's text and colour untouched instead
            // of indexing past the end.
            if (difficulty >= 0 && difficulty < s_Difficulty.Length && Label("DifficultyText") is { } diffLabel)
            {
                if (WidgetOf(diffLabel) is { } w) w.m_Color = s_Difficulty[difficulty].Colour;
                diffLabel.SetNewText(s_Difficulty[difficulty].Text);
            }

            m_Caption?.SetNewText(Caption(missionInfo, ppi.totalMissionsPlayed));
            m_Objective?.SetNewText(missionInfo.objective);
            // The number is drawn anew at each showing, so the same mission can read differently
            // the next time. The upper bound is exclusive: 10 to 399.
            m_Description?.SetNewText(Description(Text(missionInfo.description), Random.Range(DESCRIPTION_NUMBER_MIN, DESCRIPTION_NUMBER_MAX)));
            ShowPattern();
        }

        /// <summary>"Day 42: caption" for the 42nd mission; the daily reward mission has its own caption.</summary>
        public static string Caption(CityMissionInfo mission, int missionsPlayed)
        {
            var caption = mission.story == MissionFlowData.StoryBound.DailyReward ? TEXT_DAILY_REWARD_CAPTION : mission.caption;
            // One is added because the count covers the missions already played: 41 played gives
            // "42".
            return Text(TEXT_DAY) + " " + (missionsPlayed + 1).ToString(CultureInfo.InvariantCulture) + ": " + Text(caption);
        }

        /// <summary>
        /// Every "%f" in the text gets the same number; a text without one comes back unchanged.
        /// </summary>
        public static string Description(string text, int number) => text.Replace("%f", number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

        public override void Hide()
        {
            base.Hide();
            if (m_Dialog is not null) GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonClose", null, null);
            HidePattern();
        }

        /// <summary>
        /// The flag is inverted on the way: true switches the layout's controls off, and false
        /// switches them on again.
        /// </summary>
        public void DisableControls(bool disable) => m_Dialog?.EnableControls(!disable);
    }
}
