/*
 * Checks how an item record gets from its template references to the widget and sound behind them.
 * Content writes a small item table, icon templates and a generated sound into a temporary folder,
 * and each test boots from that folder before it reads the table. One test looks at references as
 * loaded; the other calls LoadShopWidgets, which fills references from names. Widgets are told
 * apart by their widths: 64, 24 and 48.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Core;

/// <summary>Widgets and sounds a settings record reaches through its template's references.</summary>
public class SettingsWidgetTests : CoreTest
{
    /// <summary>
    /// Bandage has direct references, MedKit only a name, Mine a reference to a template without a
    /// widget plus a usable name, and Bait a name that leads to no template.
    /// </summary>
    private const string Items = """
        { "$document": "template", "root": {
          "name": "_ItemSettings",
          "children": [
            { "name": "Bandage", "components": [ { "type": "ItemSettings", "fields": {
                "ID": "Bandage",
                "ShopWidgetPrefab": { "resource": "Icons/Shop_Bandage" },
                "HudWidgetPrefab": { "resource": "Icons/Hud_Bandage" },
                "UseSound": { "resource": "Sounds/Bandage" } } } ] },
            { "name": "MedKit", "components": [ { "type": "ItemSettings", "fields": {
                "ID": "MedKit", "ShopWidgetPrefabName": "Icons/Shop_MedKit" } } ] },
            { "name": "Mine", "components": [ { "type": "ItemSettings", "fields": {
                "ID": "Mine", "ShopWidgetPrefab": { "resource": "Icons/NoWidget" }, "ShopWidgetPrefabName": "Icons/Shop_MedKit" } } ] },
            { "name": "Bait", "components": [ { "type": "ItemSettings", "fields": { "ID": "Bait", "ShopWidgetPrefabName": "Icons/Missing" } } ] }
          ]
        } }
        """;

    private static string Widget(string name, float width) => $$"""
        { "$document": "template", "root": { "name": "{{name}}",
          "components": [ { "type": "GUIBase_Widget", "fields": { "m_Width": {{width}}, "m_Height": 32 } } ] } }
        """;

    private const string Plain = """
        { "$document": "template", "root": { "name": "NoWidget" } }
        """;

    /// <summary>A short 16-bit mono PCM sound.</summary>
    private static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        // The RIFF size counts everything after its own field: 36 header bytes plus two bytes a
        // sample, so 2205 samples give 4446.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(22050);
        // Bytes per second: the sample rate times the two bytes of one mono 16-bit sample.
        w.Write(22050 * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples * 2);
        // The cast wraps from sample 328 on (32800 becomes -32736); the tests use only the length,
        // so the shape of the wave does not matter.
        for (var i = 0; i < samples; i++) w.Write((short)(i * 100));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The caller owns the returned folder and has to dispose it, as both tests do with using.
    /// </summary>
    private TempContent Content()
    {
        var content = new TempContent()
            .With("_Settings/_ItemSettings.json", Items)
            .With("Icons/Shop_Bandage.json", Widget("Shop_Bandage", 64))
            .With("Icons/Hud_Bandage.json", Widget("Hud_Bandage", 24))
            .With("Icons/Shop_MedKit.json", Widget("Shop_MedKit", 48))
            .With("Icons/NoWidget.json", Plain);
        // WriteAllBytes does not create directories, so the folder must exist before the sound is
        // written.
        Directory.CreateDirectory(Path.Combine(content.Dir, "Sounds"));
        File.WriteAllBytes(Path.Combine(content.Dir, "Sounds/Bandage.wav"), Wav(2205));
        return content;
    }

    [Fact]
    public void RecordsReachTheWidgetsOnTheirTemplatesAndTheirUseSound()
    {
        using var content = Content();
        Boot(content.Dir);
        ClearLog();
        var bandage = ItemSettingsManager.Instance.Get(E_ItemID.Bandage)!;
        Assert.Equal(64f, bandage.ShopWidget!.m_Width);
        Assert.Equal(24f, bandage.HudWidget!.m_Width);
        Assert.Same(bandage.ShopWidgetPrefab!.GetComponent<GUIBase_Widget>(), bandage.ShopWidget);
        Assert.IsType<AudioClip>(bandage.UseSound);
        // 2205 samples at 22050 a second last 0.1 s.
        Assert.Equal(0.1f, bandage.UseSound!.length, 3);

        // No template, or a template without a widget: none.
        var medkit = ItemSettingsManager.Instance.Get(E_ItemID.MedKit)!;
        // MedKit does have a widget name, but a name alone gives no widget until LoadShopWidgets
        // has run.
        Assert.Null(medkit.ShopWidget);
        Assert.Null(medkit.HudWidget);
        Assert.Null(medkit.UseSound);
        Assert.Null(ItemSettingsManager.Instance.Get(E_ItemID.Mine)!.ShopWidget);
        Assert.DoesNotContain(Log, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadShopWidgetsFillsOnlyEmptyReferencesFromTheirNames()
    {
        using var content = Content();
        Boot(content.Dir);
        var table = ItemSettingsManager.Instance;
        var mine = table.Get(E_ItemID.Mine)!;
        // Remembered before the call, to show afterwards that a filled reference is not replaced.
        var kept = mine.ShopWidgetPrefab;

        table.LoadShopWidgets();
        Assert.Equal(48f, table.Get(E_ItemID.MedKit)!.ShopWidget!.m_Width);
        Assert.Same(kept, mine.ShopWidgetPrefab);
        // Mine's name points to a template with a widget, yet its widget stays null because the
        // reference already set wins over the name.
        Assert.Null(mine.ShopWidget);
        Assert.Equal(64f, table.Get(E_ItemID.Bandage)!.ShopWidget!.m_Width);
        var bait = table.Get(E_ItemID.Bait)!;
        // A name without a template leaves the reference empty and does not stop the other records
        // from being filled.
        Assert.Null(bait.ShopWidgetPrefab);
        Assert.Null(bait.ShopWidget);
    }
}
