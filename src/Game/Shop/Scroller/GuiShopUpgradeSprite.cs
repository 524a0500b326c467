/*
 * Shows at most one of four level pictures, chosen by a level counted from 1, and only while the
 * sprite is switched on.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Shop;

/// <summary>An item's upgrade level as one of four level pictures under a root sprite.</summary>
public sealed class GuiShopUpgradeSprite
{
    private readonly GUIBase_Sprite? m_RootSprite;
    private readonly List<GUIBase_Sprite?> m_Levels = new(4);
    private int m_CurrentLevel;
    private bool m_On;

    public GuiShopUpgradeSprite(GUIBase_Sprite? rootSprite)
    {
        m_RootSprite = rootSprite;
        for (var n = 1; n <= 4; n++)
        {
            var name = "Level" + n;
            var s = GuiBaseUtils.GetChildSprite(rootSprite?.Widget, name);
            if (s is null) Debug.LogError("Sprite '" + name + "' not found under upgrade sprite: " + (rootSprite is null ? "null" : rootSprite.gameObject.name));
            // A missing picture is stored as null so that level n stays at index n - 1.
            m_Levels.Add(s);
        }
    }

    public int CurrentLevel => m_CurrentLevel;
    public bool IsOn => m_On;

    public void Show(bool on, int level)
    {
        // Stored first, because SetLevel redraws the pictures from this flag.
        m_On = on;
        m_RootSprite?.Widget?.Show(on, !on);
        SetLevel(level);
        // SetLevel returns early on a level above 4, so this call still applies the new on or off
        // state to the level kept from before.
        ShowLevelSprite();
    }

    public void SetLevel(int level)
    {
        if (level > m_Levels.Count)
        {
            Debug.LogError("Not enough sprites. Trying to set " + level + " sprites count: " + m_Levels.Count);
            return;
        }
        m_CurrentLevel = level;
        ShowLevelSprite();
    }

    public void ShowLevelSprite()
    {
        // Levels are 1-based, so level 0 matches no picture and hides all four.
        for (var k = 1; k <= m_Levels.Count; k++)
            m_Levels[k - 1]?.Widget?.Show(m_On && k == m_CurrentLevel, true);
    }
}
