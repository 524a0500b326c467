namespace Rotmarch.Engine;

/// <summary>The per-vertex arrays of a mesh, each uploaded on its own.</summary>
internal enum MeshChannel
{
    Vertices = 0,
    Normals = 1,
    Uv = 2,
    Uv2 = 3,
    Colors = 4,
}

/// <summary>What a GPU copy of a mesh has to do to catch up with it.</summary>
internal enum MeshUploadKind
{
    /// <summary>Up to date.</summary>
    None = 0,
    /// <summary>Rewrite only the dirty ranges of the dirty channels.</summary>
    Ranges = 1,
    /// <summary>Same layout, but every channel is rewritten (the copy missed changes whose ranges are gone).</summary>
    Whole = 2,
    /// <summary>Vertex count or indices changed: the buffers are made again.</summary>
    Rebuild = 3,
}

/// <summary>The vertices [Start, Start + Count) of one channel changed.</summary>
internal struct ChannelRange
{
    public int Start;
    public int Count;

    public readonly bool IsEmpty => Count <= 0;
}

/// <summary>A backend's plan for one GPU copy of a mesh: the kind and, for ranges, one range per channel.</summary>
internal struct MeshUpload
{
    public const int CHANNELS = 5;

    public MeshUploadKind Kind;
    public ChannelRange Vertices, Normals, Uv, Uv2, Colors;

    public readonly ChannelRange this[MeshChannel c] => c switch
    {
        MeshChannel.Vertices => Vertices,
        MeshChannel.Normals => Normals,
        MeshChannel.Uv => Uv,
        MeshChannel.Uv2 => Uv2,
        _ => Colors,
    };
}
