using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Menus;

/// <summary>The loading scenes' hint: one random hint text fades in while the next scene loads.</summary>
public class GuiLoading : Behaviour
{
    public const int FIRST_HINT = 3070001;
    public const float FADE_STEP = 0.09f;

    public int FirstHintTextIndex = FIRST_HINT;
    public int lastHintTextIndex;
    public int HACK_FrameCount = 3;
    public bool isInitialized;
    public ZKGuiManager? guiManager;
    public GUIBase_Widget? widget;
    public float alpha;

    /// <summary>The hint shown, or 0 when there is none.</summary>
    public int ShownHint { get; private set; }

    private void Start()
    {
        guiManager = ZKGuiManager.Instance;
        lastHintTextIndex = LastHint(FirstHintTextIndex, TextDatabase.instance.Exists);
    }

    /// <summary>The last of the consecutive ids from the first that have a text; first - 1 when the first has none.</summary>
    public static int LastHint(int first, Func<int, bool> exists)
    {
        var last = first - 1;
        while (exists(last + 1)) last++;
        return last;
    }

    /// <summary>A hint id picked uniformly from first to last, both included; 0 when there is no hint at all.</summary>
    public static int PickHint(int first, int last, System.Random random) => last < first ? 0 : random.Next(first, last + 1);

    private void LateUpdate()
    {
        if (isInitialized)
        {
            if (alpha >= 1f || widget is null) return;
            alpha = MathF.Min(alpha + FADE_STEP, 1f);
            widget.m_FadeAlpha = alpha;
            return;
        }
        if (HACK_FrameCount > 0)
        {
            HACK_FrameCount--;
            return;
        }
        isInitialized = true;
        ShownHint = PickHint(FirstHintTextIndex, lastHintTextIndex, MiscUtils.SysRandom);
        // With no hint text in the database there is nothing to fade in.
        if (ShownHint == 0) return;
        var layout = (guiManager ?? ZKGuiManager.Instance)?.GetLayout("Hints");
        if (layout is null)
        {
            Debug.LogError("GuiLoading: layout 'Hints' not found");
            return;
        }
        var platform = layout.transform.parent?.GetComponent<GUIBase_Platform>();
        if (platform is not null && platform.m_Width > 0 && NeedsCentring())
        {
            var p = layout.transform.position;
            var y = Screen.height * 0.5f - (float)Screen.width / platform.m_Width * platform.m_Height * 0.5f;
            layout.transform.position = new Vector3(p.X, y, p.Z);
        }
        var label = GuiBaseUtils.PrepareLabel(layout, "GUIBase_Label");
        label?.SetNewText(ShownHint);
        layout.ShowImmediate(true, false);
        widget = layout.GetWidget("GUIBase_Label");
        if (widget is not null) widget.m_FadeAlpha = 0f;
    }

    private static bool NeedsCentring()
    {
        if (SystemInfo.operatingSystem.Contains("iPhone", StringComparison.Ordinal)) return true;
        return Application.platform == RuntimePlatform.Android && Screen.height > 0 && (float)Screen.width / Screen.height <= 1.4f;
    }
}
