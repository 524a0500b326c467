/*
 * Show raises the show event and then the hide event before it returns, so listeners get both from
 * one call.
 */
namespace Rotmarch.Game.Cloud;

/// <summary>The account hub over the city map.</summary>
public partial class ZuruVivad
{
    public delegate void MenuDelegate();

    public static event MenuDelegate? OnZuruVivadShow;
    public static event MenuDelegate? OnZuruVivadHide;

    public static ZuruVivad? Instance => null;

    public void Show()
    {
        OnZuruVivadShow?.Invoke();
        OnZuruVivadHide?.Invoke();
    }
}
