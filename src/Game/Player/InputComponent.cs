/*
 * Turns polled touches into records and pushes them to the registered receivers. Each frame Update
 * reads only the touch at index 0: Began takes a record from the pool, Moved and Stationary extend
 * it, and Ended extends it, sends it a last time and gives it back. Receivers get the live record
 * and not a copy, so whatever they need later they must read out during the call.
 */
namespace Rotmarch.Game.Player;

/// <summary>One tracked finger: where it went and when it began. Records are pooled.</summary>
public class TouchEvent
{
    public static readonly Queue<TouchEvent> UnusedEvents = new();
    private static int _id;

    public int Id = -1;
    public readonly List<Vector2> Positions = new();
    public TouchPhase CurrentPhase = TouchPhase.Canceled;
    public float StartTime;

    public static TouchEvent Create(Touch touch)
    {
        var e = UnusedEvents.Count > 0 ? UnusedEvents.Dequeue() : new TouchEvent();
        _id++;
        e.Id = touch.fingerId;
        e.CurrentPhase = TouchPhase.Began;
        e.StartTime = PlayerControlStates.LevelNow;
        e.Positions.Add(touch.position);
        return e;
    }

    /// <summary>
    /// Emptied here so that Create can hand out a record without old points. The caller must drop
    /// its own reference, since the object will serve another touch.
    /// </summary>
    public static void Return(TouchEvent e)
    {
        e.Id = -1;
        e.Positions.Clear();
        e.CurrentPhase = TouchPhase.Canceled;
        UnusedEvents.Enqueue(e);
    }

    /// <summary>
    /// Adds a point even for a finger at rest, so the count follows updates and not distinct
    /// places.
    /// </summary>
    public void Update(Touch touch)
    {
        CurrentPhase = touch.phase;
        Positions.Add(touch.position);
    }

    /// <summary>
    /// Needs at least one point, which Create adds; on a returned record the index is out of range.
    /// </summary>
    public Vector2 GetStartPos() => Positions[0];

    public Vector2 GetEndPos() => Positions[^1];

    public float GetTouchTime() => PlayerControlStates.LevelNow - StartTime;

    public Vector2 GetPos(int index) => Positions[index];

    public int CountOfPositions => Positions.Count;
}

/// <summary>Something that wants the tracked finger's events.</summary>
public interface InputInterface
{
    void ReceiveInput(TouchEvent touchEvent);
}

/// <summary>Follows the first finger on the screen and hands its events to the receivers.</summary>
public class InputComponent : Behaviour
{
    public const int MaxTouches = 4;

    public static InputComponent? Instance { get; private set; }

    public readonly List<TouchEvent> TouchEvents = new(MaxTouches);
    public readonly List<InputInterface> Receivers = new();

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void AddReceiver(InputInterface receiver) => Receivers.Add(receiver);

    private void Update()
    {
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began: Begin(touch); break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary: Track(touch, false); break;
            case TouchPhase.Ended: Track(touch, true); break;
        }
    }

    private void Begin(Touch touch)
    {
        if (TouchEvents.Count >= MaxTouches) return;
        var e = TouchEvent.Create(touch);
        TouchEvents.Add(e);
        Send(e);
    }

    /// <summary>
    /// Matches by finger id; a finger without a record, such as one that Begin turned down at the
    /// limit, is ignored.
    /// </summary>
    private void Track(Touch touch, bool end)
    {
        for (var i = 0; i < TouchEvents.Count; i++)
        {
            var e = TouchEvents[i];
            if (e.Id != touch.fingerId) continue;
            e.Update(touch);
            Send(e);
            if (!end) return;
            // Comes after Send, because Return wipes the positions that the receivers read.
            TouchEvents.RemoveAt(i);
            TouchEvent.Return(e);
            return;
        }
    }

    private void Send(TouchEvent e)
    {
        for (var i = 0; i < Receivers.Count; i++) Receivers[i].ReceiveInput(e);
    }
}
