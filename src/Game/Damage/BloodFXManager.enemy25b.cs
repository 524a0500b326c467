using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Damage;

public partial class BloodFXManager
{
    /// <summary>Splashes asked for on the player's screen since the level began.</summary>
    public int SplashesSpawned { get; private set; }

    /// <summary>Up to <paramref name="count"/> blood splashes on the player's screen, when blood is shown.</summary>
    public void SpawnBloodSplashes(int count)
    {
        if (count <= 0 || !GuiOptions.ShowBlood) return;
        SplashesSpawned += count;
    }
}
