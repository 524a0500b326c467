namespace Rotmarch.Game.Gui;

/// <summary>How a clip behaves past its end (values as the engine's clip players number them).</summary>
public enum GuiWrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>What one curve of a GUI clip drives on its object.</summary>
public enum GuiAnimProperty { PositionX, PositionY, ScaleX, ScaleY, RotationZ, FadeAlpha }

/// <summary>One keyframe curve, linear between keys, held flat outside them.</summary>
[Serializable]
public sealed class GuiAnimCurve
{
    public GuiAnimProperty Property;
    public float[] Times = Array.Empty<float>();
    public float[] Values = Array.Empty<float>();

    public GuiAnimCurve() { }

    public GuiAnimCurve(GuiAnimProperty property, float[] times, float[] values)
    {
        Property = property;
        Times = times;
        Values = values;
    }

    public float Evaluate(float t)
    {
        var n = Math.Min(Times.Length, Values.Length);
        if (n == 0) return 0f;
        if (t <= Times[0]) return Values[0];
        for (var i = 1; i < n; i++)
        {
            if (t > Times[i]) continue;
            var span = Times[i] - Times[i - 1];
            var k = span > 0f ? (t - Times[i - 1]) / span : 1f;
            return Values[i - 1] + (Values[i] - Values[i - 1]) * k;
        }
        return Values[n - 1];
    }
}

/// <summary>A GUI clip: named curves over a length, with its wrap mode.</summary>
public sealed class GuiAnimClip : EngineObject
{
    public GuiAnimClip(string name, float length, GuiWrapMode wrapMode, params GuiAnimCurve[] curves)
    {
        this.name = name;
        this.length = length;
        this.wrapMode = wrapMode;
        this.curves = curves;
    }

    public float length;
    public GuiWrapMode wrapMode;
    public GuiAnimCurve[] curves;
}

/// <summary>
/// The clip player of a GUI object. The GUI never lets it advance by itself: the platform poses it at a time of real
/// time each frame, which is why it animates while the game is paused.
/// </summary>
public sealed class GuiAnimation : Behaviour
{
    public GuiAnimClip? clip;
    public GuiWrapMode wrapMode;

    private bool m_Playing;
    private bool m_StateEnabled;
    private float m_Time;

    public bool isPlaying => m_Playing;
    public float time => m_Time;

    public void Play()
    {
        m_Playing = clip is not null;
        m_Time = 0f;
    }

    public void Stop()
    {
        m_Playing = false;
        m_Time = 0f;
    }

    /// <summary>Enables the clip's state at <paramref name="t"/>, samples it once and disables the state again.</summary>
    public void PoseAt(float t)
    {
        m_Playing = clip is not null;
        m_StateEnabled = true;
        m_Time = t;
        Sample();
        m_StateEnabled = false;
    }

    /// <summary>Poses the object at the current time; a stopped player poses its clip's start.</summary>
    public void Sample()
    {
        if (clip is null) return;
        if (!m_StateEnabled && m_Playing) return;
        var t = WrapTime(m_StateEnabled ? m_Time : 0f);
        var tr = transform;
        var pos = tr.localPosition;
        var scale = tr.localScale;
        var euler = tr.localEulerAngles;
        bool moved = false, scaled = false, turned = false;
        var curves = clip.curves;
        for (var i = 0; i < curves.Length; i++)
        {
            var c = curves[i];
            var v = c.Evaluate(t);
            switch (c.Property)
            {
                case GuiAnimProperty.PositionX: pos.X = v; moved = true; break;
                case GuiAnimProperty.PositionY: pos.Y = v; moved = true; break;
                case GuiAnimProperty.ScaleX: scale.X = v; scaled = true; break;
                case GuiAnimProperty.ScaleY: scale.Y = v; scaled = true; break;
                case GuiAnimProperty.RotationZ: euler.Z = v; turned = true; break;
                case GuiAnimProperty.FadeAlpha: SetFade(v); break;
            }
        }
        if (moved) tr.localPosition = pos;
        if (scaled) tr.localScale = scale;
        if (turned) tr.localEulerAngles = euler;
    }

    private float WrapTime(float t)
    {
        var len = clip!.length;
        if (len <= 0f) return 0f;
        var mode = wrapMode == GuiWrapMode.Default ? clip.wrapMode : wrapMode;
        switch (mode)
        {
            case GuiWrapMode.Loop:
                return t - MathF.Floor(t / len) * len;
            case GuiWrapMode.PingPong:
                var m = t - MathF.Floor(t / (2f * len)) * 2f * len;
                return m <= len ? m : 2f * len - m;
            default:
                return Math.Clamp(t, 0f, len);
        }
    }

    private void SetFade(float v)
    {
        var go = gameObject;
        var w = go.GetComponent<GUIBase_Widget>();
        if (w is not null) w.m_FadeAlpha = v;
        var l = go.GetComponent<GUIBase_Layout>();
        if (l is not null) l.m_FadeAlpha = v;
        var p = go.GetComponent<GUIBase_Pivot>();
        if (p is not null) p.m_FadeAlpha = v;
    }
}
