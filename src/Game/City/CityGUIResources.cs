using System.Collections;
using System.Globalization;
using System.Numerics;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>A label that counts, with the scale it rests at.</summary>
public sealed class AnimatedNumber
{
    public readonly GUIBase_Label Label;
    public readonly Vector3 RestScale;

    public AnimatedNumber(GUIBase_Label label)
    {
        Label = label;
        RestScale = label.transform.localScale;
    }
}

/// <summary>The city's small GUI animations: counting numbers and dialogs that pop in and fade out.</summary>
public static partial class CityGUIResources
{
    public const int NUMBER_STEPS = 15;
    public const float NUMBER_STEP_TIME = 0.033f;
    public const float DIALOG_STEP_TIME = 0.02f;

    /// <summary>Counts the label from one value to another in at most 15 steps, swelling and settling back to its scale.</summary>
    public static IEnumerator AnimateNumber(int from, int to, AnimatedNumber number, float speedModif, string suffix)
    {
        var step = Math.Max(1, (int)MathF.Ceiling(Math.Abs(to - from) / (float)NUMBER_STEPS));
        var dir = Math.Sign(to - from);
        var steps = dir == 0 ? 1 : (Math.Abs(to - from) + step - 1) / step;
        var t = number.Label.transform;
        for (var i = 1; i <= steps; i++)
        {
            var value = i == steps ? to : from + dir * step * i;
            number.Label.SetNewText(value.ToString(CultureInfo.InvariantCulture) + suffix);
            var swell = 1f + 0.6f * (1f - (i - 1) / (float)steps);
            t.localScale = number.RestScale * swell;
            yield return new WaitForSeconds(speedModif * NUMBER_STEP_TIME);
        }
        t.localScale = number.RestScale;
        yield return new WaitForSeconds(0.15f);
    }

    /// <summary>Shows a dialog growing from 0.85 and fading in, or fades it out and hides it, about its platform's centre.</summary>
    public static IEnumerator InternalShowHideDialog(GUIBase_Layout layout, Vector3 origPos, float totalTime, bool show, float initDelay)
    {
        if (initDelay > 0f) yield return new WaitForSeconds(initDelay);
        var steps = Math.Max(1, (int)(totalTime / DIALOG_STEP_TIME));
        var platform = ZKGuiManager.Instance?.GetPlatform(layout);
        var centre = platform is null ? origPos : new Vector3(platform.m_Width * 0.5f, platform.m_Height * 0.5f, origPos.Z);
        var t = layout.transform;
        var scale = 1f;
        if (show)
        {
            ZKGuiManager.Instance?.ShowLayout(layout, true);
            scale = 0.85f;
            layout.m_FadeAlpha = 0f;
        }
        for (var i = 0; i < steps; i++)
        {
            if (show)
            {
                scale += 0.15f / steps;
                layout.m_FadeAlpha = MathF.Min(1f, layout.m_FadeAlpha + 1.5f / steps);
            }
            else
            {
                layout.m_FadeAlpha = MathF.Max(0f, layout.m_FadeAlpha - 1f / steps);
            }
            t.localScale = new Vector3(scale, scale, 1f);
            t.localPosition = centre + (origPos - centre) * scale;
            yield return new WaitForSeconds(DIALOG_STEP_TIME);
        }
        if (!show) ZKGuiManager.Instance?.ShowLayout(layout, false);
        t.localPosition = origPos;
        t.localScale = Vector3.One;
        layout.m_FadeAlpha = 1f;
    }

    /// <summary>The dialog at rest at once.</summary>
    public static IEnumerator Reset(GUIBase_Layout layout, Vector3 origPos)
    {
        layout.transform.localPosition = origPos;
        layout.transform.localScale = Vector3.One;
        layout.m_FadeAlpha = 1f;
        yield return null;
    }
}
