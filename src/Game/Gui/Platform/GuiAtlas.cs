/*
 * Turns an atlas's JSON description into a table of named pixel rectangles and points GUI widgets
 * at them. Load fills the table, the atlas size and the texture name, or logs an error and returns
 * null. TryGetRect scales a sprite's pixels by the atlas size, and Apply writes that result to a
 * widget.
 */
using System.Text.Json;

namespace Rotmarch.Game.Gui;

/// <summary>Sprite rectangles of an atlas PNG, read once from its JSON description (pixels from the top-left corner).</summary>
public sealed class GuiAtlas
{
    private readonly Dictionary<string, (int x, int y, int w, int h)> m_Rects = new(StringComparer.Ordinal);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Texture { get; private set; } = "";

    public static GuiAtlas? Load(string path)
    {
        var text = GuiAssets.Load<TextAsset>(path);
        if (text is null)
        {
            Debug.LogError("GuiAtlas: atlas '" + path + "' is missing");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text.text);
            var root = doc.RootElement;
            var atlas = new GuiAtlas
            {
                Width = root.GetProperty("width").GetInt32(),
                Height = root.GetProperty("height").GetInt32(),
                Texture = root.TryGetProperty("texture", out var t) ? t.GetString() ?? "" : "",
            };
            // Assigning through the indexer lets a repeated name replace the earlier rectangle
            // instead of throwing.
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
                atlas.m_Rects[s.GetProperty("name").GetString()!] =
                    (s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32());
            return atlas;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Reached for malformed JSON, a missing property, a value of the wrong kind or a
            // number that does not fit an int.
            Debug.LogError("GuiAtlas: atlas '" + path + "' cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The sprite's rectangle in texture units, as a widget's texture position and size take it.</summary>
    public bool TryGetRect(string name, out Vector2 texPos, out Vector2 texSize)
    {
        texPos = texSize = Vector2.Zero;
        // An atlas size of zero or less counts as a miss, which keeps the divisions below finite.
        if (!m_Rects.TryGetValue(name, out var r) || Width <= 0 || Height <= 0)
        {
            Debug.LogError("GuiAtlas: no sprite '" + name + "'");
            return false;
        }
        // The cast comes before the division, as whole-number division would drop the fraction: x
        // 64 in an atlas 256 wide gives 0.25.
        texPos = new Vector2((float)r.x / Width, (float)r.y / Height);
        texSize = new Vector2((float)r.w / Width, (float)r.h / Height);
        return true;
    }

    /// <summary>Points the widget at the named sprite.</summary>
    public void Apply(GUIBase_Widget widget, string name)
    {
        // On a miss the widget keeps its old rectangle; TryGetRect has already logged it.
        if (!TryGetRect(name, out var p, out var s)) return;
        widget.m_InTexPos = p;
        widget.m_InTexSize = s;
    }
}
