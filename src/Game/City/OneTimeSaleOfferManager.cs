using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.City;

/// <summary>
/// Now and then offers one gold-priced weapon the player lacks at 10 to 60 % off, once a stretch of play time or a
/// number of deaths has passed; each weapon is offered at most twice and the next offer waits longer as the rank
/// grows. The schedule and the weapons offered are the offers section of the city progress document.
/// </summary>
public partial class OneTimeSaleOfferManager
{
    public const int UNLOCK_MISSIONS = 4;
    public const int MAX_TIMES_OFFERED = 2;
    public const int RANK_GAP = 2;

    public readonly struct Offer
    {
        public readonly ShopItemId? m_Offer;
        public readonly float m_Discount;

        public Offer(ShopItemId? offer, float discount)
        {
            m_Offer = offer;
            m_Discount = discount;
        }
    }

    public bool m_Initialized;
    public readonly List<Offer> m_Offers = new();
    public Offer m_ActiveOffer;
    public readonly List<E_WeaponID> m_UsedOffers = new();
    public float m_NextOfferGameTime;
    public int m_NextOfferGameDeaths;

    private static PlayerPersistantInfo? Ppi => Core.Game.Instance?.PlayerPersistentInfo;

    public bool OneTimeSaleOfferAvailable()
    {
        if (!m_Initialized) Initialize();
        return m_ActiveOffer.m_Offer is not null;
    }

    public ShopItemId? ActualOneTimeSaleOffer() => m_ActiveOffer.m_Offer;

    public float ActualOfferDiscount() => m_ActiveOffer.m_Discount;

    public int ActualOfferOrigPrice() => m_ActiveOffer.m_Offer is { } id ? ShopDataBridge.Bridge.GetItemInfo(id).Cost : 0;

    /// <summary>The discount as the dialog shows it, a whole percentage.</summary>
    public int ActualOfferSalePercent() => (int)MathF.Round(m_ActiveOffer.m_Discount * 100f, MidpointRounding.ToEven);

    /// <summary>The price after the discount, as the dialog shows and charges it.</summary>
    public int ActualOfferPrice()
    {
        var cost = ActualOfferOrigPrice();
        return (int)MathF.Round(cost - m_ActiveOffer.m_Discount * cost, MidpointRounding.ToEven);
    }

    public float GetActualGameTime()
    {
        var ppi = Ppi;
        if (ppi is null) return 0f;
        return ppi.GameTime + ppi.ArenaTotalTime(ArenaId.Arena1) + ppi.ArenaTotalTime(ArenaId.Arena2)
               + ppi.ArenaTotalTime(ArenaId.Arena3) + ppi.ArenaTotalTime(ArenaId.Arena4);
    }

    public int GetActualDeaths() => Ppi?.deaths ?? 0;

    public void Initialize()
    {
        m_Initialized = true;
        m_Offers.Clear();
        m_ActiveOffer = default;
        var ppi = Ppi;
        if (ppi is null || ppi.totalMissionsPlayed <= UNLOCK_MISSIONS) return;
        var time = GetActualGameTime();
        var deaths = GetActualDeaths();
        if (time < m_NextOfferGameTime && deaths < m_NextOfferGameDeaths) return;

        var bridge = ShopDataBridge.Bridge;
        var rank = ppi.rank;
        foreach (var id in bridge.GetWeapons())
        {
            var info = bridge.GetItemInfo(id);
            if (!info.GoldCurrency || ppi.InventoryList.ContainsWeapon((E_WeaponID)id.Id)) continue;
            if (TimesOffered((E_WeaponID)id.Id) >= MAX_TIMES_OFFERED || info.RequiredLevel > rank - RANK_GAP) continue;
            // Ranges are inclusive: an offer due by deaths reaches the full 0.15 on top.
            int c;
            if (time < m_NextOfferGameTime) c = Random.Range(1, 4);
            else c = Random.value < 0.501f ? Random.Range(0, 4) : -Random.Range(0, 2);
            var d = Math.Clamp(MathF.Min((rank - info.RequiredLevel) * 0.05f, 0.4f) + 0.1f + c * 0.05f, 0.1f, 0.6f);
            m_Offers.Add(new Offer(id, d));
        }
        if (m_Offers.Count == 0) return;

        var pick = Random.Range(0, m_Offers.Count);
        if (m_UsedOffers.Count > 0 && (E_WeaponID)m_Offers[pick].m_Offer!.Id == m_UsedOffers[^1]) pick = Random.Range(0, m_Offers.Count);
        m_ActiveOffer = m_Offers[pick];
    }

    private int TimesOffered(E_WeaponID weapon)
    {
        var n = 0;
        foreach (var w in m_UsedOffers)
            if (w == weapon) n++;
        return n;
    }

    /// <summary>
    /// The offer on show counts as used and the next one is scheduled; then the choice starts afresh. Only a real
    /// save of the city does this, never a copy of the document built for a backup.
    /// </summary>
    public void ConsumeActiveOffer()
    {
        if (m_ActiveOffer.m_Offer is { } offer)
        {
            m_UsedOffers.Add((E_WeaponID)offer.Id);
            var r = Math.Clamp(Ppi?.rank ?? 0, 0, 40);
            var f = r / 4;
            var time = GetActualGameTime();
            var deaths = GetActualDeaths();
            if (m_NextOfferGameTime > time) m_NextOfferGameDeaths = deaths + Random.Range(10 + f, 15 + f);
            else m_NextOfferGameDeaths = deaths + Random.Range(2 + f, 4 + f);
            m_NextOfferGameTime = time + 60f * Random.Range(r + 20f, (r + 20f) * 1.5f);
        }
        m_ActiveOffer = default;
        m_Initialized = false;
    }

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
