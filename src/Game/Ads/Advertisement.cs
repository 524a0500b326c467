namespace Rotmarch.Game.Ads;

/// <summary>The game's advertising manager; <c>Game</c> adds it to its own object.</summary>
public partial class Advertisement : AdvertisementBase
{
}
