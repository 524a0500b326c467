namespace Rotmarch.Game.Foundation;

/// <summary>Marks where designers keep time-scale notes; carries nothing.</summary>
public class GameTimeScale { }

/// <summary>Marks a level's tool objects; carries nothing.</summary>
public class LevelToolsData : Behaviour { }

/// <summary>An empty factory type kept for scenes that name it.</summary>
public class Factory { }
