namespace Rotmarch.Game.Gui;

/// <summary>How a camera clears before drawing.</summary>
public enum GuiCameraClear { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>The orthographic GUI camera's settings, on its own object; the drawing back end reads them.</summary>
public sealed class GuiCamera : Behaviour
{
    public GuiCameraClear clearFlags = GuiCameraClear.Depth;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 200f;
    public float depth;
    public Rect rect = new(0f, 0f, 1f, 1f);
    public bool orthographic = true;
    public float orthographicSize = 360f;
    public int cullingMask = -1;
}
