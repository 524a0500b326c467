using System.Text;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// The request body's writer: one compact JSON object of text values, pure ASCII (everything outside 0x20..0x7E is a
/// \u escape with upper-case digits). Shared as source with the service.
/// </summary>
#if ROTMARCH_CLOUD_SERVER
internal
#else
public
#endif
sealed class CloudJsonText
{
    private readonly StringBuilder m_Text = new();
    private bool m_First = true;
    private bool m_Closed;

    public CloudJsonText(char open = '{') => m_Text.Append(open);

    /// <summary>A property with a text value; null is written as JSON null.</summary>
    public void AddField(string id, string? val)
    {
        if (m_Closed) throw new InvalidOperationException("the object is already closed");
        if (!m_First) m_Text.Append(',');
        m_First = false;
        WriteString(m_Text, id);
        m_Text.Append(':');
        if (val is null) m_Text.Append("null");
        else WriteString(m_Text, val);
    }

    /// <summary>An array element that is a whole JSON value already written.</summary>
    public void AddRaw(string json)
    {
        if (!m_First) m_Text.Append(',');
        m_First = false;
        m_Text.Append(json);
    }

    public string Close(char close = '}')
    {
        if (!m_Closed)
        {
            m_Text.Append(close);
            m_Closed = true;
        }
        return m_Text.ToString();
    }

    public static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2);
        WriteString(sb, text);
        return sb.ToString();
    }

    public static void WriteString(StringBuilder sb, string text)
    {
        const string hex = "0123456789ABCDEF";
        sb.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\f': sb.Append("\\f"); break;
                case '\b': sb.Append("\\b"); break;
                default:
                    if (c >= 0x20 && c <= 0x7E) sb.Append(c);
                    else sb.Append("\\u").Append(hex[(c >> 12) & 15]).Append(hex[(c >> 8) & 15]).Append(hex[(c >> 4) & 15]).Append(hex[c & 15]);
                    break;
            }
        }
        sb.Append('"');
    }
}
