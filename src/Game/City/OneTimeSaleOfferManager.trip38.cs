using Rotmarch.Game.Shop;

namespace Rotmarch.Game.City;

/// <summary>What the city's offer dialog asks of the offer schedule; no offer is on show until the schedule chooses one.</summary>
public partial class OneTimeSaleOfferManager
{
    public bool OneTimeSaleOfferAvailable() => false;

    public ShopItemId? ActualOneTimeSaleOffer() => null;

    public float ActualOfferDiscount() => 0f;

    public int ActualOfferOrigPrice() => 0;
}
