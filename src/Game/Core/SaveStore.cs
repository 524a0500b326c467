using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>The store the save files use: the foundation's one key-value store.</summary>
public static class SaveStore
{
    public static IKeyValueStore Current
    {
        get => FoundationPlatform.KeyValueStore;
        set => FoundationPlatform.KeyValueStore = value;
    }
}
