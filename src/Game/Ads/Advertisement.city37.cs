using System.Collections;

namespace Rotmarch.Game.Ads;

public partial class Advertisement
{
    /// <summary>Whether a city screen is open; an interstitial waits while one is.</summary>
    public Func<bool>? IsAnyScreenActive;

    public IEnumerator HandleInterstitials_Checks()
    {
        yield break;
    }
}
