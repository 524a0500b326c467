namespace Rotmarch.Game.Foundation;

/// <summary>The project's layer table: name → number, −1 when unknown (the physics layer table adapts to it).</summary>
public interface ILayerTable
{
    int NameToLayer(string name);
}

/// <summary>Physics layer numbers looked up by name on first use.</summary>
public static class ObjectLayer
{
    public static int Default, Player, Enemy, EnemyBox, IgnoreEnemy, IgnorePlayer, IgnoreRaycast, IgnoreBullets, Pumpkin, TransparentFX;
    /// <summary>The levels' walkable floors: the ground, and the ground zombies may spawn on.</summary>
    public static int Ground, SpawnGround;

    private static ILayerTable s_Table = new EngineLayerTable();

    static ObjectLayer() => Init();

    /// <summary>Installs the project's layer table and looks every layer up again (masks too).</summary>
    public static void SetLayerTable(ILayerTable table)
    {
        s_Table = table;
        Init();
        ObjectLayerMask.Init();
    }

    internal static void Init()
    {
        var t = s_Table;
        Default = t.NameToLayer("Default");
        Player = t.NameToLayer("Player");
        Enemy = t.NameToLayer("Enemy");
        EnemyBox = t.NameToLayer("EnemyBox");
        IgnoreEnemy = t.NameToLayer("Ignore Enemy");
        IgnorePlayer = t.NameToLayer("Ignore Player");
        IgnoreRaycast = t.NameToLayer("Ignore Raycast");
        IgnoreBullets = t.NameToLayer("Ignore Bullets");
        Pumpkin = t.NameToLayer("Pumpkin");
        TransparentFX = t.NameToLayer("TransparentFX");
        Ground = t.NameToLayer("Ground");
        SpawnGround = t.NameToLayer("SpawnGround");
    }
}

/// <summary>One-bit masks of the <see cref="ObjectLayer"/> layers; a missing layer gives 1 &lt;&lt; 31.</summary>
public static class ObjectLayerMask
{
    public static int Default, Player, Enemy, EnemyBox, IgnoreEnemy, IgnorePlayer, IgnoreRaycast, IgnoreBullets, Pumpkin, TransparentFX;
    /// <summary>What a device is set down on or a sticky grenade glues to: the plain layer and both floor layers.</summary>
    public static int Surfaces;

    static ObjectLayerMask() => Init();

    private static int Bit(int layer) => 1 << (layer & 31);

    internal static void Init()
    {
        Default = Bit(ObjectLayer.Default);
        Player = Bit(ObjectLayer.Player);
        Enemy = Bit(ObjectLayer.Enemy);
        EnemyBox = Bit(ObjectLayer.EnemyBox);
        IgnoreEnemy = Bit(ObjectLayer.IgnoreEnemy);
        IgnorePlayer = Bit(ObjectLayer.IgnorePlayer);
        IgnoreRaycast = Bit(ObjectLayer.IgnoreRaycast);
        IgnoreBullets = Bit(ObjectLayer.IgnoreBullets);
        Pumpkin = Bit(ObjectLayer.Pumpkin);
        TransparentFX = Bit(ObjectLayer.TransparentFX);
        Surfaces = Default | Bit(ObjectLayer.Ground) | Bit(ObjectLayer.SpawnGround);
    }
}
