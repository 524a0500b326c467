namespace Rotmarch.Game.Damage;

/// <summary>
/// A bar mesh that slides its texture between two mappings with <see cref="Value"/>: the life bar of level objects and
/// placed devices, and the cooldown bar of buy stations.
/// </summary>
public class MappingChange : Behaviour
{
    public enum Type
    {
        BasedOnValue = 0,
    }

    public float Value = 1f;
    public Type MappingChangeType = Type.BasedOnValue;
    public Vector2 Tiling1 = Vector2.One;
    public Vector2 Offset1 = Vector2.Zero;
    public Vector2 Tiling2 = Vector2.One;
    public Vector2 Offset2 = Vector2.Zero;
    public Color TextureColor = new(1f, 0f, 0f, 1f);

    [NonSerialized] public MeshRenderer? m_Mesh;
    [NonSerialized] public Color m_TextureColor;
    [NonSerialized] public float m_Value;

    private void Awake() => m_Mesh = GetComponent<MeshRenderer>();

    private void Start()
    {
        // A primitive body adds its renderer when it wakes, which may come after this component.
        m_Mesh ??= GetComponent<MeshRenderer>();
        if (m_Mesh is null) Debug.LogWarning("Can't find mesh renderer on object: " + name);
        ApplyValue();
        ApplyColor();
    }

    private void Update()
    {
        if (MathF.Abs(Value - m_Value) > 1e-6f * MathF.Max(MathF.Abs(Value), MathF.Abs(m_Value))) ApplyValue();
        var d = new Vector4(TextureColor.r - m_TextureColor.r, TextureColor.g - m_TextureColor.g, TextureColor.b - m_TextureColor.b, TextureColor.a - m_TextureColor.a);
        if (d.LengthSquared() >= 1e-10f) ApplyColor();
    }

    private void ApplyValue()
    {
        m_Value = Value;
        var t = Math.Clamp(Value, 0f, 1f);
        var mat = m_Mesh?.material;
        if (mat is null) return;
        mat.mainTextureScale = Tiling1 * t + Tiling2 * (1f - t);
        mat.mainTextureOffset = Offset1 * t + Offset2 * (1f - t);
    }

    private void ApplyColor()
    {
        m_TextureColor = TextureColor;
        var mat = m_Mesh?.material;
        if (mat is not null) mat.color = TextureColor;
    }
}
