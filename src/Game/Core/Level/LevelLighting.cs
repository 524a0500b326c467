namespace Rotmarch.Game.Core;

/// <summary>
/// A level's ambient light and fog. The render settings are global, so a scene document sets them through this
/// component when it loads; the values stay until the next level sets its own.
/// </summary>
[ExecutionOrder(-90)]
public class LevelLighting : Behaviour
{
    public Color Ambient = new(0.2f, 0.2f, 0.2f);
    public bool Fog;
    public Color FogColor = new(0.5f, 0.5f, 0.5f);
    public float FogStart = 20f;
    public float FogEnd = 120f;

    private void Awake()
    {
        RenderSettings.ambientLight = Ambient;
        RenderSettings.fog = Fog;
        if (!Fog) return;
        RenderSettings.fogColor = FogColor;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = FogStart;
        RenderSettings.fogEndDistance = FogEnd;
    }
}
