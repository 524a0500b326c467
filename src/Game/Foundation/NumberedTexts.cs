using System.Globalization;

namespace Rotmarch.Game.Foundation;

/// <summary>
/// Texts with their "%d" filled in by a number, each made at its first use and kept: a fight shows the same few
/// (a wave's number, the countdown, a pickup's sum) again and again. Kept by the template's words and the number, so
/// a text table loaded again with the same words keeps them and other words make their own.
/// </summary>
public sealed class NumberedTexts(int capacity)
{
    private readonly Dictionary<(string Template, int Number), string> m_Texts = new(capacity);

    public string Get(string template, int number)
    {
        if (m_Texts.TryGetValue((template, number), out var text)) return text;
        text = template.Replace("%d", number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        m_Texts[(template, number)] = text;
        return text;
    }
}
