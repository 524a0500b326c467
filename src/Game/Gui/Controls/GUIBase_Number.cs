/*
 * Draws an integer as a row of quads, each showing one digit cell of the texture strip. The init
 * callback runs Setup, which adds the quads and stores the UV rectangle of a cell; SetNumber then
 * picks a cell for each place and blanks the leading ones. Quad 0 is kept hidden, so quad 1 is the
 * ones digit and the loop's place doubles as the quad index.
 */
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>A digit display: one quad per place cut from a strip of the digits 0 to 9; place 0 is the rightmost.</summary>
public class GUIBase_Number : GUIBase_Callback
{
    public static int MAX_NUMBER_DIGITS = 9;

    public int numberDigits = 1;
    /// <summary>
    /// Starting at int.MinValue makes any other first number count as a change, as SetNumber skips
    /// an equal one.
    /// </summary>
    internal int m_Value = int.MinValue;
    public bool m_KeepZeros;
    internal GUIBase_Widget? m_Widget;
    internal float m_UvLeft, m_UvTop, m_UvWidth, m_UvHeight;

    public GUIBase_Widget? Widget => m_Widget;
    public int Value => m_Value;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        m_Widget?.RegisterCallback(this, (int)(E_CallbackType.E_CT_INIT | E_CallbackType.E_CT_SHOW));
    }

    public override bool Callback(E_CallbackType type)
    {
        if (type == E_CallbackType.E_CT_INIT) Setup();
        else if (type == E_CallbackType.E_CT_SHOW) SetNumber(m_Value, 999999);
        return true;
    }

    private void Setup()
    {
        var w = m_Widget;
        if (w is null) return;
        if (numberDigits <= 0) numberDigits = 1;
        if (numberDigits > MAX_NUMBER_DIGITS) numberDigits = MAX_NUMBER_DIGITS;
        var n = numberDigits;
        var p = transform.position;
        var s = transform.lossyScale;
        var b = s.X * w.GetWidth() / 2f;
        GuiQuads.PixelRect(w, w.GetTexture(), out var left, out var bottom, out var pw, out var ph);
        for (var i = 0; i < n; i++)
            w.AddSprite(new Vector2(p.X + b - 2f * b / n * (i + 0.5f), p.Y), w.GetWidth() / n, w.GetHeight(), s.X, s.Y, 0f,
                left, bottom, Math.Max(pw, 1), Math.Max(ph, 1));
        w.GetTextureCoord(out m_UvLeft, out m_UvTop, out m_UvWidth, out m_UvHeight);
        w.SetSpriteProxyFlag(0);
        w.ShowSprite(0, false);
    }

    public void SetNumber(int number, int max)
    {
        if (number == m_Value) return;
        var w = m_Widget;
        if (w is null) return;
        w.ShowSprite(0, false);
        m_Value = number;
        // The sign is dropped and max caps the size: −1234 with max 999 shows 999. The cast to
        // long is needed because Math.Abs overflows on int.MinValue as an int.
        var shown = Math.Min(Math.Abs((long)number), max);
        long d = 1;
        for (var place = 1; place <= numberDigits; place++, d *= 10)
        {
            // The ones place is drawn even for 0; with three places, 7 shows as 7, or as 007 with
            // m_KeepZeros.
            if (place == 1 || shown >= d || m_KeepZeros)
            {
                w.ClearSpriteProxyFlag(place);
                w.ShowSprite(place, true);
                // For 407 at place 3, d is 100 and 407 % 1000 / 100 gives 4.
                var digit = (int)(shown % (10 * d) / d);
                var q = w.GetSprite(place);
                if (q is not null) q.lowerLeftUV = new Vector2(m_UvLeft + m_UvWidth * digit, 1f - (m_UvTop + m_UvHeight));
            }
            else
            {
                w.ShowSprite(place, false);
                w.SetSpriteProxyFlag(place);
            }
        }
        w.SetModify();
    }
}
