using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Foundation;

/// <summary>A blood decoration: shown exactly while the player's blood option is on.</summary>
public class DisableBlood : Behaviour
{
    /// <summary>Every blood decoration alive; none while there are none.</summary>
    public static List<DisableBlood>? Objects;

    private void Awake() => Objects ??= new List<DisableBlood>(30);

    private void Start()
    {
        (Objects ??= new List<DisableBlood>(30)).Add(this);
        gameObject.SetActive(GuiOptions.ShowBlood);
    }

    private void OnEnable()
    {
        if (!GuiOptions.ShowBlood) ApplyBloodSettings();
    }

    private void OnDestroy()
    {
        if (Objects is null) return;
        Objects.Remove(this);
        if (Objects.Count == 0) Objects = null;
    }

    /// <summary>Shows or hides every blood decoration to match the blood option.</summary>
    public static void ApplyBloodSettings()
    {
        var list = Objects;
        if (list is null) return;
        var show = GuiOptions.ShowBlood;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // one left over from an earlier run of the engine is dropped rather than touched
            var o = list[i];
            if (o is null || !o) { list.RemoveAt(i); continue; }
            o.gameObject.SetActive(show);
        }
    }
}
