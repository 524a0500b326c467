namespace Rotmarch.Engine;

/// <summary>A backend that can show a playing movie: over everything on the screen, or into its target texture.</summary>
internal interface IVideoRenderBackend
{
    void DrawVideo(VideoOverlay overlay);
}

/// <summary>
/// What one playing movie shows this frame, in pixels of where it draws (top left origin): a background over the
/// whole area, the current image fitted into the movie's picture, the caption centred (low in the picture under an
/// image, in its middle without one or on a title card). Headless runs keep it so tests can read what showed.
/// </summary>
internal sealed class VideoOverlay
{
    public VideoPlayer Player = null!;
    /// <summary>Null: the screen.</summary>
    public RenderTexture? Target;
    public Rect Area;
    /// <summary>The movie's frame placed by the player's aspect mode.</summary>
    public Rect Picture;
    public string? ImagePath;
    public Texture2D? Image;
    public Rect ImageRect;
    public string? Caption;
    public Rect CaptionRect;
    public int FrameNumber;
    /// <summary>The same as draw commands (background, image, caption shadow, caption).</summary>
    public readonly GuiDrawList DrawList = new();
    internal readonly GUIStyle CaptionStyle = new() { name = "video caption", alignment = TextAnchor.MiddleCenter, wordWrap = true };

    internal static readonly Color Background = new(0f, 0f, 0f, 1f);
    private static readonly Color s_Shadow = new(0f, 0f, 0f, 0.85f);

    /// <summary>Where a movie of <paramref name="movieW"/> x <paramref name="movieH"/> lands in <paramref name="area"/>.</summary>
    internal static Rect Place(Rect area, float movieW, float movieH, VideoAspectRatio mode)
    {
        if (movieW <= 0f || movieH <= 0f || area.width <= 0f || area.height <= 0f) return area;
        float w, h;
        var sx = area.width / movieW;
        var sy = area.height / movieH;
        switch (mode)
        {
            case VideoAspectRatio.Stretch: return area;
            case VideoAspectRatio.NoScaling: w = movieW; h = movieH; break;
            case VideoAspectRatio.FitVertically: w = movieW * sy; h = area.height; break;
            case VideoAspectRatio.FitHorizontally: w = area.width; h = movieH * sx; break;
            case VideoAspectRatio.FitOutside: { var s = MathF.Max(sx, sy); w = movieW * s; h = movieH * s; break; }
            default: { var s = MathF.Min(sx, sy); w = movieW * s; h = movieH * s; break; }
        }
        return new Rect(area.x + (area.width - w) * 0.5f, area.y + (area.height - h) * 0.5f, w, h);
    }

    /// <summary>An image kept whole inside <paramref name="picture"/>, centred.</summary>
    internal static Rect FitInside(Rect picture, float w, float h) => Place(picture, w, h, VideoAspectRatio.FitInside);

    internal void Build(VideoPlayer p, Texture2D white, Texture2D? image, Font? font)
    {
        Player = p;
        Target = p.DrawTarget;
        Area = Target is null ? new Rect(0f, 0f, Screen.width, Screen.height) : new Rect(0f, 0f, Target.width, Target.height);
        var clip = p.clip!;
        Picture = Place(Area, clip.width, clip.height, p.aspectRatio);
        var f = p.CurrentFrame();
        ImagePath = string.IsNullOrEmpty(f?.image) ? null : f!.image;
        Image = image;
        ImageRect = image is null ? default : FitInside(Picture, image.width, image.height);
        Caption = string.IsNullOrEmpty(f?.caption) ? null : f!.caption;
        FrameNumber = Time.frameCount;

        var cmds = DrawList.Commands;
        cmds.Clear();
        DrawList.Frame = FrameNumber;
        cmds.Add(TextureCommand(Area, white, Background));
        if (image is not null) cmds.Add(TextureCommand(ImageRect, image, new Color(1f, 1f, 1f, 1f)));
        if (Caption is null) { CaptionRect = default; return; }

        var middle = image is null || f!.title;
        var size = Math.Max(12, (int)(Picture.height / (f!.title ? 9f : 18f)));
        var margin = Picture.width * 0.08f;
        var bandH = middle ? Picture.height : Picture.height * 0.24f;
        var top = middle ? Picture.y : Picture.yMax - bandH - Picture.height * 0.04f;
        CaptionRect = new Rect(Picture.x + margin, top, Picture.width - margin * 2f, bandH);
        CaptionStyle.fontSize = size;
        CaptionStyle.font = font;
        var shadow = Math.Max(1f, size / 16f);
        cmds.Add(TextCommand(new Rect(CaptionRect.x + shadow, CaptionRect.y + shadow, CaptionRect.width, CaptionRect.height), s_Shadow));
        cmds.Add(TextCommand(CaptionRect, new Color(1f, 1f, 1f, 1f)));
    }

    private static GuiDrawCommand TextureCommand(Rect r, Texture t, Color c) => new()
    {
        Kind = GuiDrawKind.Texture, Rect = r, Text = "", Style = GUIStyle.none, Texture = t, ScaleMode = ScaleMode.StretchToFill,
        Color = c, Matrix = System.Numerics.Matrix4x4.Identity,
    };

    private GuiDrawCommand TextCommand(Rect r, Color c) => new()
    {
        Kind = GuiDrawKind.Label, Rect = r, Text = Caption!, Style = CaptionStyle, Color = c, Matrix = System.Numerics.Matrix4x4.Identity,
    };
}
