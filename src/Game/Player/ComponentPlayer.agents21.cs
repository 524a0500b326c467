namespace Rotmarch.Game.Player;

public partial class ComponentPlayer
{
    /// <summary>Remarks dropped pickups asked for since the component was made.</summary>
    public int PickupComments { get; private set; }

    public void CommentPickup() => PickupComments++;
}
