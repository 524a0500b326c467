/*
 * Holds small self-running components for trying out a font, visibility events, a beam,
 * navigation, touch input and projectiles in a test scene. The components do not call one another:
 * each works from its own engine callbacks, timers or coroutine. NavMeshTest walks its agent round
 * fixed corners, while VelocityTest picks points near a target and turns towards it in a
 * coroutine. TestProjectiles owns the copies it makes and takes them from launch through update to
 * clean-up. Results are read by eye, from the screen, the log or debug lines.
 */
using System.Globalization;
using System.Text;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Foundation;

// Developer components for test scenes: nothing in the game creates or calls them.

/// <summary>A box of random kana that regenerates every 2 s, for checking a font; "Big!" enlarges it.</summary>
public class Subtitles : Behaviour
{
    public Color m_TextColor = Color.white;
    public Font? myFont;
    public GUIStyle? cStyle;
    public GUIStyle? myStyle;
    public string myContent = "";
    public float lastChangeTime;
    public Vector2 scale = new(2f, 2f);
    public Vector2 pivotPoint;

    private void Start()
    {
        RegenerateText();
        // The repeat finds the method by its name, so RegenerateText has to stay callable without
        // arguments.
        InvokeRepeating(nameof(RegenerateText), 2f, 2f);
    }

    public void RegenerateText()
    {
        var n = Random.Range(25, 40);
        var sb = new StringBuilder(n);
        for (var i = 0; i < n; i++) sb.Append((char)Random.Range(0x3041, 0x309E));
        myContent = sb.ToString();
        lastChangeTime = Time.time;
    }

    private void OnGUI()
    {
        // The style is copied from the GUI skin at the first draw and then kept, so a later change
        // to myFont or m_TextColor does not show. A style assigned beforehand is used as it is.
        if (myStyle is null)
        {
            myStyle = new GUIStyle(GUI.skin.box) { font = myFont, wordWrap = true, alignment = TextAnchor.UpperCenter };
            myStyle.normal.textColor = m_TextColor;
            RegenerateText();
        }
        // Each press adds 0.5 to both factors: 2, 2.5, 3 and so on, without an upper bound. The
        // button is drawn before the scaling below, so it keeps its size.
        if (GUI.Button(new Rect(Screen.width * 0.5f - 25f, Screen.height * 0.5f - 25f, 50f, 50f), "Big!")) scale += new Vector2(0.5f, 0.5f);
        // This is the middle of the box, 0.3 + 0.4 / 2 = 0.5 of the width and 0.75 + 0.1 / 2 = 0.8
        // of the height, so the box grows in place. Change the two together.
        pivotPoint = new Vector2(Screen.width * 0.5f, Screen.height * 0.8f);
        GUIUtility.ScaleAroundPivot(scale, pivotPoint);
        GUI.Box(new Rect(Screen.width * 0.3f, Screen.height * 0.75f, Screen.width * 0.4f, Screen.height * 0.1f), myContent, myStyle);
    }
}

/// <summary>Logs visibility changes; an animation event can switch its object off.</summary>
public class DeactivateFromAnim_Test : Behaviour
{
    private void OnBecameInvisible() => Debug.Log("OnBecameInvisible");

    private void OnBecameVisible() => Debug.Log("OnBecameVisible");

    public void DeactivateFromAnim()
    {
        Debug.Log("-- DeactivateFromAnim");
        gameObject._SetActiveRecursively(false);
    }
}

/// <summary>A pulsing beam along its forward axis up to what it hits, with a dot on the hit surface.</summary>
public class LaserBeam : Behaviour
{
    public Transform? m_Transform;
    public MeshRenderer? m_DotRenderer;
    public LineRenderer? m_BeamRenderer;
    public float m_BeamMinWidth = 0.1f;
    /// <summary>
    /// Must not be below m_BeamMinWidth: the difference is the upper bound of a Math.Clamp from 0,
    /// which throws when it is negative.
    /// </summary>
    public float m_BeamMaxWidth = 0.3f;
    public float m_BeamMaxLength = 8f;
    /// <summary>
    /// Works as a rate: a full pulse takes 2 / value seconds, 4 s at 0.5, so a larger value pulses
    /// faster.
    /// </summary>
    public float m_BeamPulseDuration = 0.5f;
    private RaycastHit m_HitInfo;
    private bool m_Hit;

    public RaycastHit HitInfo => m_HitInfo;

    /// <summary>The current beam length, for whoever watches it.</summary>
    public float Length { get; private set; }

    private void Awake()
    {
        // The lookups replace whatever the inspector holds. A missing renderer only leaves its
        // part undrawn.
        m_Transform = transform;
        m_BeamRenderer = GetComponent<LineRenderer>();
        m_DotRenderer = GetComponentInChildren<MeshRenderer>(true);
        if (m_BeamRenderer is not null)
        {
            m_BeamRenderer.castShadows = false;
            m_BeamRenderer.receiveShadows = false;
            // In local space the beam is simply (0, 0, Length), and it follows the object's
            // forward axis as the object turns.
            m_BeamRenderer.useWorldSpace = false;
        }
        if (m_DotRenderer is not null)
        {
            m_DotRenderer.castShadows = false;
            m_DotRenderer.receiveShadows = false;
        }
    }

    private void Update()
    {
        var t = m_Transform ??= transform;
        m_Hit = Physics.Raycast(t.position, t.forward, out m_HitInfo, m_BeamMaxLength);
        Length = m_Hit ? m_HitInfo.distance : m_BeamMaxLength;
        if (m_BeamRenderer is not null)
        {
            m_BeamRenderer.positionCount = 2;
            m_BeamRenderer.SetPosition(0, Vector3.Zero);
            m_BeamRenderer.SetPosition(1, new Vector3(0f, 0f, Length));
            if (m_BeamRenderer.sharedMaterial is { } mat)
            {
                // The repeat count follows the length, so the pattern is not stretched: a length
                // of 8 gives 0.8 repeats, 2 gives 0.2.
                mat.mainTextureScale = new Vector2(Length * 0.1f, 1f);
                mat.SetTextureOffset("_NoiseTex", new Vector2(-0.1f * Time.time, 0f));
            }
            var span = m_BeamMaxWidth - m_BeamMinWidth;
            var phase = Time.time * m_BeamPulseDuration % 2f;
            // Folds phase, which runs from 0 to 2, into a triangle: 0.5 gives 0.5, 1 gives 1 and
            // 1.5 gives 0.5 again.
            var wave = 1f - MathF.Abs(phase - 1f);
            // The jitter is up to a fifth of span either way. With widths 0.1 and 0.3 and a wave
            // of 0.5, the result lies between 0.16 and 0.24; the clamp holds it within the two
            // widths at the ends of the pulse.
            var width = m_BeamMinWidth + Math.Clamp(span * wave + Random.Range(-0.2f, 0.2f) * span, 0f, span);
            m_BeamRenderer.startWidth = m_BeamRenderer.endWidth = width;
        }
        if (m_DotRenderer is not null)
        {
            m_DotRenderer.enabled = m_Hit;
            if (m_Hit)
            {
                var dot = m_DotRenderer.transform;
                // Pulled back a little along the beam, so that the dot does not lie in the
                // surface's own plane and flicker against it.
                dot.position = m_HitInfo.point - t.forward * 0.01f;
                dot.rotation = QuaternionUtil.LookRotation(m_HitInfo.normal, t.up);
            }
        }
    }
}

/// <summary>Walks its navigation agent round a 6 m square about its start.</summary>
public class NavMeshTest : Behaviour
{
    public bool UseRotationFromNavMeshAgent = true;
    [NonSerialized] public Vector3 m_StartPos;
    /// <summary>
    /// -1 makes the start position the target. An object still standing there counts as arrived in
    /// its first Update, and that sends the agent to corner 0.
    /// </summary>
    [NonSerialized] public int m_CurrentPosIdx = -1;
    [NonSerialized] public readonly Vector3[] m_TargetPos = new Vector3[4];
    [NonSerialized] public NavMeshAgent? m_NavMeshAgent;

    private void Start()
    {
        m_NavMeshAgent = GetComponent<NavMeshAgent>();
        m_StartPos = transform.position;
        var f = Vector3.UnitZ * 3f;
        var r = Vector3.UnitX * 3f;
        // Neighbours in the array are neighbouring corners, so each leg, and each debug line,
        // follows one side of the square.
        m_TargetPos[0] = m_StartPos + f + r;
        m_TargetPos[1] = m_StartPos + f - r;
        m_TargetPos[2] = m_StartPos - f - r;
        m_TargetPos[3] = m_StartPos - f + r;
    }

    public Vector3 CurrentTarget => m_CurrentPosIdx < 0 ? m_StartPos : m_TargetPos[m_CurrentPosIdx];

    private void Update()
    {
        var pos = transform.position;
        var to = CurrentTarget - pos;
        // Height is left out, so a corner above or below the ground the agent walks on can still
        // be reached.
        if (new Vector2(to.X, to.Z).Length() < 0.5f)
        {
            m_CurrentPosIdx = (m_CurrentPosIdx + 1) % 4;
            if (m_NavMeshAgent is not null) m_NavMeshAgent.destination = m_TargetPos[m_CurrentPosIdx];
        }
        if (m_NavMeshAgent is not null) m_NavMeshAgent.updateRotation = UseRotationFromNavMeshAgent;
        if (!UseRotationFromNavMeshAgent)
        {
            // The target is read again because the index may have moved on just above.
            var flat = CurrentTarget - pos;
            flat.Y = 0f;
            if (flat.LengthSquared() > 1e-6f)
            {
                var wanted = QuaternionUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
                var angle = QuaternionUtil.Angle(transform.rotation, wanted);
                // Turns at 180° a second: with 90° to go and a frame of 0.02 s the fraction is
                // 0.04, or 3.6°. The cap at 1 prevents an overshoot.
                if (angle > 0f) transform.rotation = Quaternion.Slerp(transform.rotation, wanted, MathF.Min(1f, Time.deltaTime * 180f / angle));
            }
        }
        for (var i = 0; i < 4; i++) Debug.DrawLine(m_TargetPos[i], m_TargetPos[(i + 1) % 4], Color.magenta);
    }
}

/// <summary>A placeholder whose every operation is empty.</summary>
public class TestGob : Behaviour
{
    public void SpawnGob(Vector2 gobNormPos) { }
    public void ConfigureDropletsForGobs() { }
    public void ConfigureDropletsForDroplets() { }
    public void GetOriginalWaterDropletsParams() { }
    private void Update() { }
    private void OnGUI() { }
}

/// <summary>Logs every touch; a begin for a finger that never ended is reported as an error.</summary>
public class TouchInputTest : Behaviour
{
    /// <summary>
    /// Maps a finger id to whether it is down. An ended finger stays as false, since ids come round
    /// again.
    /// </summary>
    [NonSerialized] public readonly Dictionary<int, bool> m_ActiveTouches = new();

    private void Update()
    {
        // deliberately heavy: it is meant to lower the frame rate
        for (var i = 0; i < 99; i++) Debug.Log("This is only garbage to decrease FPS");
        var n = Input.touchCount;
        for (var i = 0; i < n; i++) Report(Input.GetTouch(i));
    }

    public void Report(Touch touch)
    {
        var time = LevelTime.Now.ToString(CultureInfo.InvariantCulture);
        var tail = " | id=" + touch.fingerId + ", pos=" + touch.position + ", delta=" + touch.deltaPosition;
        Debug.Log("time: " + time + " TouchPhase: " + touch.phase + tail);
        if (touch.phase == TouchPhase.Began)
        {
            // A begin while the flag is still true means that no end or cancel was seen for the
            // finger. The flag is set again either way, so tracking goes on with the new touch.
            if (m_ActiveTouches.TryGetValue(touch.fingerId, out var active) && active)
                Debug.Log("time: " + time + " TouchPhase: TOUCH_ERROR" + tail + "=====================================");
            m_ActiveTouches[touch.fingerId] = true;
        }
        else if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) m_ActiveTouches[touch.fingerId] = false;
    }
}

/// <summary>Circles a target agent with its navigation agent, pausing between moves, and logs its velocity.</summary>
public class VelocityTest : Behaviour
{
    /// <summary>
    /// Mixes tuning values with running state. Start hands the three agent values over once, while
    /// the wait, the zone and m_RotSpeed are read at each use and can be changed during play.
    /// </summary>
    [Serializable]
    public class AttackSettings
    {
        public float m_AgentSpeed = 10f;
        public float m_AgentAcceleration = 15f;
        public float m_AgentAngularSpeed = 180f;
        public float m_RotSpeed = 180f;
        public float m_MoveWaitTime = 2f;
        public float m_ActiveZoneMin = 3f;
        public float m_ActiveZoneMax = 7f;
        public Vector3 m_MoveTargetPos;
        public bool m_IsMoving;
        public float m_LastMoveTime;

        public float dbg_getStopMoveDistance => (m_ActiveZoneMax + m_ActiveZoneMin) * 0.4f;
    }

    public AttackSettings m_AttackSettings = new();
    [NonSerialized] public NavMeshAgent? m_NavMeshAgent;
    public AgentHuman? m_Target;
    [NonSerialized] public bool m_IsRotatingToTarget;

    private void Start()
    {
        m_NavMeshAgent = GetComponentInChildren<NavMeshAgent>();
        if (m_NavMeshAgent is not null)
        {
            // RotateToTarget does the turning, so the agent must not turn the object as well.
            m_NavMeshAgent.updateRotation = false;
            m_NavMeshAgent.enabled = true;
            m_NavMeshAgent.speed = m_AttackSettings.m_AgentSpeed;
            m_NavMeshAgent.angularSpeed = m_AttackSettings.m_AgentAngularSpeed;
            m_NavMeshAgent.acceleration = m_AttackSettings.m_AgentAcceleration;
        }
        // A target set beforehand wins over the player's agent. With neither, the object does not
        // move or turn until m_Target is set.
        m_Target ??= Player.Player.Instance?.Owner;
    }

    private void Update()
    {
        var now = LevelTime.Now;
        var v = m_NavMeshAgent?.velocity ?? Vector3.Zero;
        Debug.Log("name " + name + " vec_velocity = " + new Vector3(v.X, 0f, v.Z) + " time " + now.ToString(CultureInfo.InvariantCulture));
        var s = m_AttackSettings;
        s.m_IsMoving = new Vector2(v.X, v.Z).Length() > 0.1f;
        // m_LastMoveTime is renewed in each frame of motion, so the wait runs from the stop. It is
        // also set when a move is ordered, which holds back the next order if the agent does not
        // get going.
        if (!s.m_IsMoving && now - s.m_LastMoveTime > s.m_MoveWaitTime && m_Target is not null)
        {
            Debug.Log("Attack_Update :: m_NavMeshAgent.SetTargetLocation(m_AttackSettings.m_MoveTargetPos)");
            s.m_MoveTargetPos = NewPosition(m_Target.Position, Random.Range(0, 10) < 5);
            if (m_NavMeshAgent is not null) m_NavMeshAgent.destination = s.m_MoveTargetPos;
            s.m_LastMoveTime = now;
        }
        if (s.m_IsMoving) s.m_LastMoveTime = now;
        if (!m_IsRotatingToTarget && m_Target is not null)
        {
            var to = m_Target.Position - transform.position;
            to.Y = 0f;
            // Turning starts above 20° and ends below 5°; the gap keeps a slightly drifting target
            // from starting the routine over and over.
            if (to.LengthSquared() > 1e-6f && VectorUtil.Angle(transform.forward, to) > 20f) StartCoroutine(RotateToTarget());
        }
    }

    /// <summary>On the far side of the target, turned 60° either way from the line to it.</summary>
    public Vector3 NewPosition(Vector3 target, bool plus60)
    {
        var d = target - transform.position;
        d.Y = 0f;
        // Standing on the target leaves no direction to normalise, so the z axis stands in.
        d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
        d = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (plus60 ? 60f : -60f) * MathF.PI / 180f));
        // The point lies (3 + 7) * 0.4 = 4 from the target, on the walker's side. For a walker at
        // the origin and a target at z = 10 it is at z = 10 - 4 * cos 60° = 8, and 4 * sin 60° =
        // 3.46 to one side.
        return target - d * (m_AttackSettings.m_ActiveZoneMin + m_AttackSettings.m_ActiveZoneMax) * 0.4f;
    }

    private System.Collections.IEnumerator RotateToTarget()
    {
        // Set before the first yield, so Update does not start a second routine. Each way out of
        // the loop reaches the reset at the end.
        m_IsRotatingToTarget = true;
        while (m_Target is not null)
        {
            var to = m_Target.Position - transform.position;
            to.Y = 0f;
            if (to.LengthSquared() < 1e-6f) break;
            var wanted = QuaternionUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
            if (QuaternionUtil.Angle(transform.rotation, wanted) < 5f) break;
            transform.rotation = RotateToward(transform.rotation, wanted, m_AttackSettings.m_RotSpeed, Time.deltaTime);
            yield return null;
        }
        m_IsRotatingToTarget = false;
    }

    public static Quaternion RotateToward(Quaternion from, Quaternion to, float speed, float time)
    {
        var angle = QuaternionUtil.Angle(from, to);
        // The fraction is the frame time over the time the whole turn would take: 90° at 180° a
        // second takes 0.5 s, so 0.02 s gives 0.04. An angle of 0 is answered apart, as it would
        // divide by zero.
        var fraction = angle <= 0f ? 0f : Math.Clamp(time / (angle / speed), 0f, 1f);
        return Quaternion.Slerp(from, to, fraction);
    }
}

/// <summary>Launches a projectile every few seconds from a spawn object, through the projectile manager or as its own copy.</summary>
public class TestProjectiles : Behaviour
{
    public GameObject? m_ProjectilePrefab;
    public E_ProjectileType m_ProjectileType = E_ProjectileType.Pistol;
    public bool m_UseProjectileType = true;
    public GameObject? m_SpawnPos;
    public ProjectileInitSettingsInspector m_ProjectileSettingsEx = new();
    public float m_LaunchRepeatTime = 2f;
    /// <summary>
    /// Holds only copies made by this tester; a launch through the manager returns before anything
    /// is added.
    /// </summary>
    [NonSerialized] public readonly List<Projectile> ActiveProjectiles = new();

    /// <summary>Kept, so every launch of this tester shares one record.</summary>
    private ProjectileInitSettings? m_Settings;

    /// <summary>
    /// The interval is read once, so changing m_LaunchRepeatTime later has no effect. The first
    /// launch also waits one interval.
    /// </summary>
    private void Awake() => InvokeRepeating(nameof(LaunchProjectile), m_LaunchRepeatTime, m_LaunchRepeatTime);

    public void LaunchProjectile()
    {
        // Built anew at each launch, so edited inspector values count from the next one.
        m_Settings = new ProjectileInitSettings(m_ProjectileSettingsEx) { IgnoreTransform = transform };
        var spawn = m_SpawnPos is not null ? m_SpawnPos.transform : transform;
        if (m_UseProjectileType)
        {
            ProjectileManager.Instance?.SpawnProjectile(m_ProjectileType, spawn.position, spawn.forward, m_Settings);
            return;
        }
        if (m_ProjectilePrefab is null) return;
        var copy = EngineObject.Instantiate(m_ProjectilePrefab, spawn.position, spawn.rotation);
        var proj = copy.GetComponent<Projectile>();
        if (proj is null) return;
        proj.ProjectileInit(spawn.position, Vector3.Normalize(spawn.forward), m_Settings);
        ActiveProjectiles.Add(proj);
    }

    private void Update()
    {
        var dt = Time.deltaTime;
        // Without a Game instance, as in a bare test scene, the state counts as running.
        if ((Core.Game.Instance?.GameState ?? E_GameState.Game) != E_GameState.Game || !(dt > 0f)) return;
        for (var i = 0; i < ActiveProjectiles.Count; i++)
            if (!ActiveProjectiles[i].IsFinished()) ActiveProjectiles[i].ProjectileUpdate(dt);
    }

    private void FixedUpdate()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. Removal in
        // the same pass keeps a projectile from being deinitialised twice while its delayed
        // destruction is pending.
        for (var i = ActiveProjectiles.Count - 1; i >= 0; i--)
        {
            var proj = ActiveProjectiles[i];
            if (!proj.IsFinished()) continue;
            proj.ProjectileDeinit();
            EngineObject.Destroy(proj, 0.1f);
            ActiveProjectiles.RemoveAt(i);
        }
    }
}
