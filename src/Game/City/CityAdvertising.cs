namespace Rotmarch.Game.City;

/// <summary>
/// Starts the ads with the city scene: through the city manager when the scene has one, else (the stand-in map) the
/// plugin start-up alone, so the providers are registered and loaded either way.
/// </summary>
public sealed class CityAdvertising : Behaviour
{
    private CityManager? m_City;

    private void Start()
    {
        m_City = CityManager.Instance;
        if (m_City is not null && m_City) m_City.StartAdvertising();
        else Plugins.Plugins.Initialize();
    }

    private void OnDestroy()
    {
        if (m_City is not null && m_City) m_City.StopAdvertising();
    }
}
