namespace Rotmarch.Game.Plugins;

/// <summary>The plugin layer's start-up, once per run.</summary>
public static partial class Plugins
{
    public static void Initialize()
    {
    }
}
