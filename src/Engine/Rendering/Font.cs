namespace Rotmarch.Engine;

/// <summary>A typeface for GUI text: a font file of the content folder, or the backend's built-in face.</summary>
public sealed class Font : EngineObject
{
    public Font() => name = "default";

    public Font(string name) => this.name = name;

    /// <summary>The size the face is prepared at (0: the backend's own).</summary>
    public int fontSize { get; set; }

    /// <summary>The file it came from, or none for the built-in face.</summary>
    internal string? m_FilePath;

    public bool HasCharacter(char c) => !char.IsControl(c);

    internal override EngineObject CloneAsset() => this;
}

/// <summary>Fonts from .ttf and .otf files; the backend loads the face when it first draws with it.</summary>
internal sealed class FontLoader : IResourceLoader
{
    private static readonly string[] s_Ext = { ".ttf", ".otf" };

    public IReadOnlyList<string> Extensions => s_Ext;

    public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(Font));

    public EngineObject? Load(string resourcePath, string filePath, Type requested) =>
        new Font(Path.GetFileNameWithoutExtension(filePath)) { m_FilePath = filePath };
}
