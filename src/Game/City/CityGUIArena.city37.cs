namespace Rotmarch.Game.City;

/// <summary>The arena's screens over the city map.</summary>
public partial class CityGUIArena
{
    public void Destroy()
    {
    }
}
