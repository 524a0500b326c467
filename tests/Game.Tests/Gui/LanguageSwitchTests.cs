using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

/// <summary>Loading another language re-fonts the scene's labels and text areas in the GUI manager's next late step.</summary>
public class LanguageSwitchTests : GuiTextTest
{
    [Fact]
    public void LabelsAndTextAreasTakeTheNewLanguagesFonts()
    {
        var german = MakeFont("German", TEST_FONT, 64, 64);
        Fonts.m_Fonts.Add(new ZKFontManager.FontSetup { m_FontName = "Default", m_Default = Font, m_German = german });
        Fonts.m_Fonts.Add(new ZKFontManager.FontSetup { m_FontName = "NewFont", m_Default = Font, m_German = german });
        var label = AddWidget("Label", 100, 100, 1, 1, withMaterial: false).gameObject.AddComponent<GUIBase_Label>();
        label.m_Text = "ab";
        var hidden = AddWidget("Hidden", 100, 150, 1, 1, withMaterial: false);
        var hiddenLabel = hidden.gameObject.AddComponent<GUIBase_Label>();
        hiddenLabel.m_Text = "c";
        var area = AddWidget("Text", 200, 100, 200, 60, withMaterial: false).gameObject.AddComponent<GUIBase_TextArea>();
        area.m_Text = "ab ab";
        ShowLayout();
        hidden.gameObject.SetActive(false);
        Assert.Same(Font, label.font);
        Assert.Same(Font, area.font);

        try
        {
            TextDatabase.instance.Reload(SystemLanguage.German);   // no German files here: English texts, German fonts
            Host.Frame();
            Assert.Same(german, label.font);
            Assert.Same(german, hiddenLabel.font);                  // inactive ones too, for when they come back
            Assert.Same(german, area.font);
            Host.Run(2);
            Assert.Equal(2, label.Widget!.m_Sprite!.Length);         // rebuilt with the new font
            Assert.Equal(4, area.Widget!.m_Sprite!.Length);

            TextDatabase.instance.Reload(SystemLanguage.English);
            Host.Frame();
            Assert.Same(Font, label.font);
            Assert.Same(Font, area.font);
        }
        finally
        {
            TextDatabase.Reset();
        }
    }
}
