using System.Globalization;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.City;

/// <summary>The one-time sale offers' schedule and the weapons already offered: the offers section of the city progress document.</summary>
public partial class OneTimeSaleOfferManager
{
    public float m_NextOfferGameTime;
    public int m_NextOfferGameDeaths;
    public readonly List<E_WeaponID> m_UsedOffers = new();

    public void Save(IDataFile file)
    {
        file.SetFloat("NextOfferGameTime", m_NextOfferGameTime);
        file.SetInt("NextOfferGameDeaths", m_NextOfferGameDeaths);
        for (var i = 0; i < m_UsedOffers.Count; i++)
            file.SetInt("OfferUsed" + (i + 1).ToString(CultureInfo.InvariantCulture), (int)m_UsedOffers[i]);
    }

    public void Load(IDataFile file)
    {
        m_UsedOffers.Clear();
        m_NextOfferGameTime = file.GetFloat("NextOfferGameTime", 0);
        m_NextOfferGameDeaths = file.GetInt("NextOfferGameDeaths", 0);
        for (var n = 1; ; n++)
        {
            var key = "OfferUsed" + n.ToString(CultureInfo.InvariantCulture);
            if (!file.KeyExists(key)) break;
            m_UsedOffers.Add((E_WeaponID)file.GetInt(key, 0));
        }
    }
}
