namespace Rotmarch.Game.Plugins;

/// <summary>The offer-wall service's earn page, which the free-gold screen opens in the web view.</summary>
public static class URL
{
    public const string TAPJOY_HOST = "https://offers.rotmarch.example";
    public const string TAPJOY_EID = "3a7c1e9f0b2d4c6e8a1f3b5d7e9c0a2b4d6f8e1a3c5b7d9f0e2a4c6b8d1f3e5a7c9b0d2f4e6a8c1b3d5f7e9a0c2b4abc";
    public const string TAPJOY_REFERRAL = "rotmarch_game";

    public const string Tapjoy = TAPJOY_HOST + "/earn?eid=" + TAPJOY_EID + "&referral=" + TAPJOY_REFERRAL;
}
