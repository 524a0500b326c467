/*
 * Checks the item, weapon, upgrade and fund tables: that records exist, that their texts and
 * prices hold together, and that each GUID follows from its record's ID. Tests on shipped data
 * read the manager singletons directly. Tests on made-up data write a temporary content folder,
 * boot from it, clear the log and only then touch a manager, because the table loads after that
 * point and its messages are counted. The boot has to come before the first use of Instance in
 * such a test.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Core;

public class SettingsTablesTests : CoreTest
{
    [Fact]
    public void ShippedTablesHoldARecordForEveryIdentifierWithItsTexts()
    {
        foreach (E_ItemID id in Enum.GetValues<E_ItemID>())
        {
            // The two marker values stand for no item, so no record is asked of them; any other
            // identifier added to the enum needs a record in the shipped data or this loop fails.
            if (id is E_ItemID.None or E_ItemID.MaxItems) continue;
            var s = ItemSettingsManager.Instance.Get(id);
            Assert.NotNull(s);
            Assert.Equal(id, s!.ID);
        }
        foreach (E_WeaponID id in Enum.GetValues<E_WeaponID>())
        {
            if (id is E_WeaponID.None or E_WeaponID.Max) continue;
            var w = WeaponSettingsManager.Instance.Get(id);
            Assert.NotNull(w);
            // The message names the weapon, since a bare failure inside the loop would not tell
            // which record is short of levels.
            Assert.True(w!.Upgrades.Length >= 2, id + " needs a bought and an upgrade level");
        }
        // No value is skipped here, unlike in the other three loops, so each member of E_UpgradeID
        // needs a record.
        foreach (E_UpgradeID id in Enum.GetValues<E_UpgradeID>()) Assert.NotNull(UpgradeSettingsManager.Instance.Get(id));
        foreach (E_FundID id in Enum.GetValues<E_FundID>())
            if (id != E_FundID.Item_None) Assert.NotNull(FundSettingsManager.Instance.Get(id));

        // The four record types are flattened to name id, description id and a label, so that one
        // loop can check them all and the label tells which record lacks its text.
        var records = new List<(int, int, string)>();
        foreach (var s in ItemSettingsManager.Instance.GetAll()) records.Add((s.Name, s.Description, s.ToString()));
        foreach (var s in WeaponSettingsManager.Instance.GetAll()) records.Add((s.Name, s.Description, s.ToString()));
        foreach (var s in UpgradeSettingsManager.Instance.GetAll()) records.Add((s.Name, s.Description, s.ToString()));
        foreach (var s in FundSettingsManager.Instance.GetAll()) records.Add((s.Name, s.Description, s.ToString()));
        foreach (var (name, desc, what) in records)
        {
            Assert.True(TextDatabase.instance.Exists(name), what + " name " + name);
            Assert.True(TextDatabase.instance.Exists(desc), what + " description " + desc);
        }
        // A table that loads and answers correctly but complains on the way still fails here.
        Assert.DoesNotContain(Log, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal));
    }

    [Fact]
    public void ShippedPricesRiseWithRankAndConversionIsRecognisable()
    {
        var bandage = ItemSettingsManager.Instance.Get(E_ItemID.Bandage)!;
        var medkit = ItemSettingsManager.Instance.Get(E_ItemID.MedKit)!;
        Assert.True(medkit.MoneyCost > bandage.MoneyCost && medkit.HealHP > bandage.HealHP);
        Assert.False(bandage.DISABLED);
        var convert = FundSettingsManager.Instance.Get(E_FundID.ConvertGold)!;
        Assert.Equal(1, convert.GoldCost);
        Assert.True(convert.AddMoney > 0);
        var m4 = WeaponSettingsManager.Instance.Get(E_WeaponID.M4)!;
        Assert.True(m4.UpgradeMoneyCost > 0);
        // The weapon's own price is the price of its first level, so index 0 of Upgrades must stay
        // the bought level and not an upgrade.
        Assert.Equal(m4.Upgrades[0].MoneyCost, m4.MoneyCost);
        Assert.True(WeaponSettingsManager.Instance.Get(E_WeaponID.VomitRed)!.DISABLED);
    }

    /// <summary>
    /// Three cases in one template: a record on an inactive object, a record nested under another
    /// record, and a second Bandage whose price of 2 tells it from the first one's 1.
    /// </summary>
    private const string TwoBandages = """
        { "$document": "template", "root": {
          "name": "_ItemSettings",
          "children": [
            { "name": "Hidden", "active": false, "components": [ { "type": "ItemSettings", "fields": { "ID": "MedKit", "MoneyCost": 7 } } ] },
            { "name": "First", "components": [ { "type": "ItemSettings", "fields": { "ID": "Bandage", "MoneyCost": 1 } } ],
              "children": [ { "name": "Nested", "components": [ { "type": "ItemSettings", "fields": { "ID": "GrenadeFrag" } } ] } ] },
            { "name": "Second", "components": [ { "type": "ItemSettings", "fields": { "ID": "Bandage", "MoneyCost": 2 } } ] }
          ]
        } }
        """;

    [Fact]
    public void DuplicatesKeepTheFirstInHierarchyOrderAndInactiveRecordsLoad()
    {
        using var content = new TempContent().With("_Settings/_ItemSettings.json", TwoBandages);
        Boot(content.Dir);
        // Drops the boot's messages, so the count below covers only what loading the table writes.
        ClearLog();
        var table = ItemSettingsManager.Instance;
        Assert.Equal(1, table.Get(E_ItemID.Bandage)!.MoneyCost);
        Assert.Equal(7, table.Get(E_ItemID.MedKit)!.MoneyCost);
        // Three records remain of the four in the template: the second Bandage is left out of the
        // list as well as out of the lookup.
        Assert.Equal(new[] { E_ItemID.MedKit, E_ItemID.Bandage, E_ItemID.GrenadeFrag }, table.GetAll().Select(s => s.ID));
        Assert.Equal(1, LogCount("Duplicite obj id: Second (ItemSettings)"));
        Assert.True(table.Get(E_ItemID.Bandage)!.DISABLED, "a record not switched on by the designer stays disabled");
    }

    [Fact]
    public void MissingTemplateWarnsOnceAndEveryLookupWarnsAndGivesNone()
    {
        // The folder stays empty, so the weapon template cannot be found.
        using var content = new TempContent();
        Boot(content.Dir);
        ClearLog();
        // The table is still usable without its template: it is empty rather than null, and a
        // lookup gives null instead of throwing.
        Assert.Empty(WeaponSettingsManager.Instance.GetAll());
        Assert.Equal(1, LogCount("Cant find prefab: _Settings/_WeaponSettings"));
        Assert.Null(WeaponSettingsManager.Instance.Get(E_WeaponID.M4));
        Assert.Equal(1, LogCount("SettingsManager: Can't find settings for M4"));
    }

    [Fact]
    public void RecordDefaultsAndDerivedValues()
    {
        var w = new WeaponSettings();
        Assert.Equal(2, w.Upgrades.Length);
        Assert.True(w.AimCross && w.CanAim && w.UseAimAssist);
        Assert.Equal(50f, w.AimFov);
        // Only Damage is set, so the far-range damage is derived from it: 30 gives 10.
        Assert.Equal(10f, new WeaponSettings.Data { Damage = 30 }.MaxRangeDamage);
        Assert.Equal(1f, new ItemSettings().PowerUpModifier);
        Assert.Equal(("item", "Bandage"), (new ItemSettings { ID = E_ItemID.Bandage }.GetSettingsClass(), new ItemSettings { ID = E_ItemID.Bandage }.GetIdAsStr()));
        Assert.Null(new ItemSettings().ShopWidgetPrefab);
    }
}

public class SettingsGuidTests : CoreTest
{
    [Fact]
    public void ShippedGuidsAreTheComputedOnes()
    {
        var all = new List<SettingsBase>();
        all.AddRange(ItemSettingsManager.Instance.GetAll());
        all.AddRange(WeaponSettingsManager.Instance.GetAll());
        all.AddRange(UpgradeSettingsManager.Instance.GetAll());
        all.AddRange(FundSettingsManager.Instance.GetAll());
        // The stored GUID is compared with one computed afresh from the ID, so a record whose ID
        // changes without its GUID fails, and the message names it.
        foreach (var s in all) Assert.True(s.GUID == s.CalcGUIDFromID(), s.ToString());
        // The four tables share one list, so a GUID used twice fails even when the two records are
        // in different tables.
        Assert.Equal(all.Count, all.Select(s => s.GUID).Distinct().Count());
    }

    [Fact]
    public void GuidIsThePositiveHashOfClassIdAndSuffix()
    {
        var bandage = new ItemSettings { ID = E_ItemID.Bandage };
        // The hashed text is the class word, the ID's name and the suffix run together, so
        // renaming an enum member changes the GUID of its record.
        var h = Rotmarch.Game.Foundation.FNVHash.CalcModFNVHash("itemBandagever2");
        Assert.Equal(Math.Abs(h), bandage.CalcGUIDFromID());
        // A class word whose hash is negative still gives a positive identifier.
        var negative = Enumerable.Range(0, 200).Select(i => (name: (E_UpgradeID)(i % 14), h: Rotmarch.Game.Foundation.FNVHash.CalcModFNVHash("upgrade" + (E_UpgradeID)(i % 14) + "ver2")))
            .FirstOrDefault(x => x.h < 0);
        // Without a negative hash among the candidates FirstOrDefault gives h = 0 and nothing is
        // compared; otherwise a hash of -5, say, must come out as 5.
        if (negative.h < 0) Assert.Equal(-negative.h, new UpgradeSettings { ID = negative.name }.CalcGUIDFromID());
    }
}
