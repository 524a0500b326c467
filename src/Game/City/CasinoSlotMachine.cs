/*
 * Runs each spin from a few deadlines measured in time since the level loaded. Awake collects the
 * reel cells, animations and blur objects by name; Spin then sets the deadlines, starts the clip
 * and sound, and leaves the final symbols to the StopReels coroutine. Update watches the deadlines
 * and fires the win lights and m_RewardCallback once each, while IsBusy reads them for the caller.
 * The machine does not decide the outcome: the caller passes in symbol and win. Reset abandons
 * whatever is pending.
 */
using System.Collections;
using System.Numerics;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.City;

/// <summary>
/// The casino's three-reel slot machine: plays a spin's animation and sound, shows blurred reels, then stops on the
/// layout the casino decided (three of the prize's symbol on the middle row for a win, never three equal for a loss).
/// A spin's timing follows the lengths of its sound and of the reel clip; a win calls the casino back 0.5 s after
/// the reels stop turning.
/// </summary>
public class CasinoSlotMachine : Behaviour
{
    /// <summary>
    /// The values index AtlasOffset and the reel strips in Rows, and the random draws use a literal
    /// 9 as their upper bound, so a new symbol means changing all of these together.
    /// </summary>
    public enum Symbols
    {
        Small1 = 0,
        Small2 = 1,
        Small3 = 2,
        Small4 = 3,
        Small5 = 4,
        Medium1 = 5,
        Medium2 = 6,
        Big1 = 7,
        Jackpot = 8,
        First = Small1,
        Last = Jackpot,
    }

    public const string REELS = "slot_machine_SYMBOLS";
    public const string WIN_LIGHTS = "slot_machine_blikacka";
    public const string CAMERA_HELPER = "Casino_Camera_Helper";
    public const float BLUR_DELAY = 0.12f;
    /// <summary>
    /// Counted from the start of the blur, not of the spin: the final symbols are set about 0.12 +
    /// 0.5 = 0.62 s after Spin.
    /// </summary>
    public const float STOP_DELAY = 0.5f;
    public const float REWARD_DELAY = 0.5f;

    public delegate void ShowReward();

    /// <summary>One visible reel cell: the renderer whose texture offset picks the symbol's atlas cell.</summary>
    public sealed class Slot
    {
        public MeshRenderer? m_Mesh;
        private readonly Transform? m_Cell;
        /// <summary>
        /// Stays -1 until the first SetSymbol.
        /// </summary>
        public int Symbol { get; private set; } = -1;

        public Slot(Transform? cell)
        {
            m_Cell = cell;
            m_Mesh = cell is null ? null : cell.GetComponent<MeshRenderer>();
        }

        /// <summary>
        /// The nine offsets form a 3 by 3 grid but do not follow the symbol order throughout: 6
        /// sits at y 0.333 and 7 at 0.666, so a row and column formula would swap pictures. A
        /// number outside 0 to 8 gets the same cell as 8.
        /// </summary>
        public static Vector2 AtlasOffset(int symbol) => symbol switch
        {
            0 => new Vector2(-0.666f, 0.666f),
            1 => new Vector2(-0.666f, 0.333f),
            2 => new Vector2(-0.666f, 0f),
            3 => new Vector2(-0.333f, 0.666f),
            4 => new Vector2(-0.333f, 0.333f),
            5 => new Vector2(-0.333f, 0f),
            6 => new Vector2(0f, 0.333f),
            7 => new Vector2(0f, 0.666f),
            8 => new Vector2(0f, 0f),
            _ => Vector2.Zero,
        };

        public void SetSymbol(int symbol)
        {
            // Recorded even when the cell has no renderer, so Shown still reports the layout that
            // was set.
            Symbol = symbol;
            // A cell drawn by a primitive gets its renderer when that wakes, which may come after the machine.
            if ((m_Mesh is null || !m_Mesh) && m_Cell is not null && m_Cell) m_Mesh = m_Cell.GetComponent<MeshRenderer>();
            var material = m_Mesh is not null && m_Mesh ? m_Mesh.material : null;
            if (material is not null) material.mainTextureOffset = AtlasOffset(symbol);
        }
    }

    public AudioClip? m_SpinWin;
    public AudioClip? m_SpinLost;

    public ShowReward? m_RewardCallback;

    /// <summary>
    /// Indexed by row from 0 to 2; row 1 is the pay line.
    /// </summary>
    public readonly Slot[] m_LeftSlots = new Slot[3];
    public readonly Slot[] m_CenterSlots = new Slot[3];
    public readonly Slot[] m_RightSlots = new Slot[3];

    private Animation? m_SlotMachineAnim;
    private Animation? m_WinAnim;
    private Animation? m_CameraAnim;
    /// <summary>
    /// Set by the first spin and not cleared by Reset, so the camera animation plays once in the
    /// machine's life.
    /// </summary>
    private bool m_CameraAnimationRun;
    private readonly GameObject?[] m_BlurSlots = new GameObject?[3];
    private AudioSource? m_Audio;
    /// <summary>
    /// The StopReels still waiting to set its symbols, or null when none is.
    /// </summary>
    private Coroutine? m_StopRoutine;

    /// <summary>
    /// These three are points in time, not durations. Zero in the reward and win light times means
    /// nothing is pending.
    /// </summary>
    public float m_BusyTime;
    public float m_RewardTime;
    public float m_WinAnimTime;

    public bool blurShown => m_BlurSlots[0] is { } b && b.activeSelf;

    private void Awake()
    {
        for (var row = 0; row < 3; row++)
        {
            m_LeftSlots[row] = new Slot(Cell("A", row));
            m_CenterSlots[row] = new Slot(Cell("B", row));
            m_RightSlots[row] = new Slot(Cell("C", row));
        }
        // Needs the slots made above, since SetMachineState writes to all nine.
        SetRandomMachineState();
        m_SlotMachineAnim = Find(REELS)?.GetComponent<Animation>();
        m_WinAnim = Find(WIN_LIGHTS)?.GetComponent<Animation>();
        // Searched for in the whole scene, while the other parts are looked up below this object.
        var helper = GameObject.Find(CAMERA_HELPER);
        m_CameraAnim = helper is null ? null : helper.GetComponentInChildren<Animation>();
        var blurNames = new[] { "X_BLUR_A", "X_BLUR_B", "X_BLUR_C" };
        for (var i = 0; i < 3; i++) m_BlurSlots[i] = Find(REELS + "/" + blurNames[i])?.gameObject;
        m_Audio = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    private Transform? Find(string path) => transform.Find(path);

    /// <summary>
    /// Row 0 of reel A is "slot_machine_SYMBOLS/A_01". A missing cell is logged and gives null,
    /// which Slot accepts.
    /// </summary>
    private Transform? Cell(string reel, int row)
    {
        var t = Find(REELS + "/" + reel + "_0" + (row + 1));
        if (t is null) Debug.LogWarning("CasinoSlotMachine: no reel cell '" + REELS + "/" + reel + "_0" + (row + 1) + "'");
        return t;
    }

    // The cells' renderers exist by now, whatever order the objects woke in.
    private void Start() => SetRandomMachineState();

    /// <summary>
    /// A missing clip counts as zero length: the win lights are then due at once and the reward
    /// after REWARD_DELAY alone.
    /// </summary>
    private static float ReelClipLength(Animation? anim) => anim?.clip?.length ?? 0f;

    /// <summary>
    /// Busy lasts until the later of the sound's end and the reward. A win at t = 10 with a 2 s
    /// sound and a 3 s reel clip gives 12 and 13.5, so the machine is busy until 13.5.
    /// </summary>
    public bool IsBusy()
    {
        var t = Time.timeSinceLevelLoad;
        return t < m_BusyTime || (m_RewardTime > 0.00001f && t < m_RewardTime);
    }

    /// <summary>
    /// Does not test IsBusy; that is up to the caller. Spinning before a win's reward is due
    /// overwrites m_RewardTime, and that callback is never made.
    /// </summary>
    public void Spin(Symbols symbol, bool win)
    {
        var t = Time.timeSinceLevelLoad;
        m_BusyTime = t;
        m_RewardTime = 0f;
        var reelLength = ReelClipLength(m_SlotMachineAnim);
        if (win)
        {
            m_BusyTime = t + (m_SpinWin?.length ?? 0f);
            m_WinAnimTime = t + reelLength;
            m_RewardTime = t + reelLength + REWARD_DELAY;
        }
        else
        {
            m_WinAnimTime = 0f;
            m_BusyTime = t + (m_SpinLost?.length ?? 0f);
        }
        if (!m_CameraAnimationRun && m_CameraAnim is not null)
        {
            m_CameraAnimationRun = true;
            m_CameraAnim.Play();
        }
        m_WinAnim?.Stop();
        if (m_SlotMachineAnim is not null)
        {
            m_SlotMachineAnim.Rewind();
            m_SlotMachineAnim.Play();
        }
        var sound = win ? m_SpinWin : m_SpinLost;
        if (sound is not null) m_Audio?.PlayOneShot(sound);
        // An earlier StopReels left running would put its old symbols on the reels in the middle
        // of this spin.
        if (m_StopRoutine is not null) StopCoroutine(m_StopRoutine);
        m_StopRoutine = StartCoroutine(StopReels(symbol, win));
    }

    /// <summary>
    /// The integer range leaves out its upper bound, so this draws 0 to 8. On a loss the drawn
    /// symbol has no effect.
    /// </summary>
    public void SpinRandomSymbol(bool win) => Spin((Symbols)Random.Range(0, 9), win);

    private IEnumerator StopReels(Symbols symbol, bool win)
    {
        yield return WaitFor.Seconds(BLUR_DELAY);
        ShowBlur(true);
        yield return WaitFor.Seconds(STOP_DELAY);
        SetMachineState(symbol, win);
        m_StopRoutine = null;
    }

    private void ShowBlur(bool show)
    {
        foreach (var b in m_BlurSlots)
            if (b is not null && b) b.SetActive(show);
    }

    private void Update()
    {
        var t = Time.timeSinceLevelLoad;
        if (m_WinAnimTime > 0f && m_WinAnimTime <= t)
        {
            m_WinAnimTime = 0f;
            m_WinAnim?.Play();
        }
        if (m_RewardTime > 0.00001f && m_RewardTime <= t)
        {
            // Cleared before the call, so the reward fires once and a callback that starts a new
            // spin keeps the deadline it sets.
            m_RewardTime = 0f;
            m_RewardCallback?.Invoke();
        }
    }

    /// <summary>
    /// A win whose reward is still due loses its callback, because the deadlines are zeroed without
    /// invoking it.
    /// </summary>
    public void Reset()
    {
        StopAllCoroutines();
        m_StopRoutine = null;
        m_SlotMachineAnim?.Stop();
        m_WinAnim?.Stop();
        m_Audio?.Stop();
        m_BusyTime = m_RewardTime = m_WinAnimTime = 0f;
        SetRandomMachineState();
        ShowBlur(false);
    }

    public void SetRandomMachineState() => SetMachineState((Symbols)Random.Range(0, 9), false);

    /// <summary>The pay line and the rows around it; a loss draws a pay line that is not three equal symbols.</summary>
    public void SetMachineState(Symbols symbol, bool win)
    {
        int l, m, r;
        if (win)
        {
            l = m = r = (int)symbol;
        }
        else
        {
            // Only three equal symbols are redrawn, 9 of the 729 possible draws: 4, 4, 4 is thrown
            // away, while 4, 4, 7 stands as a loss.
            do
            {
                l = Random.Range(0, 9);
                m = Random.Range(0, 9);
                r = Random.Range(0, 9);
            } while (l == m && m == r);
        }
        // The outer rows follow from the pay line by wrapping within 0 to 8. A jackpot win, 8, 8,
        // 8, gives the left reel 7, 8, 0, the centre 4, 8, 2 and the right 3, 8, 5.
        var rows = Rows(l, m, r);
        m_LeftSlots[1].SetSymbol(rows[0, 1]);
        m_CenterSlots[1].SetSymbol(rows[1, 1]);
        m_RightSlots[1].SetSymbol(rows[2, 1]);
        m_LeftSlots[0].SetSymbol(rows[0, 0]);
        m_LeftSlots[2].SetSymbol(rows[0, 2]);
        m_CenterSlots[0].SetSymbol(rows[1, 0]);
        m_CenterSlots[2].SetSymbol(rows[1, 2]);
        m_RightSlots[0].SetSymbol(rows[2, 0]);
        m_RightSlots[2].SetSymbol(rows[2, 2]);
    }

    /// <summary>[reel, row] of the symbols around the pay line L, M, R: each reel is a fixed strip of the nine.</summary>
    public static int[,] Rows(int l, int m, int r) => new[,]
    {
        { l == 0 ? 8 : l - 1, l, l == 8 ? 0 : l + 1 },
        { m - 4 >= 0 ? m - 4 : m + 4, m, m + 2 < 9 ? m + 2 : m - 6 },
        { r + 3 < 9 ? r + 3 : r - 5, r, r - 3 >= 0 ? r - 3 : r + 5 },
    };

    /// <summary>The nine symbols shown, [reel, row].</summary>
    public int[,] Shown()
    {
        // Filled anew on each call from the slots' recorded symbols, so a caller may change the
        // array freely.
        var s = new int[3, 3];
        for (var row = 0; row < 3; row++)
        {
            s[0, row] = m_LeftSlots[row].Symbol;
            s[1, row] = m_CenterSlots[row].Symbol;
            s[2, row] = m_RightSlots[row].Symbol;
        }
        return s;
    }
}
