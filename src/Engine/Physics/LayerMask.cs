namespace Rotmarch.Engine;

/// <summary>A 32-bit layer mask (bit n = layer n) and the project's table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    // The project's layer table. Slots 0-5 are the engine's usual built-in names; the game's own layers take the
    // numbers its levels were authored with (13 ground, 14 spawn ground, 16 use points, 27 water, 29 metal, 31 bodies).
    private static readonly string[] s_DefaultNames =
    [
        "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "",
        "Player", "Enemy", "EnemyBox", "Ignore Enemy", "Ignore Player", "Ground", "SpawnGround", "Ignore Bullets",
        "UsePoint", "Pumpkin", "WalkOnlyWhenSpawn", "", "", "", "", "",
        "", "", "", "Water2", "HitDefault", "Metal", "", "Bodies",
    ];

    private static readonly string[] s_Names = (string[])s_DefaultNames.Clone();

    /// <summary>Layer number of a name, -1 when no slot has it.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (var i = 0; i < 32; i++)
            if (string.Equals(s_Names[i], layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Name of a layer; "" for an unnamed or out-of-range slot.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? s_Names[layer] : "";

    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var m = 0;
        if (layerNames is null) return 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>Renames a slot of the project table (project settings, tests).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0..31");
        s_Names[layer] = name ?? "";
    }

    internal static void ResetNames() => Array.Copy(s_DefaultNames, s_Names, 32);

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
