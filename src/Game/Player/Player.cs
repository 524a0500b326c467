namespace Rotmarch.Game.Player;

/// <summary>Where the running level's player component is found.</summary>
public static partial class Player
{
    private static ComponentPlayer? s_Instance;

    /// <summary>The player of the running level, or none.</summary>
    public static ComponentPlayer? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }
}
