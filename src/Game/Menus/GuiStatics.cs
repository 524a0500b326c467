using Rotmarch.Game.Core;

namespace Rotmarch.Game.Menus;

/// <summary>The subtitles shown in levels.</summary>
public static class GuiSubtitles
{
    public static int DeactivateCount { get; private set; }

    /// <summary>Stops every running subtitle.</summary>
    public static void DeactivateAllRuning() => DeactivateCount++;
}

/// <summary>The city map's menu host.</summary>
public class GuiMainMenu : Behaviour
{
    public delegate void PopupHandler(int resultCode);

    public static GuiMainMenu? Instance { get; set; }

    /// <summary>The popup now shown: name, caption and text.</summary>
    public string? ActivePopup { get; private set; }

    public string PopupCaption { get; private set; } = "";

    public string PopupText { get; private set; } = "";

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ShowPopup(string name, string caption, string text, PopupHandler? handler)
    {
        if (ActivePopup == name) return;
        ActivePopup = name;
        PopupCaption = caption;
        PopupText = text;
    }

    public void ClosePopup() => ActivePopup = null;
}

/// <summary>The input layer's device checks.</summary>
public static partial class custom_inputs
{
    private static readonly string[] s_ShieldNames = { "NVIDIA Corporation NVIDIA Controller v01.01", "NVIDIA Corporation NVIDIA Controller v01.03" };

    /// <summary>True when the current gamepad is one of the two controllers of that device.</summary>
    public static bool IsNVidiaShield()
    {
        var name = Game.Core.Game.CurrentJoystickName();
        if (name is null) return false;
        for (var i = 0; i < s_ShieldNames.Length; i++)
            if (name.Contains(s_ShieldNames[i], StringComparison.Ordinal)) return true;
        return false;
    }
}
