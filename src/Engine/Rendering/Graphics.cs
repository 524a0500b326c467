namespace Rotmarch.Engine;

/// <summary>What a recorded full-screen operation does.</summary>
internal enum RenderOpKind
{
    /// <summary>Draws the source over the whole destination through the material (or a plain copy).</summary>
    Blit = 0,
}

/// <summary>
/// One operation between camera passes, recorded when the game asks for it and replayed by the backend in the same
/// order, interleaved with the passes (headless runs keep the record for tests).
/// </summary>
internal struct RenderOp
{
    public RenderOpKind Kind;
    public Texture? Source;
    /// <summary>Null is the screen.</summary>
    public RenderTexture? Dest;
    public Material? Material;
    public int Pass;
    /// <summary>The camera whose image-effect step asked for it, or none.</summary>
    public Camera? Camera;
}

/// <summary>Full-screen copies through materials (image effects) and the material pass in use.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> over <paramref name="dest"/> (null: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, -1);

    /// <summary>Draws <paramref name="source"/> over <paramref name="dest"/> through <paramref name="mat"/> (null: a plain copy).</summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? mat, int pass = -1)
    {
        if (source is null || !source)
        {
            Debug.LogError("Graphics: Blit without a source texture");
            return;
        }
        if (ReferenceEquals(source, dest))
        {
            Debug.LogError("Graphics: Blit source and destination are the same texture " + source.name);
            return;
        }
        RenderSystem.AddOp(new RenderOp { Kind = RenderOpKind.Blit, Source = source, Dest = dest, Material = mat, Pass = pass, Camera = RenderSystem.EffectCamera });
    }

    /// <summary>Draws <paramref name="source"/> into the active render target through <paramref name="mat"/>.</summary>
    public static void Blit(Texture source, Material mat, int pass = -1) => Blit(source, RenderTexture.active, mat, pass);

    /// <summary>The material whose pass was selected last (immediate drawing).</summary>
    public static Material? activeMaterial { get; internal set; }

    internal static void Reset() => activeMaterial = null;
}
