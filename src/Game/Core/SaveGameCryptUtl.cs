using Rotmarch.Game.Core.BlowFishCSMangled;

namespace Rotmarch.Game.Core;

/// <summary>The one cipher object that enciphers and deciphers every stored document of a run.</summary>
public static class SaveGameCryptUtl
{
    // made once a run from the run's settings
    private sealed class PerRun
    {
        public BlowFish? Encryptor;
    }

    private static BlowFish Encryptor => RunState.Share<PerRun>().Encryptor ??= Create(CoreSettings.Current.SaveCipherKey);

    private static BlowFish Create(string hexKey)
    {
        try
        {
            return new BlowFish(hexKey);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("SaveGameCryptUtl: the configured save key is unusable (" + e.Message + "), the built-in key applies");
            return new BlowFish(CoreSettings.DEFAULT_SAVE_KEY);
        }
    }

    public static string Encrypt(string text) => Encryptor.Encrypt_CBC(text);

    /// <summary>Throws <see cref="FormatException"/> for a text too short to hold its vector.</summary>
    public static string Decrypt(string text) => Encryptor.Decrypt_CBC(text);
}
