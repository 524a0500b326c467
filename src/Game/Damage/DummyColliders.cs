/*
 * Wraps box, capsule and sphere shapes as components that follow a bone and answer ray and sphere
 * casts with a number of hits. The base class sets the local scale back to one on Awake and has
 * the subclass build its shape. UpdateTransform must run before a cast for the shape to stand at
 * the bone's present pose; it gives the shape its place and its scale separately, then turns the
 * component on or off by that scale. Scale changes the designer's sizes themselves.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>A hit shape on a bone: follows the bone's pose and confirms casts against its own volume.</summary>
public class DummyCollider : Behaviour
{
    public static readonly Color ColOn = new(1f, 0.5f, 0.2f, 1f);
    public static readonly Color ColOff = new(0.4f, 0.4f, 0.4f, 1f);
    public static readonly Color ColBounds = new(0.3f, 0.3f, 0.3f, 1f);

    [NonSerialized] public Transform? TForm;

    protected virtual void Awake()
    {
        TForm = transform;
        var s = TForm.localScale;
        if (!NearOne(s.X) || !NearOne(s.Y) || !NearOne(s.Z))
        {
            TForm.localScale = Vector3.One;
            Debug.LogWarning("DummyCollider: " + gameObject.GetFullName() + " local scale was set back to [1,1,1]");
        }
        CreateShape();
    }

    private static bool NearOne(float v) => MathF.Abs(v - 1f) <= 0.000001f;

    /// <summary>Builds the shape from the designer's sizes; also run on first use when the component was never woken.</summary>
    protected virtual void CreateShape() { }

    public virtual int RayCast(Vector3 Origin, Vector3 Direction, Shape.HitInfo[] Hits) => 0;

    public virtual int SphereCast(Vector3 Origin, Vector3 Direction, float Radius, Shape.HitInfo[] Hits) => 0;

    public virtual void UpdateTransform() { }

    public virtual void Scale(float Multiplier) { }

    /// <summary>The bone's frame without scale, at the shape's world centre; returns the removed x scale.</summary>
    protected float ScaleFreeFrame(Vector3 localCenter, out Matrix4x4 frame)
    {
        TForm ??= transform;
        var m = TForm.localToWorldMatrix;
        // Taken through the full matrix, so the offset keeps the scale: a centre of (0, 1, 0)
        // under a scale of 2 lies 2 units from the bone.
        var center = Vector3.Transform(localCenter, m);
        // Each row of the matrix is an axis whose length is its scale: a row (2, 0, 0) gives sx 2
        // and the axis (1, 0, 0).
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var sx = x.Length();
        var sy = y.Length();
        var sz = z.Length();
        // An axis of length zero stays zero instead of turning into NaN.
        if (sx > 0f) x /= sx;
        if (sy > 0f) y /= sy;
        if (sz > 0f) z /= sz;
        frame = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, center.X, center.Y, center.Z, 1f);
        // One number stands for the whole scale, so the shapes follow a bone that scales evenly.
        return sx;
    }

    /// <summary>A bone shrunk to nothing (a removed head) stops taking hits; it comes back once it grows again.</summary>
    protected void EnableByScale(float scale) => enabled = scale > 0.1f;
}

public class DummyColliderBox : DummyCollider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    [NonSerialized] public ShapeBox? Box;

    /// <summary>
    /// The shape takes half sizes: a Size of 2 gives an extent of 1.
    /// </summary>
    protected override void CreateShape() => Box = new ShapeBox(Size / 2f);

    public override int RayCast(Vector3 Origin, Vector3 Direction, Shape.HitInfo[] Hits) => Box?.RayCast(Origin, Direction, Hits) ?? 0;

    public override int SphereCast(Vector3 Origin, Vector3 Direction, float Radius, Shape.HitInfo[] Hits) =>
        Box?.SphereCast(Origin, Direction, Radius, Hits) ?? 0;

    public override void UpdateTransform()
    {
        // Awake may not have run yet; until a shape exists, casts report no hit.
        if (Box is null) CreateShape();
        var scale = ScaleFreeFrame(Center, out var frame);
        Box!.SetFrame(frame);
        Box.SetScale(scale);
        EnableByScale(scale);
    }

    public override void Scale(float Multiplier)
    {
        // Changes the field itself, so calls build up: twice by 2 gives four times the size. The
        // bone's scale comes on top through SetScale.
        Size *= Multiplier;
        if (Box is null) CreateShape();
        else Box.SetExtents(Size / 2f);
    }
}

public class DummyColliderCapsule : DummyCollider
{
    public enum E_Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public Vector3 Center;
    /// <summary>
    /// Includes both caps: 2 with a Radius of 0.5 leaves a cylinder of 1, while 0.8 leaves 0, which
    /// makes a sphere.
    /// </summary>
    public float Length = 1f;
    public float Radius = 0.5f;
    public E_Axis Axis = E_Axis.Y;
    [NonSerialized] public ShapeCapsule? Capsule;

    /// <summary>The cylinder between the two caps.</summary>
    public float GetLength() => MathF.Max(Length - 2f * Radius, 0f);

    protected override void CreateShape() => Capsule = new ShapeCapsule(GetLength(), Radius);

    public override int RayCast(Vector3 Origin, Vector3 Direction, Shape.HitInfo[] Hits) => Capsule?.RayCast(Origin, Direction, Hits) ?? 0;

    /// <summary>
    /// Radius is the cast sphere's here and hides the field; the capsule's own radius is already in
    /// the shape.
    /// </summary>
    public override int SphereCast(Vector3 Origin, Vector3 Direction, float Radius, Shape.HitInfo[] Hits) =>
        Capsule?.SphereCast(Origin, Direction, Radius, Hits) ?? 0;

    public override void UpdateTransform()
    {
        if (Capsule is null) CreateShape();
        var scale = ScaleFreeFrame(Center, out var frame);
        Capsule!.SetFrame(frame, (int)Axis);
        Capsule.SetScale(scale);
        EnableByScale(scale);
    }

    public override void Scale(float Multiplier)
    {
        Length *= Multiplier;
        Radius *= Multiplier;
        if (Capsule is null) { CreateShape(); return; }
        // Worked out from the scaled fields: Length 2 and Radius 0.5, scaled by 2, give a cylinder
        // of 2 and a radius of 1.
        Capsule.SetLength(GetLength());
        Capsule.SetRadius(Radius);
    }
}

public class DummyColliderSphere : DummyCollider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    [NonSerialized] public ShapeSphere? Sphere;

    protected override void CreateShape() => Sphere = new ShapeSphere(Radius);

    public override int RayCast(Vector3 Origin, Vector3 Direction, Shape.HitInfo[] Hits) => Sphere?.RayCast(Origin, Direction, Hits) ?? 0;

    public override int SphereCast(Vector3 Origin, Vector3 Direction, float Radius, Shape.HitInfo[] Hits) =>
        Sphere?.SphereCast(Origin, Direction, Radius, Hits) ?? 0;

    public override void UpdateTransform()
    {
        if (Sphere is null) CreateShape();
        TForm ??= transform;
        // A sphere looks the same from each side, so its centre is enough and no frame is built.
        Sphere!.SetPos(TForm.TransformPoint(Center));
        var scale = TForm.lossyScale.X;
        Sphere.SetScale(scale);
        EnableByScale(scale);
    }

    public override void Scale(float Multiplier)
    {
        Radius *= Multiplier;
        if (Sphere is null) CreateShape();
        else Sphere.SetRadius(Radius);
    }
}
