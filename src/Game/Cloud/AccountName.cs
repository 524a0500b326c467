namespace Rotmarch.Game.Cloud;

/// <summary>
/// What an account name may be, for the register screen and the service alike (shared as source): the lower-case
/// ASCII letters and digits only, so no name can look like another one written with letters of another script,
/// full-width digits or number signs.
/// </summary>
#if ROTMARCH_CLOUD_SERVER
internal
#else
public
#endif
static class AccountName
{
    /// <summary>The longest name the service stores or looks up; a longer id is refused before anything keeps it.</summary>
    public const int MaxLength = 64;

    public static bool IsValidCharacter(char c) => c is >= 'a' and <= 'z' or >= '0' and <= '9';

    /// <summary>Every character allowed and the length within 1..<see cref="MaxLength"/>.</summary>
    public static bool IsValid(string? name)
    {
        if (name is null || name.Length is < 1 or > MaxLength) return false;
        foreach (var c in name)
            if (!IsValidCharacter(c)) return false;
        return true;
    }
}
