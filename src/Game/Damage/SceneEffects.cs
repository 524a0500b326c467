/*
 * Draws visual effects that hang on game objects and run from engine callbacks: a shadow plane,
 * lightning bolts, a swinging scale and planar reflections. The components do not call one
 * another; the two reflection components share only the matrix helpers in PlanarReflection. The
 * shadow and the lightning build their plane or mesh in Awake, and LateUpdate then feeds the
 * material. The shadow also has an atlas mode, where InitAnimIndex must fill the clip table before
 * UpdateTextureBasedShadow can find a clip in it. Both reflection components mirror the viewing
 * camera first and then bend the projection, because the clip plane is expressed in the mirrored
 * camera's space.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>A fake contact shadow: a plane under the character darkened beneath the pelvis and both feet.</summary>
public class CharacterShadow : Behaviour
{
    /// <summary>
    /// A clip's run of consecutive atlas tiles. Tile number n lies in column n % tiles and row n /
    /// tiles, so a run may wrap from one row to the next.
    /// </summary>
    public struct S_AnimIndexRec
    {
        public int m_StartFrameInAtlas;
        public int m_NumFrames;
    }

    public Material? m_Material;
    public Mesh? m_ShadowPlaneMesh;
    public float m_GroundOffset = 0.05f;
    public int m_ShadowTexFPS = 7;
    public int m_ShadowTexNumTiles = 32;
    public float m_PelvisAOSphereRadius = 0.4f;
    public float m_FootAOSphereRadius = 0.4f;
    public string m_PelvisBoneName = "pelvis";
    public string m_RFootBoneName = "pelvis/Rthigh/Rcalf/Rfoot";
    public string m_LFootBoneName = "pelvis/Lthigh/Lcalf/Lfoot";
    public float m_OrthoHalfExt = 1f;
    public float m_AOPlaneScale = 1f;

    [NonSerialized] public MeshFilter? m_MeshFilter;
    [NonSerialized] public MeshRenderer? m_Renderer;
    [NonSerialized] private GameObject? m_ShadowPlane;
    /// <summary>
    /// Set only once all three bones are bound. LateUpdate and UpdateTextureBasedShadow check it
    /// before they use the bone fields with the null check suppressed.
    /// </summary>
    [NonSerialized] public bool m_InitOK;
    [NonSerialized] private Transform? m_Pelvis, m_RFoot, m_LFoot;
    /// <summary>
    /// Keyed by clip name. It is empty until InitAnimIndex runs, and a clip missing here makes
    /// AtlasTiles fall back to the last tile.
    /// </summary>
    [NonSerialized] public readonly Dictionary<string, S_AnimIndexRec> m_AnimInfo = new();

    public GameObject? ShadowPlaneGameObject => m_ShadowPlane;

    private void Awake() => DoInit();

    /// <summary>
    /// The plane is made before the bones are looked up, so a character with missing bones still
    /// owns a plane, but m_InitOK stays false and neither update moves it or feeds its material.
    /// </summary>
    private void DoInit()
    {
        m_ShadowPlane = new GameObject("ShadowPlaneGameObject");
        var t = m_ShadowPlane.transform;
        t.SetParent(transform, false);
        t.localRotation = QuaternionUtil.Euler(-90f, 0f, 180f);
        t.localPosition = new Vector3(0f, m_GroundOffset, 0f);
        m_ShadowPlane.name = "characterShadowPlane";
        m_MeshFilter = m_ShadowPlane.AddComponent<MeshFilter>();
        m_MeshFilter.sharedMesh = m_ShadowPlaneMesh;
        m_Renderer = m_ShadowPlane.AddComponent<MeshRenderer>();
        m_Renderer.sharedMaterial = m_Material;
        // The names are paths from this transform down the hierarchy, so a renamed or inserted
        // bone anywhere along a path makes the lookup fail.
        m_Pelvis = transform.Find(m_PelvisBoneName);
        m_RFoot = transform.Find(m_RFootBoneName);
        m_LFoot = transform.Find(m_LFootBoneName);
        if (m_Pelvis is null || m_RFoot is null || m_LFoot is null)
        {
            Debug.LogError("CharacterShadow: unable to bind bones");
            return;
        }
        m_InitOK = true;
    }

    /// <summary>
    /// Runs after the frame's animation has posed the skeleton, so the spheres follow the bones as
    /// they are drawn and not a frame behind.
    /// </summary>
    private void LateUpdate()
    {
        if (!m_InitOK || m_ShadowPlane is null) return;
        m_ShadowPlane.transform.localScale = new Vector3(m_AOPlaneScale, m_AOPlaneScale, 1f);
        var mat = m_Renderer?.sharedMaterial;
        if (mat is null) return;
        var p = m_Pelvis!.position;
        var l = m_LFoot!.position;
        var r = m_RFoot!.position;
        // Each vector packs a sphere as centre in XYZ and radius in W. The foot centres are raised
        // by 0.8 of their radius: with radius 0.4 a foot sphere sits 0.32 above its bone.
        mat.SetVector("_Sphere0", new Vector4(p.X, p.Y + m_GroundOffset, p.Z, m_PelvisAOSphereRadius));
        mat.SetVector("_Sphere1", new Vector4(l.X, l.Y + 0.8f * m_FootAOSphereRadius, l.Z, m_FootAOSphereRadius));
        mat.SetVector("_Sphere2", new Vector4(r.X, r.Y + 0.8f * m_FootAOSphereRadius, r.Z, m_FootAOSphereRadius));
    }

    /// <summary>Each clip's frames in the shadow atlas, in the animation player's order.</summary>
    public void InitAnimIndex()
    {
        // Clearing first lets the method be called again after clips or m_ShadowTexFPS change. The
        // start numbers are a running sum, so they match the atlas only if it was laid out in the
        // same clip order and at the same frame rate.
        m_AnimInfo.Clear();
        if (GetComponent<Animation>() is not { } anim) return;
        var start = 0;
        foreach (AnimationState s in anim)
        {
            // Rounded up so that a partial last frame gets its own tile: 1.5 seconds at 7 frames
            // per second is 10.5, so 11 tiles, and the next clip starts 11 further on. A clip of
            // length zero gets 0 tiles, which AtlasTiles treats like a missing record.
            var frames = (int)MathF.Ceiling(s.length * m_ShadowTexFPS);
            m_AnimInfo[s.name] = new S_AnimIndexRec { m_StartFrameInAtlas = start, m_NumFrames = frames };
            start += frames;
        }
    }

    /// <summary>The heaviest enabled clip and the fraction of its loop; none without an animation player.</summary>
    public string? GetCurrAnimInfo(out float fraction)
    {
        fraction = 0f;
        if (GetComponent<Animation>() is not { } anim)
        {
            Debug.LogError(name + " No anim");
            return null;
        }
        string? best = null;
        var weight = 0f;
        foreach (AnimationState s in anim)
        {
            // The comparison is strict and starts from zero, so a clip with no weight is not
            // chosen and the first of two equally heavy clips wins. If no clip qualifies, the
            // result is null and the fraction stays 0.
            if (!s.enabled || s.weight <= weight) continue;
            weight = s.weight;
            best = s.name;
            // Drops the completed loops: a normalized time of 2.25 gives 0.25. This keeps the
            // fraction in the range AtlasTiles expects.
            fraction = s.normalizedTime - MathF.Floor(s.normalizedTime);
        }
        return best;
    }

    /// <summary>The source and target tiles of the atlas and the blend between them, for a clip's fraction.</summary>
    public static void AtlasTiles(S_AnimIndexRec? rec, float fraction, int tiles, out Vector4 srcDst, out float lerp)
    {
        // Without a usable record the source is the tile in the last column and last row, and the
        // blend of 0 stays on it.
        if (rec is not { } r || r.m_NumFrames <= 0)
        {
            srcDst = new Vector4(tiles - 1, tiles - 1, 0, 0);
            lerp = 0f;
            return;
        }
        // The fraction must be at least 0 and below 1, or the source tile leaves the clip's run.
        // For start 10, 5 frames, fraction 0.9 and 8 tiles per row, f is 4.5: the source is tile
        // 14 at (6, 1), the target tile 10 at (2, 1), and the blend 0.5.
        var f = fraction * r.m_NumFrames;
        var fl = (int)MathF.Floor(f);
        var src = r.m_StartFrameInAtlas + fl;
        // The modulo wraps inside the clip before the start is added, so the last frame blends
        // back to the clip's own first frame and not into the next clip's tiles.
        var dst = r.m_StartFrameInAtlas + (fl + 1) % r.m_NumFrames;
        lerp = f - fl;
        srcDst = new Vector4(src % tiles, src / tiles, dst % tiles, dst / tiles);
    }

    /// <summary>
    /// The atlas way of drawing the shadow: it centres the plane on the pelvis and picks tiles from
    /// the heaviest clip. LateUpdate also writes the plane's scale, so whichever runs later in a
    /// frame decides it.
    /// </summary>
    public void UpdateTextureBasedShadow()
    {
        if (!m_InitOK || m_ShadowPlane is null || m_Renderer?.sharedMaterial is not { } mat) return;
        var t = m_ShadowPlane.transform;
        t.position = m_Pelvis!.position;
        var half = m_ShadowPlaneMesh is { } mesh ? mesh.bounds.extents : Vector3.One;
        // Dividing the wanted half size by the mesh's own half size makes the result independent
        // of the mesh: 1 over an extent of 5 gives a scale of 0.2. The small floor avoids dividing
        // by zero for a mesh that is flat along that axis.
        t.localScale = new Vector3(m_OrthoHalfExt / MathF.Max(1e-5f, half.X), 1f, m_OrthoHalfExt / MathF.Max(1e-5f, half.Y));
        var clip = GetCurrAnimInfo(out var fraction);
        S_AnimIndexRec? rec = clip is not null && m_AnimInfo.TryGetValue(clip, out var found) ? found : null;
        AtlasTiles(rec, fraction, m_ShadowTexNumTiles, out var tiles, out var lerp);
        mat.SetVector("_NumTexTilesAndLerpInfo", new Vector4(m_ShadowTexNumTiles, m_ShadowTexNumTiles, lerp, 0f));
        mat.SetVector("_SrcTileDstTile", tiles);
    }
}

/// <summary>Bolts of lightning inside a box: built once into a ribbon mesh, shaken and flashed by the shader.</summary>
public class LightningFX : Behaviour
{
    /// <summary>
    /// One face of the box. A point on it is the base plus U and V, each times a factor from -1 to
    /// 1, so the axes are half the face's width and height.
    /// </summary>
    public struct S_EmitPlaneInfo
    {
        public Vector3 m_Base;
        public Vector3 m_AxisU;
        public Vector3 m_AxisV;
    }

    public const float m_MinLineLength = 0.5f;
    public const int m_MaxLinePtSearchIters = 32;
    /// <summary>
    /// Each bolt has this many quads of 4 vertices, 128 in all. The literals 128 and 32f in the
    /// methods below depend on this value and must change along with it.
    /// </summary>
    public const int m_MaxLineSegments = 32;

    public Vector3 m_Extents = new(3f, 3f, 3f);
    public bool m_EmitPlaneX = true;
    public bool m_EmitPlaneY;
    public bool m_EmitPlaneZ;
    public bool m_EmitParallelLines = true;
    /// <summary>
    /// Read only by Generate, like the extents and the emit switches, so a change shows after the
    /// next Generate. The noise, width and colour values reach the shader every frame through
    /// SetParams.
    /// </summary>
    public int m_MaxLines = 20;
    public Vector4 m_NoiseAmplitudes = new(2f, 1f, 0.5f, 0.125f);
    public Vector4 m_NoiseFrequencies = new(4f, 8f, 16f, 32f);
    public Vector4 m_NoiseSpeeds = new(3.2f, 2.3f, 0.5f, 1f);
    public Vector2 m_Amplitude = new(0.2f, 0.01f);
    public Vector2 m_DurationOnOff = new(0.1f, 2f);
    public float m_LinesWidth = 0.2f;
    public float m_InvWaveSpeed = 0.025f;
    public Color m_Color = new(0.4f, 0.49803922f, 0.99215686f, 1f);

    [NonSerialized] private MeshRenderer? m_Renderer;
    [NonSerialized] public Mesh? m_Mesh;
    [NonSerialized] private Material? m_Material;
    /// <summary>
    /// Holds up to three axes with two opposite faces each. The faces of axis i are at 2 * i and 2
    /// * i + 1, and LineEnds relies on that pairing.
    /// </summary>
    [NonSerialized] public readonly S_EmitPlaneInfo[] m_EmitPlanes = new S_EmitPlaneInfo[6];
    [NonSerialized] public int m_NumEmitPlanes;
    [NonSerialized] public int m_NumEmitAxes;
    [NonSerialized] private Vector3[] m_Vertices = Array.Empty<Vector3>();
    [NonSerialized] private Vector3[] m_Normals = Array.Empty<Vector3>();
    [NonSerialized] private Vector2[] m_UV = Array.Empty<Vector2>();
    [NonSerialized] private Vector2[] m_UV2 = Array.Empty<Vector2>();

    private void Awake()
    {
        var template = Resources.Load<Material>("effects/m_lightning_bolt");
        if (template is null) Debug.LogError("Cannot load lighting bolt material");
        else m_Material = new Material(template);
        gameObject.AddComponent<MeshFilter>().sharedMesh = m_Mesh = new Mesh { name = "lightning" };
        m_Renderer = gameObject.AddComponent<MeshRenderer>();
        m_Renderer.sharedMaterial = m_Material;
        m_Renderer.castShadows = false;
        m_Renderer.receiveShadows = false;
        // The mesh has to exist by now, because Generate fills its arrays but uploads nothing when
        // m_Mesh is null.
        Generate();
        SetParams();
    }

    private void OnEnable()
    {
        if (m_Renderer is not null) m_Renderer.enabled = true;
    }

    private void OnDisable()
    {
        if (m_Renderer is not null) m_Renderer.enabled = false;
    }

    private void LateUpdate() => SetParams();

    private void SetParams()
    {
        if (m_Material is null) return;
        m_Material.SetVector("_Duration", new Vector4(m_DurationOnOff.X, m_DurationOnOff.Y, 0f, 0f));
        m_Material.SetVector("_Amplitude", new Vector4(m_Amplitude.X, m_Amplitude.Y, 0f, 0f));
        m_Material.SetVector("_NoiseFreqs", m_NoiseFrequencies);
        m_Material.SetVector("_NoiseSpeeds", m_NoiseSpeeds);
        m_Material.SetVector("_NoiseAmps", m_NoiseAmplitudes);
        // The third value is the screen's aspect ratio. The cast to float keeps the fraction, and
        // the lower bound of 1 avoids dividing by a zero height.
        m_Material.SetVector("_OtherParams", new Vector4(m_LinesWidth, m_InvWaveSpeed, (float)Screen.width / Math.Max(1, Screen.height), 0f));
        m_Material.SetColor("_Color", m_Color);
    }

    private void SetupPlanes()
    {
        // m_Extents is the full size of the box, so an extent of 3 puts the two faces at 1.5 and
        // -1.5 from the object's origin.
        var h = m_Extents * 0.5f;
        m_NumEmitAxes = 0;
        m_NumEmitPlanes = 0;
        if (m_EmitPlaneX) AddAxis(new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        if (m_EmitPlaneY) AddAxis(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        if (m_EmitPlaneZ) AddAxis(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
    }

    private void AddAxis(Vector3 b, Vector3 u, Vector3 v)
    {
        m_EmitPlanes[m_NumEmitPlanes++] = new S_EmitPlaneInfo { m_Base = b, m_AxisU = u, m_AxisV = v };
        m_EmitPlanes[m_NumEmitPlanes++] = new S_EmitPlaneInfo { m_Base = -b, m_AxisU = u, m_AxisV = v };
        m_NumEmitAxes++;
    }

    /// <summary>New random bolts from one face of the box to the opposite one.</summary>
    public void Generate()
    {
        SetupPlanes();
        // A negative line count is treated as zero, which leaves an empty mesh instead of failing
        // on the array size.
        var lines = Math.Max(0, m_MaxLines);
        var verts = lines * m_MaxLineSegments * 4;
        m_Vertices = new Vector3[verts];
        m_Normals = new Vector3[verts];
        m_UV = new Vector2[verts];
        m_UV2 = new Vector2[verts];
        var tris = new int[lines * m_MaxLineSegments * 6];
        for (var j = 0; j < lines; j++)
        {
            for (var k = 0; k < m_MaxLineSegments; k++)
            {
                // First vertex of the quad: bolt 2, segment 3 starts at vertex 268, and its six
                // indices start at (2 * 32 + 3) * 6 = 402.
                var b = 128 * j + 4 * k;
                var t = (j * m_MaxLineSegments + k) * 6;
                tris[t] = b; tris[t + 1] = b + 1; tris[t + 2] = b + 2;
                tris[t + 3] = b + 2; tris[t + 4] = b + 1; tris[t + 5] = b + 3;
                // The two vertices at each end of a quad share a position, so the mesh itself has
                // no width; the 1 and -1 in Y are what tell the two sides apart. X is a
                // placeholder until the segment setup writes it.
                m_UV[b] = new Vector2(0, 1); m_UV[b + 1] = new Vector2(0, -1); m_UV[b + 2] = new Vector2(0, 1); m_UV[b + 3] = new Vector2(0, -1);
                // The second UV set carries the bolt's index in X and the position along the bolt,
                // from 0 to 1, in Y.
                m_UV2[b] = m_UV2[b + 1] = new Vector2(j, k / 32f);
                m_UV2[b + 2] = m_UV2[b + 3] = new Vector2(j, (k + 1) / 32f);
            }
            LineEnds(out var start, out var end);
            SetupLineSegmentLinear(j, 0, m_MaxLineSegments, start, end);
        }
        if (m_Mesh is null) return;
        m_Mesh.Clear();
        // Vertices go in before triangles, since the indices refer to them, and the old contents
        // are cleared first because the counts may differ.
        m_Mesh.vertices = m_Vertices;
        m_Mesh.normals = m_Normals;
        m_Mesh.uv = m_UV;
        m_Mesh.uv2 = m_UV2;
        m_Mesh.triangles = tris;
        m_Mesh.RecalculateBounds();
    }

    private void LineEnds(out Vector3 start, out Vector3 end)
    {
        start = end = Vector3.Zero;
        // With no emit axis switched on there is no face to pick, and both ends stay at the
        // origin.
        if (m_NumEmitAxes == 0) return;
        var axis = Random.Range(0, 9999) % m_NumEmitAxes;
        float r1 = Random.Range(-1f, 1f), r2 = Random.Range(-1f, 1f);
        var a = m_EmitPlanes[2 * axis];
        start = a.m_Base + a.m_AxisU * r1 + a.m_AxisV * r2;
        // Parallel bolts reuse the same factors on the opposite face and so cross the box
        // straight. For the X axis with extents of 3, factors 0.5 and -1 give (1.5, -1.5, 0.75)
        // and (-1.5, -1.5, 0.75).
        if (!m_EmitParallelLines)
        {
            r1 = Random.Range(-1f, 1f);
            r2 = Random.Range(-1f, 1f);
        }
        var o = m_EmitPlanes[2 * axis + 1];
        end = o.m_Base + o.m_AxisU * r1 + o.m_AxisV * r2;
    }

    /// <summary>Bolt <paramref name="idx"/> as a straight line; segments before the start collapse, those after the end wait at it.</summary>
    public void SetupLineSegmentLinear(int idx, int startSeg, int numSegments, Vector3 startPt, Vector3 endPt)
    {
        // The test avoids dividing by zero when no segments are asked for.
        var step = numSegments > 0 ? (endPt - startPt) / numSegments : Vector3.Zero;
        var stepLen = step.Length();
        var pt = startPt;
        var along = 0f;
        for (var k = 0; k < m_MaxLineSegments; k++)
        {
            var b = 128 * idx + 4 * k;
            // A bolt index beyond those built by the last Generate ends here without writing.
            if (b + 3 >= m_Vertices.Length) return;
            if (k < startSeg)
            {
                m_Vertices[b] = m_Vertices[b + 1] = m_Vertices[b + 2] = m_Vertices[b + 3] = startPt;
                continue;
            }
            if (k >= startSeg + numSegments)
            {
                m_Vertices[b] = endPt;
                continue;
            }
            m_Vertices[b] = m_Vertices[b + 1] = pt;
            m_Vertices[b + 2] = m_Vertices[b + 3] = pt + step;
            // The normals do not hold a surface normal but the step along the bolt, at its full
            // length and not normalized.
            m_Normals[b] = m_Normals[b + 1] = m_Normals[b + 2] = m_Normals[b + 3] = step;
            // X becomes the distance travelled from the start, not a fraction: a line of length 16
            // in 32 segments runs from 0.5 to 1 in its second quad. The side marker in Y is left
            // alone.
            m_UV[b].X = m_UV[b + 1].X = along;
            along += stepLen;
            m_UV[b + 2].X = m_UV[b + 3].X = along;
            pt += step;
        }
    }

    /// <summary>Bolt <paramref name="idx"/> as an arc of <paramref name="angle"/> radians at <paramref name="radius"/>, placed by <paramref name="m"/>.</summary>
    public void SetupLineSegmentRadial(int idx, Vector3 center, float radius, float angle, Matrix4x4 m)
    {
        // One more point than segments, since each segment needs both its ends.
        Span<Vector3> pts = stackalloc Vector3[m_MaxLineSegments + 1];
        for (var i = 0; i <= m_MaxLineSegments; i++)
        {
            var a = angle * i / m_MaxLineSegments;
            // Angle 0 lies on the Z axis and grows towards X: for an arc of pi, point 16 of 32 is
            // at a quarter turn, (radius, 0, 0) before the matrix is applied.
            pts[i] = Vector3.Transform(new Vector3(radius * MathF.Sin(a), 0f, radius * MathF.Cos(a)), m);
        }
        for (var i = 0; i < m_MaxLineSegments; i++)
        {
            var b = 128 * idx + 4 * i;
            if (b + 3 >= m_Vertices.Length) return;
            var next = pts[(i + 2) % (m_MaxLineSegments + 1)];
            m_Vertices[b] = m_Vertices[b + 1] = pts[i];
            m_Vertices[b + 2] = m_Vertices[b + 3] = pts[i + 1];
            m_Normals[b] = m_Normals[b + 1] = pts[i + 1] - pts[i];
            // The far end takes the direction of the following segment, which is also what that
            // segment stores at its near end, so neighbouring quads agree at the joint.
            m_Normals[b + 2] = m_Normals[b + 3] = next - pts[i + 1];
            // Here X is the fraction of the arc from 0 to 1, unlike the linear setup, which stores
            // a length.
            m_UV[b].X = m_UV[b + 1].X = (float)i / m_MaxLineSegments;
            m_UV[b + 2].X = m_UV[b + 3].X = (float)(i + 1) / m_MaxLineSegments;
        }
    }

    public Vector3 Vertex(int i) => m_Vertices[i];
}

/// <summary>A scale that swings about its starting value.</summary>
public class ScaleAnimationOnObject : Behaviour
{
    public enum Scaletype
    {
        Coserp = 0,
        Sinerp = 1,
    }

    public Vector3 ScalePeek = new(2f, 2f, 2f);
    public Scaletype Type = Scaletype.Sinerp;
    public float Speed = 1f;

    [NonSerialized] private Transform? m_Transform;
    [NonSerialized] public Renderer? Mesh;
    [NonSerialized] public Vector3 Center;
    [NonSerialized] public float ScaleTime;

    private void Awake()
    {
        m_Transform = transform;
        Mesh = GetComponent<Renderer>();
        Center = m_Transform.localScale;
    }

    private void Update()
    {
        // Time stands still while the renderer is out of view, so the swing resumes where it
        // stopped. Without a renderer it keeps running.
        if (Mesh is not null && !Mesh.isVisible) return;
        ScaleTime += Speed * Time.deltaTime;
        // A full swing takes 2 / Speed seconds, between Center - ScalePeek and Center + ScalePeek.
        // The sine starts at Center and the cosine at the upper end.
        var s = Type == Scaletype.Sinerp ? MathF.Sin(MathF.PI * ScaleTime) : MathF.Cos(MathF.PI * ScaleTime);
        m_Transform!.localScale = Center + ScalePeek * s;
    }
}

/// <summary>Plays a clip named by an animation event once on the object's source.</summary>
public class PlaySoundFromAnimations : Behaviour
{
    public void AnimNotify_PlayOneShot(AudioClip inClip) => GetComponent<AudioSource>()?.PlayOneShot(inClip);
}

/// <summary>Receives the particle events of animations; they have nothing to do.</summary>
public class PlayParticleFromAnimations : Behaviour
{
    public void AnimNotify_PlayOneShot(string name) { }

    public void AnimNotify_Stop(string name) { }
}

/// <summary>Planar reflection helpers: the mirror matrix of a plane and a projection clipped by it.</summary>
public static class PlanarReflection
{
    /// <summary>Row-vector matrix mirroring points in the plane (n, d): n·x + d = 0.</summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        // The normal must have unit length. For the plane y = 2, given as (0, 1, 0, -2), the Y
        // term is -1 and the shift is 4, so a point at height 5 lands at -1.
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    /// <summary>The plane through <paramref name="pos"/> with <paramref name="normal"/>, moved by <paramref name="offset"/>, in the space of <paramref name="worldToCamera"/>.</summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 pos, Vector3 normal, float offset, float sideSign)
    {
        // The offset is applied in world space, before the transform. The normal is transformed
        // without the translation, and a sideSign of -1 turns the plane to face the other way.
        var p = Vector3.Transform(pos + normal * offset, worldToCamera);
        var n = Vector3.TransformNormal(normal, worldToCamera) * sideSign;
        var len = n.Length();
        // A normal of almost no length yields an all-zero plane, for which Oblique returns the
        // projection unchanged.
        n = len < 0.00001f ? Vector3.Zero : n / len;
        return new Vector4(n, -Vector3.Dot(p, n));
    }

    /// <summary>The projection with its near plane replaced by <paramref name="clipPlane"/> (camera space).</summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane)
    {
        // the standard method works on the column form
        var m = Matrix4x4.Transpose(projection);
        Matrix4x4.Invert(m, out var inv);
        // The corner of the far plane on the side the clip plane faces, taken back from clip space
        // to camera space. The projection must therefore be invertible.
        var q = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), Matrix4x4.Transpose(inv));
        var dot = Vector4.Dot(clipPlane, q);
        if (MathF.Abs(dot) < 1e-12f) return projection;
        // Scaled so that the plane evaluates to 2 at that corner. With w = 1 there, the new depth
        // is 2 - 1 = 1, which keeps the corner on the far plane.
        var c = clipPlane * (2f / dot);
        // The near plane is where the third and fourth rows add up to zero. Setting the third to
        // the clip plane minus the fourth makes that sum the clip plane itself.
        m.M31 = c.X - m.M41;
        m.M32 = c.Y - m.M42;
        m.M33 = c.Z - m.M43;
        m.M34 = c.W - m.M44;
        return Matrix4x4.Transpose(m);
    }
}

/// <summary>Places a floor reflection camera under each rendered view and publishes its matrix for reflective materials.</summary>
public class ReflectionCam : Behaviour
{
    public float m_ReflectionPlaneHeightOffs;
    public float m_ClipPlaneOffset = 0.05f;

    private void OnRenderObject()
    {
        var reflCam = GetComponent<Camera>();
        var view = Camera.main;
        if (reflCam is null || view is null || ReferenceEquals(view, reflCam)) return;
        UpdateReflCamPos(reflCam, view);
        Shader.SetGlobalMatrix("_GlobalReflViewProjTM", reflCam.worldToCameraMatrix * reflCam.projectionMatrix);
    }

    public void UpdateReflCamPos(Camera reflCam, Camera viewCam)
    {
        // The plane is placed relative to the view's height, not at a fixed world height: a view
        // at 1.7 with an offset of -1.7 reflects at height 0.
        var height = viewCam.transform.position.Y + m_ReflectionPlaneHeightOffs;
        var plane = new Vector4(0f, 1f, 0f, -height);
        // Vectors are rows, so the left matrix acts first: a world point is mirrored and then
        // taken into the view. This must be set before the clip plane is computed from it.
        reflCam.worldToCameraMatrix = PlanarReflection.ReflectionMatrix(plane) * viewCam.worldToCameraMatrix;
        // Removes the oblique near plane left by the previous call; otherwise each frame would
        // bend an already bent projection.
        reflCam.ResetProjectionMatrix();
        var clip = PlanarReflection.CameraSpacePlane(reflCam.worldToCameraMatrix, new Vector3(0f, height, 0f), Vector3.UnitY, m_ClipPlaneOffset, 1f);
        reflCam.projectionMatrix = PlanarReflection.Oblique(reflCam.projectionMatrix, clip);
    }
}

/// <summary>
/// A mirror surface that renders its own reflection texture for each camera that sees it, with one hidden reflection
/// camera per viewing camera. A mirror seen in a mirror is not rendered again.
/// </summary>
public class MirrorReflection : Behaviour
{
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;

    /// <summary>
    /// Keyed by the viewing camera. The cameras are made on first use and owned by this object,
    /// which destroys them in OnDisable.
    /// </summary>
    [NonSerialized] public readonly Dictionary<Camera, Camera> m_ReflectionCameras = new();
    [NonSerialized] public RenderTexture? m_ReflectionTexture;
    [NonSerialized] public int m_OldReflectionTextureSize;

    /// <summary>
    /// Shared by all mirrors: it is set while one renders its reflection, so a mirror met during
    /// that render returns at once instead of recursing.
    /// </summary>
    public static bool s_InsideRendering;

    private void OnWillRenderObject()
    {
        var rend = GetComponent<Renderer>();
        var cam = Camera.current;
        if (!enabled || rend is null || !rend.enabled || rend.sharedMaterial is null || cam is null || s_InsideRendering) return;
        s_InsideRendering = true;
        try
        {
            var refl = CreateMirrorObjects(cam);
            var pos = transform.position;
            var normal = transform.up;
            // The offset moves the mirror plane along its normal: a mirror facing up at height 2
            // with offset 0.07 gives d = -2.07, a plane at height 2.07.
            var d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
            var oldLights = QualitySettings.pixelLightCount;
            // The light count is a global setting, so the old number is saved above and put back
            // after the materials are updated.
            if (m_DisablePixelLights) QualitySettings.pixelLightCount = 0;

            UpdateCameraModes(cam, refl);
            refl.worldToCameraMatrix = PlanarReflection.ReflectionMatrix(new Vector4(normal, d)) * cam.worldToCameraMatrix;
            var clip = PlanarReflection.CameraSpacePlane(refl.worldToCameraMatrix, pos, normal, m_ClipPlaneOffset, 1f);
            refl.projectionMatrix = PlanarReflection.Oblique(cam.projectionMatrix, clip);
            // Leaves layer 4 out whatever m_ReflectLayers says; its default of -1 lets all the
            // other layers through.
            refl.cullingMask = ~(1 << 4) & m_ReflectLayers;
            refl.targetTexture = m_ReflectionTexture;
            var camPos = cam.transform.position;
            var mirrored = Vector3.Transform(camPos, PlanarReflection.ReflectionMatrix(new Vector4(normal, d)));
            refl.transform.position = mirrored;
            var euler = cam.transform.eulerAngles;
            refl.transform.eulerAngles = new Vector3(0f, euler.Y, euler.Z);
            refl.Render();
            refl.transform.position = camPos;

            var scale = transform.lossyScale;
            // Maps clip coordinates from -1..1 to texture coordinates 0..1: -1 becomes 0 and 1
            // stays 1.
            var toTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
            // Cancels the scale contained in localToWorldMatrix, so an object scaled by 2 is first
            // shrunk by 0.5. The floor avoids dividing by a zero scale.
            var local = Matrix4x4.CreateScale(1f / MathF.Max(1e-5f, scale.X), 1f / MathF.Max(1e-5f, scale.Y), 1f / MathF.Max(1e-5f, scale.Z));
            var proj = local * transform.localToWorldMatrix * cam.worldToCameraMatrix * cam.projectionMatrix * toTexture;
            // All viewing cameras share one texture, so it is filled again for each camera just
            // before the surface is drawn, and the matrix has to be updated along with it.
            foreach (var mat in rend.sharedMaterials)
            {
                if (mat is null) continue;
                if (mat.HasProperty("_ReflectionTex")) mat.SetTexture("_ReflectionTex", m_ReflectionTexture);
                mat.SetMatrix("_ProjMatrix", proj);
            }
            if (m_DisablePixelLights) QualitySettings.pixelLightCount = oldLights;
        }
        finally
        {
            s_InsideRendering = false;
        }
    }

    /// <summary>
    /// Releases everything this mirror created. Nothing has to be set up again by hand, because the
    /// next render finds no texture and no cameras and makes new ones.
    /// </summary>
    private void OnDisable()
    {
        if (m_ReflectionTexture is not null)
        {
            Destroy(m_ReflectionTexture);
            m_ReflectionTexture = null;
        }
        foreach (var c in m_ReflectionCameras.Values)
            if (c) Destroy(c.gameObject);
        m_ReflectionCameras.Clear();
    }

    /// <summary>
    /// Repeated for every render, since the viewing camera's settings may change between frames.
    /// The caller sets the view and projection matrices afterwards.
    /// </summary>
    private static void UpdateCameraModes(Camera src, Camera dest)
    {
        dest.clearFlags = src.clearFlags;
        dest.backgroundColor = src.backgroundColor;
        dest.farClipPlane = src.farClipPlane;
        dest.nearClipPlane = src.nearClipPlane;
        dest.orthographic = src.orthographic;
        dest.fieldOfView = src.fieldOfView;
        dest.aspect = src.aspect;
        dest.orthographicSize = src.orthographicSize;
    }

    /// <summary>The texture (rebuilt when its size changed) and the reflection camera of <paramref name="cam"/>.</summary>
    private Camera CreateMirrorObjects(Camera cam)
    {
        if (m_ReflectionTexture is null || m_OldReflectionTextureSize != m_TextureSize)
        {
            if (m_ReflectionTexture is not null) Destroy(m_ReflectionTexture);
            m_ReflectionTexture = new RenderTexture(m_TextureSize, m_TextureSize, 16) { name = "__MirrorReflection" + GetInstanceID() };
            m_OldReflectionTextureSize = m_TextureSize;
        }
        // An entry whose reflection camera has been destroyed fails the second test and is
        // replaced below under the same key.
        if (m_ReflectionCameras.TryGetValue(cam, out var refl) && refl) return refl;
        var go = new GameObject("Mirror Refl Camera id" + GetInstanceID() + " for " + cam.GetInstanceID());
        refl = go.AddComponent<Camera>();
        // Disabled so that the engine does not render it on its own; it draws only through the
        // explicit Render call.
        refl.enabled = false;
        go.transform.position = transform.position;
        go.transform.rotation = transform.rotation;
        m_ReflectionCameras[cam] = refl;
        return refl;
    }
}
