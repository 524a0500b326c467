/*
 * Resolves a font name and a language to a font asset for the text widgets. The static GetFont
 * overloads go through the live Instance to _GetFont, which searches m_Fonts and falls back to
 * m_DefaultFont. Awake must have claimed Instance first; without a manager the lookups return
 * null, so callers have to handle that. CheckDataConsistency only logs mistakes in the set-up and
 * changes nothing.
 */
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Gui;

/// <summary>Hands text widgets their font by name, in the variant that suits the text language.</summary>
public class ZKFontManager : Behaviour
{
    [Serializable]
    public sealed class FontSetup
    {
        public string m_FontName = "";
        /// <summary>
        /// Serves languages without a slot of their own. An empty slot, say German, does not fall
        /// back to this but to the manager's m_DefaultFont.
        /// </summary>
        public GUIBase_FontBase? m_Default;
        public GUIBase_FontBase? m_German;
        public GUIBase_FontBase? m_French;
        public GUIBase_FontBase? m_Italian;
        public GUIBase_FontBase? m_Japanese;
        public GUIBase_FontBase? m_Chinese;
        public GUIBase_FontBase? m_Korean;

        public GUIBase_FontBase? GetFont(SystemLanguage language) => language switch
        {
            SystemLanguage.Chinese => m_Chinese,
            SystemLanguage.French => m_French,
            SystemLanguage.German => m_German,
            SystemLanguage.Italian => m_Italian,
            SystemLanguage.Japanese => m_Japanese,
            SystemLanguage.Korean => m_Korean,
            _ => m_Default,
        };
    }

    public const string DefaultFontName_Static = "Default";


    public ZKFontManager()
    {
        // Runs at construction, hence before Awake and before any lookup through this manager.
        GuiAssets.EnsureLoaders();
    }

    /// <summary>The live manager; none once it is destroyed or the engine was booted again.</summary>
    public static ZKFontManager? Instance
    {
        get => RunState.Instance<ZKFontManager>() is { } m && m ? m : null;
        private set => RunState.Instance<ZKFontManager>() = value;
    }

    public string m_DefaultFontName = DefaultFontName_Static;
    public GUIBase_FontBase? m_DefaultFont;
    public List<FontSetup> m_Fonts = new();

    private void Awake()
    {
        var current = Instance;
        // The first live manager stays; a later one destroys its whole game object and returns
        // before it can take the slot.
        if (current is not null && !ReferenceEquals(current, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    public static string defaultFontName => Instance?.m_DefaultFontName ?? DefaultFontName_Static;

    public static GUIBase_FontBase? GetFont(string name) => GetFont(name, TextDatabase.instance.databaseLangugae);

    public static GUIBase_FontBase? GetFont(string name, SystemLanguage language) => Instance?._GetFont(name, language);

    public GUIBase_FontBase? _GetFont(string name, SystemLanguage language)
    {
        for (var i = 0; i < m_Fonts.Count; i++)
        {
            var setup = m_Fonts[i];
            // Names are case-sensitive and the first match ends the search, so a later entry of
            // the same name is never reached.
            if (!string.Equals(setup.m_FontName, name, StringComparison.Ordinal)) continue;
            var f = setup.GetFont(language);
            return f is not null && f ? f : m_DefaultFont;
        }
        return m_DefaultFont;
    }

    /// <summary>
    /// Searches the scene instead of using Instance, so it does not depend on Awake having run.
    /// </summary>
    public static ZKFontManager? GetManager_InEditor()
    {
        var all = FindObjectsOfType<ZKFontManager>();
        if (all.Length == 0)
        {
            Debug.LogError("can't find ZKFontManager component in active scene");
            return null;
        }
        if (all.Length > 1) Debug.LogWarning("There are more then one ZKFontManager objects in scene, first one will be used !!!");
        return all[0];
    }

    public virtual void CheckDataConsistency()
    {
        if (m_DefaultFont is null) Debug.LogError("Default font is not assigned", this);
        var reserved = "'{0}' is reserved name and can't be used for other fonts";
        if (Count(m_DefaultFontName) > 0) Debug.LogError(string.Format(reserved, m_DefaultFontName), this);
        // Tested only when the two names differ, otherwise the same clash would be logged twice.
        if (m_DefaultFontName != DefaultFontName_Static && Count(DefaultFontName_Static) > 0)
            Debug.LogError(string.Format(reserved, DefaultFontName_Static), this);
        foreach (var setup in m_Fonts)
        {
            if (setup.m_Default is null) Debug.LogError(string.Format("Font setup [{0}] doesn't have assigned default font", setup.m_FontName), this);
            // The count includes the entry itself, so 1 means unique; a name held by two entries
            // is reported once for each.
            var n = Count(setup.m_FontName);
            if (n != 1) Debug.LogError(string.Format("Font name {0} isn't unique [{1}]", setup.m_FontName, n), this);
        }
    }

    private int Count(string name)
    {
        var n = 0;
        foreach (var s in m_Fonts)
            if (string.Equals(s.m_FontName, name, StringComparison.Ordinal)) n++;
        return n;
    }
}
