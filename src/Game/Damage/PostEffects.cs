/*
 * Draws camera image effects: each one receives the rendered frame in OnRenderImage and writes the
 * result to the destination through a material. The colour corrections blit the whole frame, while
 * the wave, refraction and glow effects draw a mesh through DrawGrid. A wave takes a slot in
 * AddWave, ages in LateUpdate and is sent to the shader when the frame is drawn. The glow effect
 * needs InternalUpdate to run before drawing, because OnRenderImage reads the emitters chosen
 * there. Effects with a static Instance register in Awake and withdraw in OnDestroy.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A full-screen effect on the camera that carries it: the frame and a target arrive in OnRenderImage. The material
/// is made from <see cref="shader"/> on first use.
/// </summary>
public abstract class PostEffectBase : Behaviour
{
    /// <summary>
    /// Read when the material is made. A later change reaches the cached material only where a
    /// subclass assigns mat.shader again, as the two colour corrections do for each frame.
    /// </summary>
    public Shader? shader;

    [NonSerialized] private Material? m_Material;

    /// <summary>The shader's name used when none was set.</summary>
    protected virtual string DefaultShader => "";

    protected Material? material
    {
        get
        {
            // Only success is cached: without a shader the getter returns null and looks again at
            // the next call. A non-null result therefore means that shader was set when the
            // material was made.
            if (m_Material is not null) return m_Material;
            shader ??= DefaultShader.Length > 0 ? Shader.Find(DefaultShader) : null;
            if (shader is null) return null;
            m_Material = new Material(shader) { name = GetType().Name };
            return m_Material;
        }
    }

    /// <summary>A regular grid over the screen, drawn by hand with the effect's material; its object stays inactive.</summary>
    protected static Mesh BuildGrid(int xRes, int yRes)
    {
        // At least two points per axis, because the coordinates divide by xRes - 1 and yRes - 1; a
        // single point would give 0/0.
        xRes = Math.Max(2, xRes);
        yRes = Math.Max(2, yRes);
        var verts = new Vector3[xRes * yRes];
        var uv = new Vector2[verts.Length];
        for (var r = 0; r < yRes; r++)
            for (var c = 0; c < xRes; c++)
            {
                var p = new Vector2((float)c / (xRes - 1), (float)r / (yRes - 1));
                verts[c + r * xRes] = new Vector3(p.X, p.Y, 0f);
                uv[c + r * xRes] = p;
            }
        // Two triangles per cell make six indices: the 30 by 25 default of the wave effects gives
        // 750 vertices and 29 × 24 × 6 = 4176 indices.
        var tris = new int[(xRes - 1) * (yRes - 1) * 6];
        var t = 0;
        for (var r = 0; r < yRes - 1; r++)
            for (var c = 0; c < xRes - 1; c++)
            {
                var k = c + r * xRes;
                // k is the cell's corner nearest the origin and k + xRes the point above it. Both
                // triangles share the diagonal from k + xRes to k + 1 and wind the same way; a 2
                // by 2 grid gives 2, 1, 0 and 2, 3, 1.
                tris[t++] = k + xRes; tris[t++] = k + 1; tris[t++] = k;
                tris[t++] = k + xRes; tris[t++] = k + xRes + 1; tris[t++] = k + 1;
            }
        var mesh = new Mesh { name = "screenspace grid", vertices = verts, uv = uv, triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The caller owns the returned object: the effects keep it in m_GameObj and destroy it in
    /// OnDestroy.
    /// </summary>
    protected static GameObject MakeGridObject(string name, Mesh mesh, Material? mat)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = mat;
        mr.castShadows = false;
        mr.receiveShadows = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>Draws <paramref name="mesh"/> with pass 0 into <paramref name="destination"/>; false when the pass cannot be selected.</summary>
    protected static bool DrawGrid(Material mat, Mesh mesh, RenderTexture destination)
    {
        // The active target is global state, so it is saved here and put back whether or not the
        // pass was selected; otherwise later drawing would land in destination.
        var previous = RenderTexture.active;
        RenderTexture.active = destination;
        var ok = mat.SetPass(0);
        if (ok)
        {
            // the grid spans 0..1 of the screen
            GL.PushMatrix();
            GL.LoadOrtho();
            Graphics.DrawMeshNow(mesh, Matrix4x4.Identity);
            GL.PopMatrix();
        }
        else
        {
            Debug.LogError("Unable to set material pass");
        }
        RenderTexture.active = previous;
        return ok;
    }
}

/// <summary>A colour bias over the frame, switched off on low-grade devices.</summary>
public class ZKColorCorrectionEffectSimple : PostEffectBase
{
    public float R_offs;
    public float G_offs;
    public float B_offs;

    protected override string DefaultShader => "Hidden/ZKColorCorrectionSimple";

    private void Update()
    {
        // The grade is tested on every update, so enabling the effect again on a low-grade device
        // lasts only until the next one.
        if (DeviceInfo.PerformanceGrade == DeviceInfo.Performance.Low) enabled = false;
    }

    private void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat is null)
        {
            // The frame still has to reach the destination when there is no material, so it is
            // copied unchanged.
            Graphics.Blit(source, destination);
            return;
        }
        mat.shader = shader!;
        mat.SetVector("_ColorBias", new Vector4(R_offs, G_offs, B_offs, 0f));
        Graphics.Blit(source, destination, mat);
    }
}

/// <summary>Brightness, contrast, saturation, hue and a colour offset as one colour matrix.</summary>
public class ZKColorCorrectionEffect : PostEffectBase
{
    /// <summary>
    /// The defaults are neutral: brightness, contrast and saturation of 1 with hue and offsets of 0
    /// give the identity matrix.
    /// </summary>
    public float Brightness = 1f;
    public float Contrast = 1f;
    public float Saturation = 1f;
    public float R_offs;
    public float G_offs;
    public float B_offs;
    public float Hue;

    protected override string DefaultShader => "Hidden/ZKColorCorrection";

    /// <summary>
    /// The matrix applied to an RGBA column: hue × brightness × contrast × saturation × offset, so the offset acts
    /// first. The material takes its transpose.
    /// </summary>
    public static Matrix4x4 ColorMatrix(float brightness, float contrast, float saturation, float hue, Vector3 offset)
    {
        var off = Column(1, 0, 0, offset.X, 0, 1, 0, offset.Y, 0, 0, 1, offset.Z);
        const float lr = 0.3086f, lg = 0.6094f, lb = 0.082f;
        var s = saturation;
        // The three weights add up to 1, so each row does too and greys keep their value.
        // Saturation 0 makes the three rows equal, which turns every colour grey; 1 gives the
        // identity, and more than 1 pushes a colour away from its grey.
        var sat = Column(
            lr * (1 - s) + s, lg * (1 - s), lb * (1 - s), 0,
            lr * (1 - s), lg * (1 - s) + s, lb * (1 - s), 0,
            lr * (1 - s), lg * (1 - s), lb * (1 - s) + s, 0);
        var c = contrast;
        // Keeps the middle value fixed: with contrast 2, t is -0.5, so 0.5 stays at 2 × 0.5 - 0.5
        // = 0.5 while 0.75 becomes 1.
        var t = 0.5f * (1f - c);
        var con = Column(c, 0, 0, t, 0, c, 0, t, 0, 0, c, t);
        // Brightness is added, not multiplied: 1.2 adds 0.2 to each colour channel.
        var b = brightness - 1f;
        var bri = Column(1, 0, 0, b, 0, 1, 0, b, 0, 0, 1, b);
        // The hue is an angle in radians. At 0 the matrix below is the identity; at other angles
        // the sine and cosine terms of each row cancel in the sum, so the rows still add up to 1
        // and greys do not change.
        var cos = MathF.Cos(hue);
        var sin = MathF.Sin(hue);
        var hueM = Column(
            0.213f + cos * 0.787f - sin * 0.213f, 0.715f - cos * 0.715f - sin * 0.715f, 0.072f - cos * 0.072f + sin * 0.928f, 0,
            0.213f - cos * 0.213f + sin * 0.143f, 0.715f + cos * 0.285f + sin * 0.140f, 0.072f - cos * 0.072f - sin * 0.283f, 0,
            0.213f - cos * 0.213f - sin * 0.787f, 0.715f - cos * 0.715f + sin * 0.715f, 0.072f + cos * 0.928f + sin * 0.072f, 0);
        return hueM * bri * con * sat * off;
    }

    /// <summary>Rows of a colour matrix for column vectors; the last row keeps alpha.</summary>
    private static Matrix4x4 Column(float a, float b, float c, float d, float e, float f, float g, float h, float i, float j, float k, float l) =>
        new(a, b, c, d, e, f, g, h, i, j, k, l, 0, 0, 0, 1);

    private void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        mat.shader = shader!;
        mat.SetMatrix("_ColorMatrix", Matrix4x4.Transpose(ColorMatrix(Brightness, Contrast, Saturation, Hue, new Vector3(R_offs, G_offs, B_offs))));
        Graphics.Blit(source, destination, mat);
    }
}

/// <summary>One running shock wave of a wave effect.</summary>
public class WaveEmitter
{
    public Vector2 m_Center;
    public float m_Amplitude;
    public float m_Frequency;
    public float m_Speed;
    /// <summary>
    /// The reciprocal of the radius, as AddWave computes it: a radius of 0.5 is stored as 2.
    /// </summary>
    public float m_DistAtt;
    /// <summary>
    /// Advanced by AdvanceWaves from minus the delay, so it is negative until the delay has passed.
    /// </summary>
    public float m_Time;
    public float m_Duration;
    /// <summary>
    /// Fixed when the slot is made. It is the wave's index in m_Slots and also picks the shader
    /// parameters the wave fills.
    /// </summary>
    public int m_SlotIdx;
}

/// <summary>What the wave effects share: slots, the running waves, the grid and its drawing.</summary>
public abstract class ZKWaveEffectBase : PostEffectBase
{
    public const string ShaderName = "ZENTRIK/PostFX/ExplosionFX";

    /// <summary>
    /// Names are picked by slot number, so a wave keeps the same shader parameters all its life,
    /// even when its place in m_ActiveWaves shifts.
    /// </summary>
    private static readonly string[] s_Set0 = { "_Wave0ParamSet0", "_Wave1ParamSet0", "_Wave2ParamSet0", "_Wave3ParamSet0" };
    private static readonly string[] s_Set1 = { "_Wave0ParamSet1", "_Wave1ParamSet1", "_Wave2ParamSet1", "_Wave3ParamSet1" };

    /// <summary>
    /// Both resolutions are read when Initialize builds the grid; changing them afterwards does not
    /// rebuild it.
    /// </summary>
    public int m_ScreenGridXRes = 30;
    public int m_ScreenGridYRes = 25;
    /// <summary>
    /// The amplitude, frequency, speed, duration and radius here supply the waves of DbgEmitWave;
    /// EmitGrenadeExplosionWave takes its values from the caller.
    /// </summary>
    public float m_WaveAmplitude = 0.3f;
    public float m_WaveFreq = 20f;
    public float m_WaveSpeed = 1.4f;
    public float m_WaveDuration = 1.5f;
    public float m_WaveMaxRadius = 1f;
    public float m_ColorizationIntensity = 1.5f;
    /// <summary>
    /// Multiplies the frame time in AdvanceWaves: 0.5 runs the waves, delay included, at half
    /// speed.
    /// </summary>
    public float m_TimeScale = 1f;
    public Color m_Color0 = new(1f, 1f, 1f, 1f);
    public Color m_Color1 = new(0.5f, 0.3f, 0f, 1f);

    [NonSerialized] public bool m_InitOK;
    [NonSerialized] public bool m_PrevDbgBtnState;
    [NonSerialized] public GameObject? m_GameObj;
    [NonSerialized] public Mesh? m_Mesh;
    /// <summary>
    /// An index is either on the free stack or held by one wave in this list. AddWave, AdvanceWaves
    /// and Reset change both together, and new code must do the same or a slot is lost or shared.
    /// </summary>
    [NonSerialized] public readonly List<WaveEmitter> m_ActiveWaves = new(8);
    [NonSerialized] public readonly Stack<int> m_FreeWaveEmitterSlots = new(8);
    [NonSerialized] private WaveEmitter[] m_Slots = Array.Empty<WaveEmitter>();

    /// <summary>
    /// Read in Initialize to size m_Slots; a negative count gives no slots.
    /// </summary>
    protected abstract int SlotCount { get; }

    protected override string DefaultShader => ShaderName;

    /// <summary>
    /// Subclasses call this from Awake. The shader is looked up before the grid object asks for the
    /// material, the slots exist before Reset pushes their indices, and m_InitOK comes last because
    /// the subclasses draw waves only once it is true. A missing shader is logged but does not stop
    /// the setup; DrawWaves then copies the frame.
    /// </summary>
    protected void Initialize()
    {
        shader ??= Shader.Find(ShaderName);
        if (shader is null) Debug.LogError("Unable to get ExplosionFX shader");
        m_Mesh = BuildGrid(m_ScreenGridXRes, m_ScreenGridYRes);
        m_GameObj = MakeGridObject(GetType().Name + " grid", m_Mesh, material);
        m_Slots = new WaveEmitter[Math.Max(0, SlotCount)];
        for (var i = 0; i < m_Slots.Length; i++) m_Slots[i] = new WaveEmitter { m_SlotIdx = i };
        Reset();
        m_InitOK = true;
    }

    /// <summary>
    /// Drops the running waves without calling OnWaveRemoved. Indices are pushed from the highest
    /// down, so the next waves take slots 0, 1, 2 and so on.
    /// </summary>
    public void Reset()
    {
        m_ActiveWaves.Clear();
        m_FreeWaveEmitterSlots.Clear();
        for (var i = m_Slots.Length - 1; i >= 0; i--) m_FreeWaveEmitterSlots.Push(i);
    }

    public int NumActiveEffects() => m_ActiveWaves.Count;

    /// <summary>False when no slot is free.</summary>
    protected bool AddWave(Vector2 normScreenPos, float amplitude, float freq, float speed, float duration, float radius, float delay)
    {
        if (m_FreeWaveEmitterSlots.Count == 0) return false;
        var w = m_Slots[m_FreeWaveEmitterSlots.Pop()];
        w.m_Center = normScreenPos;
        w.m_Amplitude = amplitude;
        w.m_Frequency = freq;
        w.m_Speed = speed;
        // The delay puts the clock below zero: with 0.5 it reaches zero half a second later at
        // time scale 1.
        w.m_Time = -delay;
        w.m_Duration = duration + delay;
        // a wave without a radius reaches nothing, instead of dividing by zero on the way to the shader
        w.m_DistAtt = radius > 1e-6f ? 1f / radius : 1e6f;
        m_ActiveWaves.Add(w);
        return true;
    }

    /// <summary>
    /// Called once the wave has left the list and its slot is free. The object is pooled, so a
    /// later AddWave may overwrite it; an override should not keep it.
    /// </summary>
    protected virtual void OnWaveRemoved(WaveEmitter w) { }

    /// <summary>Runs the waves newest first; an ended one frees its slot.</summary>
    protected void AdvanceWaves(float dt)
    {
        // Goes backwards because RemoveAt shifts only the entries behind i, which have already
        // been visited.
        for (var i = m_ActiveWaves.Count - 1; i >= 0; i--)
        {
            var w = m_ActiveWaves[i];
            w.m_Time += dt * m_TimeScale;
            if (w.m_Time <= w.m_Duration) continue;
            m_FreeWaveEmitterSlots.Push(w.m_SlotIdx);
            m_ActiveWaves.RemoveAt(i);
            OnWaveRemoved(w);
        }
    }

    protected void DrawWaves(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat is null || m_Mesh is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // The material keeps its values between frames, so the slots are zeroed first; otherwise
        // an ended wave would still reach the shader.
        for (var i = 0; i < s_Set0.Length; i++)
        {
            mat.SetVector(s_Set0[i], Vector4.Zero);
            mat.SetVector(s_Set1[i], Vector4.Zero);
        }
        mat.SetVector("_Params", new Vector4(m_ColorizationIntensity, 0f, 0f, 0f));
        mat.SetColor("_Color0", m_Color0);
        mat.SetColor("_Color1", m_Color1);
        mat.mainTexture = source;
        var w = Math.Max(1, source.width);
        var h = Math.Max(1, source.height);
        // Half a texel along each axis, then 1 and height over width: a 1920 by 1080 frame gives
        // about 0.00026, 0.00046, 1 and 0.5625.
        mat.SetVector("_UVOffsAndAspectScale", new Vector4(0.5f / w, 0.5f / h, 1f, (float)h / w));
        for (var i = 0; i < m_ActiveWaves.Count; i++)
        {
            var wave = m_ActiveWaves[i];
            var n = wave.m_SlotIdx;
            // There are parameter names for four waves only; one in a higher slot ages like the
            // others but is not drawn.
            if (n < 0 || n >= s_Set0.Length) continue;
            mat.SetVector(s_Set0[n], new Vector4(wave.m_Center.X, wave.m_Center.Y, wave.m_Amplitude, wave.m_Frequency));
            // The last component is 1 in a filled slot and 0 in a cleared one.
            mat.SetVector(s_Set1[n], new Vector4(wave.m_DistAtt, wave.m_Speed, wave.m_Time, 1f));
        }
        DrawGrid(mat, m_Mesh, destination);
    }

    /// <summary>
    /// True only on the call that sees the button go from up to down. It compares with the previous
    /// call, so it has to be polled regularly to catch each press.
    /// </summary>
    protected bool DebugButtonDown()
    {
        var now = Input.GetButton("Fire1");
        var down = now && !m_PrevDbgBtnState;
        m_PrevDbgBtnState = now;
        return down;
    }

    private void OnDestroy()
    {
        if (m_GameObj is not null && m_GameObj) Destroy(m_GameObj);
        ClearInstance();
    }

    /// <summary>
    /// Called from OnDestroy, since each subclass holds its own static Instance that this base does
    /// not know.
    /// </summary>
    protected abstract void ClearInstance();
}

/// <summary>Shock waves of explosions over the frame; at most four at once.</summary>
public class ZKExplosionPostFX : ZKWaveEffectBase
{
    public const int MAX_WAVES = 4;

    [Serializable]
    public struct S_WaveParams
    {
        public float m_Amplitude;
        public float m_Freq;
        public float m_Speed;
        public float m_Duration;
        public float m_Radius;
        public float m_Delay;
    }

    public static ZKExplosionPostFX? Instance { get; private set; }

    protected override int SlotCount => MAX_WAVES;

    private void Awake()
    {
        // The first living instance keeps the role. A later one skips Initialize, so it has no
        // slots, AddWave returns false and its OnRenderImage only copies the frame.
        if (Instance is not null && Instance) return;
        Instance = this;
        Initialize();
    }

    protected override void ClearInstance()
    {
        // The comparison keeps a destroyed duplicate from unregistering the instance in use.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Dropped silently when four waves run.</summary>
    public void EmitGrenadeExplosionWave(Vector2 normScreenPos, S_WaveParams waveParams) =>
        AddWave(normScreenPos, waveParams.m_Amplitude, waveParams.m_Freq, waveParams.m_Speed, waveParams.m_Duration, waveParams.m_Radius, waveParams.m_Delay);

    private void LateUpdate() => AdvanceWaves(Time.deltaTime);

    public void DbgEmitWave()
    {
        if (!DebugButtonDown()) return;
        var at = new Vector2(0.5f, 0.5f);
        Debug.Log("EmitGrenadeExplosion " + at);
        // m_Delay is not set and stays 0, so the debug wave starts at once.
        EmitGrenadeExplosionWave(at, new S_WaveParams { m_Amplitude = m_WaveAmplitude, m_Freq = m_WaveFreq, m_Speed = m_WaveSpeed, m_Duration = m_WaveDuration, m_Radius = m_WaveMaxRadius });
    }

    private void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!m_InitOK)
        {
            Graphics.Blit(source, destination);
            return;
        }
        DrawWaves(source, destination);
    }
}

/// <summary>The slow-motion wave: on while a wave runs, off when none is left; not shown over an explosion's waves.</summary>
public class ZKSlowTimeFX : ZKWaveEffectBase
{
    [Serializable]
    public struct S_WaveParams
    {
        public float m_Amplitude;
        public float m_Freq;
        public float m_Speed;
        public float m_Duration;
        public float m_Radius;
        public float m_Delay;
    }

    /// <summary>
    /// Read when Awake creates the slots; later changes do not resize the pool.
    /// </summary>
    public int m_MaxWaves = 4;

    public static ZKSlowTimeFX? Instance { get; private set; }

    protected override int SlotCount => m_MaxWaves;

    private void Awake()
    {
        // Here the newest instance takes over, unlike in ZKExplosionPostFX, and each one is
        // initialised.
        Instance = this;
        Initialize();
    }

    protected override void ClearInstance()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void EmitGrenadeExplosionWave(Vector2 normScreenPos, S_WaveParams waveParams)
    {
        // Tested before the explosion check, so a full pool gives the warning even while explosion
        // waves run.
        if (m_FreeWaveEmitterSlots.Count == 0)
        {
            Debug.LogWarning("Out of free wave-emitter slots");
            return;
        }
        // Explosion waves are looked for only at this moment: one that starts later does not stop
        // a slow-motion wave already running.
        if (ZKExplosionPostFX.Instance is { } explosion && explosion && explosion.NumActiveEffects() > 0) return;
        AddWave(normScreenPos, waveParams.m_Amplitude, waveParams.m_Freq, waveParams.m_Speed, waveParams.m_Duration, waveParams.m_Radius, waveParams.m_Delay);
        // LateUpdate switches the component off when it is idle, so a new wave has to switch it on
        // again, or its clock would stand still.
        enabled = true;
    }

    protected override void OnWaveRemoved(WaveEmitter w) => Debug.Log("Removing wave emitter (slot " + w.m_SlotIdx + " )");

    private void LateUpdate()
    {
        AdvanceWaves(Time.deltaTime);
        // This also switches the effect off on its first late update if no wave has been added by
        // then.
        if (m_ActiveWaves.Count == 0) enabled = false;
    }

    public void DbgEmitWave()
    {
        if (!DebugButtonDown()) return;
        EmitGrenadeExplosionWave(new Vector2(0.5f, 0.5f), new S_WaveParams { m_Amplitude = m_WaveAmplitude, m_Freq = m_WaveFreq, m_Speed = m_WaveSpeed, m_Duration = m_WaveDuration, m_Radius = m_WaveMaxRadius });
    }

    private void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!m_InitOK)
        {
            Debug.LogError("SlowTime PostFX subsystem not initialized correctly");
            Graphics.Blit(source, destination);
            return;
        }
        if (m_ActiveWaves.Count == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        DrawWaves(source, destination);
    }
}

/// <summary>Water drops on the screen: the frame drawn through the drops' mesh with the refraction material.</summary>
public class ZKRefractionEffects : PostEffectBase
{
    public int m_ScreenGridXRes = 2;
    public int m_ScreenGridYRes = 2;
    /// <summary>
    /// Used in place of the inherited material. SetDropletsColor and OnRenderImage write to this
    /// very object, so anything else that shares it sees the same colour and texture.
    /// </summary>
    public Material? m_WaterScreenRefractionMat;
    public float m_WaterDropSizeMin = 1f;
    public float m_WaterDropSizeMax = 2f;

    [NonSerialized] public MeshFilter? m_ScreenDropsSimMeshFilter;
    [NonSerialized] public bool m_InitOK;
    [NonSerialized] public GameObject? m_GameObj;
    [NonSerialized] public Mesh? m_Mesh;

    public static ZKRefractionEffects? Instance { get; private set; }

    private void Awake()
    {
        Instance = this;
        m_Mesh = BuildGrid(m_ScreenGridXRes, m_ScreenGridYRes);
        m_GameObj = MakeGridObject("refraction grid", m_Mesh, m_WaterScreenRefractionMat);
        // Only the filter is kept; its mesh is read anew for each frame, so another component may
        // replace the drops at any time.
        m_ScreenDropsSimMeshFilter = GetComponent<MeshFilter>();
        m_InitOK = true;
    }

    private void OnDestroy()
    {
        if (m_GameObj is not null && m_GameObj) Destroy(m_GameObj);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void SetDropletsColor(Color colour) => m_WaterScreenRefractionMat?.SetColor("_Color", colour);

    private void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = m_WaterScreenRefractionMat;
        if (!m_InitOK || mat is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        mat.mainTexture = source;
        var mesh = m_ScreenDropsSimMeshFilter is { } mf && mf ? mf.sharedMesh : null;
        if (mesh is null)
        {
            Debug.LogError("Unable to set material pass");
            return;
        }
        DrawGrid(mat, mesh, destination);
    }
}

/// <summary>
/// Glows of world light sources and flash-bang tints drawn through a screen grid. Up to four glows are chosen each
/// late frame among the live emitters, with their visibility tests cached for a moment.
/// </summary>
public class ZKScreenSpaceVertexGridFX : PostEffectBase
{
    public const int MAX_GLOWS = 4;
    public const string ShaderName = "ZENTRIK/PostFX/ScreenSpaceLightFX";
    private const int CacheSize = 128;

    private static readonly string[] s_Glow = { "_Glow0Params", "_Glow1Params", "_Glow2Params", "_Glow3Params" };

    public struct S_Flashbang
    {
        public Color m_Color;
        /// <summary>
        /// Taken from Time.time, so FlashColor must be given a time from the same clock.
        /// </summary>
        public float m_StartTime;
        public float m_Intensity;
        public float m_Duration;
    }

    public struct S_CacheRec
    {
        public bool m_IsBlocked;
        public float m_QueryTime;
    }

    public int m_ScreenGridXRes = 30;
    public int m_ScreenGridYRes = 25;
    public float m_DirFadeoutStrength = 80f;
    /// <summary>
    /// Seconds for which a ray result is reused: at 60 frames a second, 0.25 means about one ray
    /// per emitter every 15 frames.
    /// </summary>
    public float m_MaxVisQueryResultAge = 0.25f;
    public float m_FlashbangPeakTime = 0.5f;
    /// <summary>
    /// Both the default length of a flash and the age past which FlashColor removes one.
    /// </summary>
    public float m_FlashbangDuration = 6f;

    [NonSerialized] public bool m_InitOK;
    [NonSerialized] public GameObject? m_GameObj;
    [NonSerialized] public Mesh? m_Mesh;
    /// <summary>
    /// Only the first m_NumActiveGlows entries count; older references may remain behind them,
    /// since InternalUpdate resets just the number.
    /// </summary>
    [NonSerialized] public readonly ScreenSpaceGlowEmitter?[] m_ActiveGlows = new ScreenSpaceGlowEmitter?[MAX_GLOWS];
    [NonSerialized] public int m_NumActiveGlows;
    [NonSerialized] public Vector4 m_GlowsIntensityMask;
    [NonSerialized] public readonly List<S_Flashbang> m_Flashbangs = new();
    [NonSerialized] public readonly LRUCache<int, S_CacheRec> m_GlowsVisCache = new(CacheSize);
    [NonSerialized] public bool m_PrevDbgBtnState;

    public static ZKScreenSpaceVertexGridFX? Instance { get; private set; }

    protected override string DefaultShader => ShaderName;

    private void Awake()
    {
        Instance = this;
        shader ??= Shader.Find(ShaderName);
        if (shader is null) Debug.LogError("Unable to get ScreenSpaceLightFX shader");
        m_Mesh = BuildGrid(m_ScreenGridXRes, m_ScreenGridYRes);
        m_GameObj = MakeGridObject("screen-space light grid", m_Mesh, material);
        m_InitOK = true;
    }

    private void OnDestroy()
    {
        if (m_GameObj is not null && m_GameObj) Destroy(m_GameObj);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public int NumActiveGlows() => m_NumActiveGlows;

    public int NumActiveFlashbangs() => m_Flashbangs.Count;

    public bool AnyEffectActive() => m_NumActiveGlows > 0 || m_Flashbangs.Count > 0;

    public void SpawnFlashbang(Color colour, float intensity) => SpawnFlashbang(colour, intensity, m_FlashbangDuration);

    public void SpawnFlashbang(Color colour, float intensity, float duration) =>
        m_Flashbangs.Add(new S_Flashbang { m_Color = colour, m_StartTime = Time.time, m_Intensity = intensity, m_Duration = duration });

    public void DbgSpawnFlashbang()
    {
        var now = Input.GetButton("Fire1");
        if (now && !m_PrevDbgBtnState) SpawnFlashbang(Color.white, 1f);
        m_PrevDbgBtnState = now;
    }

    /// <summary>Chooses this frame's glows: near enough, on screen, not blocked close to the camera, and facing it.</summary>
    public void InternalUpdate()
    {
        // Cleared before the camera test, so that without a main camera no earlier choice stays in
        // force.
        m_NumActiveGlows = 0;
        if (Camera.main is not { } cam) return;
        var p = cam.transform.position;
        var t = Time.time;
        // Emitters are taken in list order until four have passed, not by nearness or strength, so
        // the order of this list decides who is shown in a crowded scene.
        var all = ScreenSpaceGlowEmitter.ms_Instances;
        for (var i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e is null || !e) continue;
            var pos = e.transform.position;
            var d = p - pos;
            var dist = d.Length();
            if (dist > e.m_MaxVisDist) continue;
            var vp = cam.WorldToViewportPoint(pos);
            // Viewport X and Y run from 0 to 1 across the screen, and a negative Z lies behind the
            // camera. Only the emitter's position is tested, so a glow vanishes as soon as its
            // centre leaves the screen, whatever its radius.
            if (vp.X < 0f || vp.X > 1f || vp.Y < 0f || vp.Y > 1f || vp.Z < 0f) continue;
            // Stands before Blocked so that a full selection casts no more rays.
            if (m_NumActiveGlows >= MAX_GLOWS) break;
            if (Blocked(e, p, pos, dist, t)) continue;
            if (Strength(e, d, dist) > 0.001f) m_ActiveGlows[m_NumActiveGlows++] = e;
        }
    }

    private bool Blocked(ScreenSpaceGlowEmitter e, Vector3 from, Vector3 to, float dist, float now)
    {
        // An expired result is cast again and replaced by add. Movement does not expire it, so the
        // answer can lag behind the scene by up to m_MaxVisQueryResultAge.
        if (m_GlowsVisCache.get(e.m_InstanceID, out var rec) && now - rec.m_QueryTime <= m_MaxVisQueryResultAge) return rec.m_IsBlocked;
        var dir = dist > 0.00001f ? (to - from) / dist : Vector3.Zero;
        // The ray is 1 unit long whatever the distance: a wall 0.5 from the camera blocks the
        // glow, one 5 away does not. An emitter at the camera's own position gives no direction
        // and counts as unblocked.
        var hit = dir != Vector3.Zero && Physics.Raycast(from, dir, 1f, e.m_ColLayerMask);
        m_GlowsVisCache.add(e.m_InstanceID, new S_CacheRec { m_IsBlocked = hit, m_QueryTime = now });
        return hit;
    }

    /// <summary>Falls off with the square of the distance share and with the angle outside the emitter's cone.</summary>
    public static float Strength(ScreenSpaceGlowEmitter e, Vector3 d, float dist)
    {
        // Half the visible distance gives 1 - 0.25 = 0.75. At the limit, or when m_MaxVisDist is
        // not above zero, q is 1 and the strength 0.
        var q = Math.Clamp(e.m_MaxVisDist > 0f ? dist / e.m_MaxVisDist : 1f, 0f, 1f);
        var toCam = dist > 0.00001f ? d / dist : Vector3.Zero;
        var f = Math.Clamp(Vector3.Dot(e.transform.forward, toCam), 0f, 1f);
        var c = MathF.Cos(e.m_ConeAngle * 0.5f * MathF.PI / 180f);
        // Grows with the cosine from the cone's edge to its axis. For a 60 degree cone c is 0.866,
        // so a camera 15 degrees off the axis (cosine 0.966) gets about 0.75, and one 30 degrees
        // off gets 0. A cone angle of 0 makes c 1 and would divide by zero, so only a camera on
        // the axis counts then.
        var cone = c < 1f ? (MathF.Min(MathF.Max(f, c), 1f) - c) / (1f - c) : (f >= 1f ? 1f : 0f);
        return (1f - q * q) * cone;
    }

    /// <summary>The global tint of the running flashes; flashes past the drop age are removed.</summary>
    public Vector3 FlashColor(float now)
    {
        var sum = Vector3.Zero;
        for (var i = m_Flashbangs.Count - 1; i >= 0; i--)
        {
            var f = m_Flashbangs[i];
            var age = now - f.m_StartTime;
            // The limit is the shared duration, not the flash's own. A shorter flash adds nothing
            // after its end but stays in the list, and in NumActiveFlashbangs, until this age.
            if (age > m_FlashbangDuration)
            {
                m_Flashbangs.RemoveAt(i);
                continue;
            }
            var w = f.m_Intensity * FlashBangFunc(age, m_FlashbangPeakTime, f.m_Duration);
            sum += new Vector3(f.m_Color.r, f.m_Color.g, f.m_Color.b) * w;
        }
        return sum;
    }

    /// <summary>
    /// Maps v from the range a to b onto p0 to p1, holding it at the ends: 5 in 0 to 10 onto 20 to
    /// 40 gives 30. Needs a below b, because the result divides by b - a.
    /// </summary>
    public static float RemapValue(float v, float a, float b, float p0, float p1) => p0 + (p1 - p0) * (Math.Clamp(v, a, b) - a) / (b - a);

    /// <summary>
    /// Starts at 0, peaks at 1 where x is 1 / k and then dies away: with k = 2 the peak is at 0.5.
    /// </summary>
    public static float Impulse(float k, float x) => Math.Clamp(k * x * MathF.Exp(1f - k * x), 0f, 1f);

    /// <summary>A flash without length shows nothing and one without a rise starts at full, never NaN on screen.</summary>
    public static float FlashBangFunc(float t, float tPeak, float tDuration)
    {
        if (!(tDuration > 0f)) return 0f;
        var rise = tPeak > 0f ? t / tPeak : 1f;
        // The lower of rise and fall wins, and the fall drops below 1 after a quarter of the
        // duration. With a peak time of 0.5 and a duration of 6 the flash is full from 0.5 to 1.5,
        // half at 3.75 and gone at 6.
        return Math.Clamp(MathF.Min(rise, (tDuration - t) / (0.75f * tDuration)), 0f, 1f);
    }

    private void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var cam = Camera.main;
        var mat = material;
        if (!m_InitOK || cam is null || mat is null || m_Mesh is null)
        {
            Debug.LogError("Screen space vertex grid FX not initialized correctly");
            Graphics.Blit(source, destination);
            return;
        }
        var camDir = cam.transform.forward;
        var p = cam.transform.position;
        // Clears the glows of the previous frame, which the material would otherwise keep.
        for (var i = 0; i < s_Glow.Length; i++) mat.SetMatrix(s_Glow[i], default);
        m_GlowsIntensityMask = Vector4.Zero;
        for (var i = 0; i < m_NumActiveGlows; i++)
        {
            var e = m_ActiveGlows[i];
            // An emitter can be gone between InternalUpdate and drawing; its matrix and mask
            // component then stay zero.
            if (e is null || !e) continue;
            var pos = e.transform.position;
            var fwd = e.transform.forward;
            // Largest when the emitter faces straight against the view. The high exponent makes
            // the fade steep: at 80, a glow 10 degrees off keeps about 0.29 of its colour.
            var g = MathF.Pow(Math.Clamp(-Vector3.Dot(fwd, camDir), 0f, 1f), m_DirFadeoutStrength);
            var c = e.m_Color * (e.m_Intensity * g);
            // The rows hold position with radius, the scaled colour, and the forward direction;
            // the last row stays zero.
            mat.SetMatrix(s_Glow[i], new Matrix4x4(
                pos.X, pos.Y, pos.Z, e.m_Radius,
                c.r, c.g, c.b, c.a,
                fwd.X, fwd.Y, fwd.Z, 0f,
                0f, 0f, 0f, 0f));
            var d = p - pos;
            // Worked out again from the current positions, since InternalUpdate keeps only the
            // chosen emitters and not their strength.
            var strength = Strength(e, d, d.Length());
            if (i == 0) m_GlowsIntensityMask.X = strength;
            else if (i == 1) m_GlowsIntensityMask.Y = strength;
            else if (i == 2) m_GlowsIntensityMask.Z = strength;
            else m_GlowsIntensityMask.W = strength;
        }
        // View comes before projection in Matrix4x4's row-vector order, so the inverse leads from
        // projected space back to the world.
        Matrix4x4.Invert(cam.worldToCameraMatrix * cam.projectionMatrix, out var unproject);
        mat.SetMatrix("_UnprojectTM", unproject);
        var flash = FlashColor(Time.time);
        // The fourth component is a flag, not part of the colour: 1 when the source's texel height
        // is negative, otherwise 0.
        mat.SetVector("_GlobalColor", new Vector4(flash.X, flash.Y, flash.Z, source.texelSize.Y < 0f ? 1f : 0f));
        mat.SetVector("_GlowsIntensityMask", m_GlowsIntensityMask);
        mat.mainTexture = source;
        DrawGrid(mat, m_Mesh, destination);
    }
}
