/*
 * Holds the game's texts by integer id and loads them from a main and a city text file.
 * GetInstance creates the run's database and loads English; Reload with a language fills a new
 * dictionary through LoadTextFile, ParseInto and ParseLine, and swaps it in only when both files
 * were read. Lookups through the indexer go to the dictionary in force at that moment. GameTexts
 * names the ids that code refers to.
 */
using System.Globalization;
using System.Text;

namespace Rotmarch.Game.Core;

public enum SystemLanguage
{
    Unknown = 0,
    Chinese,
    English,
    French,
    German,
    Italian,
    Japanese,
    Korean,
    Spanish,
    Russian,
    Czech,
}

/// <summary>Every text the game shows, by integer id, from two text files per language.</summary>
public class TextDatabase
{
    public const string UNKNOWN_TEXT = "<UNKNOWN TEXT>";
    private const string MAIN_FILE = "Texts/Texts.";
    private const string CITY_FILE = "Texts/Texts_CityMap.";

    public struct GameText
    {
        public int m_Index;
        public string m_Text;
    }

    private Dictionary<int, GameText> _DataBase = new();
    private SystemLanguage _DatabaseLangugae = SystemLanguage.Unknown;
    public const SystemLanguage _DefaultLangugae = SystemLanguage.English;
    private int _ReloadCount;

    public static TextDatabase instance => GetInstance();

    public static TextDatabase GetInstance()
    {
        ref var texts = ref RunState.Instance<TextDatabase>();
        if (texts is null)
        {
            texts = new TextDatabase();
            texts.Reload();
        }
        return texts;
    }

    /// <summary>Forgets the run's texts, so the next use reads them again in the default language.</summary>
    internal static void Reset() => RunState.Instance<TextDatabase>() = null;

    /// <summary>
    /// Hands out the live dictionary, not a copy; a later successful Reload installs another one,
    /// so a kept reference goes stale.
    /// </summary>
    public static Dictionary<int, GameText> GetDatabase_ForInspector() => GetInstance()._DataBase;

    public int reloadCount => _ReloadCount;

    public SystemLanguage databaseLangugae => _DatabaseLangugae;

    /// <summary>
    /// An unknown id yields the placeholder instead of throwing; use Exists to tell the two apart.
    /// </summary>
    public string this[int i] => _DataBase.TryGetValue(i, out var t) ? t.m_Text : UNKNOWN_TEXT;

    public bool Exists(int i) => _DataBase.ContainsKey(i);

    public bool Reload() => Reload(_DefaultLangugae) || Reload(SystemLanguage.Unknown);

    /// <summary>
    /// The result tells whether the language has a postfix of its own. Spanish, Russian, Czech and
    /// Unknown get "eng" and false, which Reload turns into English.
    /// </summary>
    public static bool GetLanguageFilePostfix(SystemLanguage language, out string postfix)
    {
        switch (language)
        {
            case SystemLanguage.Chinese: postfix = "chi"; return true;
            case SystemLanguage.English: postfix = "eng"; return true;
            case SystemLanguage.French: postfix = "fre"; return true;
            case SystemLanguage.German: postfix = "ger"; return true;
            case SystemLanguage.Italian: postfix = "ita"; return true;
            case SystemLanguage.Japanese: postfix = "jpn"; return true;
            case SystemLanguage.Korean: postfix = "kor"; return true;
            default: postfix = "eng"; return false;
        }
    }

    /// <summary>
    /// Works on a fresh dictionary, so a failed reload returns false with the old texts, language
    /// and count intact.
    /// </summary>
    public bool Reload(SystemLanguage inLanguage)
    {
        var language = inLanguage;
        if (!GetLanguageFilePostfix(language, out var postfix)) language = SystemLanguage.English;
        var db = new Dictionary<int, GameText>();
        foreach (var baseName in new[] { MAIN_FILE, CITY_FILE })
        {
            // The fallback works per file: if German lacks only its city file, Texts.ger is joined
            // by Texts_CityMap.eng and the database still reports German. Entries parsed from the
            // main file stay in db.
            if (language != SystemLanguage.English)
            {
                var file = baseName + postfix;
                if (LoadTextFile(file, db)) continue;
                Debug.LogError("Can't process text file : " + file + ".\n   So now we try to process default language text file.");
            }
            var eng = baseName + "eng";
            if (!LoadTextFile(eng, db))
            {
                Debug.LogError("Can't process text file : " + eng);
                return false;
            }
        }
        _DataBase = db;
        _DatabaseLangugae = language;
        _ReloadCount++;
        return true;
    }

    /// <summary>
    /// False means only that the asset was not found; malformed lines are logged and skipped, and
    /// the load still counts as a success.
    /// </summary>
    private static bool LoadTextFile(string fileName, Dictionary<int, GameText> db)
    {
        if (Resources.Load(fileName, typeof(TextAsset)) is not TextAsset asset)
        {
            Debug.Log(fileName + " -- was not found");
            return false;
        }
        ParseInto(asset.text, fileName, db);
        return true;
    }

    /// <summary>Reads "id text" lines into the dictionary; a later id replaces an earlier one with a warning.</summary>
    internal static void ParseInto(string content, string fileName, Dictionary<int, GameText> db)
    {
        var lineNo = 0;
        var pos = 0;
        // The bound includes content.Length so that the position after a final line break is
        // reached and ends the loop at the break below. For "1 a\n" the first line ends at 3, pos
        // becomes 4, and the empty rest stops the loop without counting a second line.
        while (pos <= content.Length)
        {
            var end = pos;
            while (end < content.Length && content[end] != '\n' && content[end] != '\r') end++;
            var line = content.Substring(pos, end - pos);
            // Treats a carriage return and line feed as one break, which keeps the line numbers in
            // error messages right.
            if (end < content.Length && content[end] == '\r' && end + 1 < content.Length && content[end + 1] == '\n') end++;
            pos = end + 1;
            lineNo++;
            if (end >= content.Length && line.Length == 0) break;
            ParseLine(line, lineNo, fileName, db);
        }
    }

    private static void ParseLine(string line, int lineNo, string fileName, Dictionary<int, GameText> db)
    {
        // A '#' starts a comment anywhere in the line, so a text cannot contain one.
        var hash = line.IndexOf('#');
        var body = (hash >= 0 ? line.Substring(0, hash) : line).Trim();
        if (body.Length == 0) return;
        // Only the first space or tab separates: "1010145 Gold bars # note" gives id 1010145 and
        // "Gold bars". An id standing alone is stored with an empty text.
        var sep = body.IndexOfAny(s_Separators);
        var idPart = sep < 0 ? body : body.Substring(0, sep);
        var text = sep < 0 ? "" : body.Substring(sep + 1).Trim();
        // A leading sign is accepted, while a number too large for int fails like any other bad id
        // and is logged.
        if (!int.TryParse(idPart, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            Debug.LogError("Parse error in file " + fileName + " on line [" + lineNo + "] line is: " + line);
            return;
        }
        // Negative ids parse but are dropped without a message.
        if (id < 0) return;
        // The files write a line break as a backslash followed by n, since a real one would end
        // the entry.
        text = TidyBreaks(text.Replace("\\n", "\n"));
        if (db.TryGetValue(id, out var old))
            Debug.LogWarning("Text with ID [" + id + "] already exist in text database. Content \"" + old.m_Text + "\" will be replaced by \"" + text + "\"");
        db[id] = new GameText { m_Index = id, m_Text = text };
    }

    private static readonly char[] s_Separators = { ' ', '\t', '\r', '\n' };

    private static string TidyBreaks(string text)
    {
        if (text.IndexOf('\n') < 0) return text;
        var sb = new StringBuilder(text);
        int before;
        do
        {
            // One pass strips a single space on each side of a break, so it repeats until the
            // length stops shrinking: "a  \n b" goes from 6 characters to 4, then to 3.
            before = sb.Length;
            sb.Replace(" \n", "\n").Replace("\n ", "\n");
        } while (sb.Length < before);
        return sb.ToString();
    }
}

/// <summary>Text ids used by name in code.</summary>
public static class GameTexts
{
    /// <summary>
    /// These ids must match the entries in the text files, or the indexer returns the placeholder.
    /// </summary>
    public const int AmmoBoxPicked = 3001030;
    public const int Objective = 1010060;
    public const int Gold = 1010145;
    public const int NonStoryObjective = 1010065;
    public const int SupplyChopper = 1010400;
    public const int RadarLowRange = 3000100;
    public const int RadarHighRange = 3000110;
    public const int StoryDlgPage = 1010270;
    /// <summary>
    /// Award_Money.MoneyTextId repeats this number, so change both together.
    /// </summary>
    public const int Money_Briefcase = 3001050;
    public const int Money_Pickup = 3001060;
    public const int Day = 1010290;
    public const int ZuruVivadUnlocked = 9800003;
    public const int EquipUnlocked = 9800001;
    public const int ShopUnlocked = 9800000;
    public const int BankUnlocked = 1010330;
    public const int PostUnlocked = 1010340;
    public const int ArenaUnlocked = 9800005;
    public const int CasinoUnlocked = 1010360;
    public const int SecondTutorialMission = 9800002;
}
