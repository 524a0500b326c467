namespace Rotmarch.Game.Menus;

public enum OnScreenKeyboardType
{
    Default = 0,
    ASCIICapable = 1,
    EmailAddress = 7,
}

/// <summary>The platform's on-screen keyboard while it is open.</summary>
public interface IOnScreenKeyboard
{
    string text { get; set; }
    bool done { get; }
    bool active { get; }
    bool wasCanceled { get; }
}

/// <summary>Opens the platform's on-screen keyboard; a desktop has a physical one, so without an installed service none opens.</summary>
public static class OnScreenKeyboard
{
    public delegate IOnScreenKeyboard? Opener(string text, OnScreenKeyboardType type, bool secure, string placeholder);

    /// <summary>The platform's service; none on the desktop.</summary>
    public static Opener? Service;

    public static IOnScreenKeyboard? Open(string text, OnScreenKeyboardType type, bool secure, string placeholder) =>
        Service?.Invoke(text, type, secure, placeholder);
}
