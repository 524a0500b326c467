using Rotmarch.Game.Core;

namespace Rotmarch.Game.Menus;

/// <summary>The subtitles shown in levels.</summary>
public static class GuiSubtitles
{
    public static int DeactivateCount { get; private set; }

    /// <summary>Stops every running subtitle.</summary>
    public static void DeactivateAllRuning() => DeactivateCount++;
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
