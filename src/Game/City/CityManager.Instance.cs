namespace Rotmarch.Game.City;

/// <summary>What the cloud backup needs of the city manager: the manager in the scene and its progress document.</summary>
public partial class CityManager : Behaviour
{
    public static CityManager? Instance => FindObjectOfType<CityManager>();
}
