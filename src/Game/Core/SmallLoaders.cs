namespace Rotmarch.Game.Core;

/// <summary>The one-step scene: loads the city before its first frame.</summary>
public class MenuLoader : Behaviour
{
    private void Start() => SceneManager.LoadScene(Game.MainLevel);
}

public class ClearAndLoadNextLevel : Behaviour
{
    private void Start()
    {
        Debug.Log("start uclear and load");
        Debug.Log("load next level");
    }
}

public class FpsCounter : Behaviour
{
}

public class LevelCache
{
}
