/*
 * Reminders live in two lists, scheduled and delivered, held in one State object that is stored as
 * JSON under a single key. Load fills it from the store on first need, and each method that
 * changes it calls Persist before leaving s_Lock. LocalNotificationSystem drives the rest: Boot
 * resets the service, and the end of each frame runs Step, which answers permission requests and
 * moves due reminders across. Delivery here is only that move and a log line. Schedule needs
 * Initialize first, while listing and cancelling work without it.
 */
using System.Text.Json;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

public enum NotificationPermission { Pending = 0, Granted = 1, Denied = 2 }

/// <summary>A permission request; yield it to wait while it is pending.</summary>
public sealed class NotificationPermissionRequest : CustomYieldInstruction
{
    /// <summary>
    /// Counted down by Step, which answers on the call that finds it at zero.
    /// </summary>
    internal int m_FramesLeft;

    public NotificationPermission Status { get; internal set; } = NotificationPermission.Pending;

    public override bool keepWaiting => Status == NotificationPermission.Pending;
}

/// <summary>One scheduled or delivered reminder.</summary>
public sealed class LocalNotification
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public int Badge { get; set; }
    public DateTime FireTimeUtc { get; set; }
}

/// <summary>
/// The local notifications stand-in: reminders scheduled after a delay, listed, cancelled and logged, kept with the
/// key-value store so they survive a restart. A reminder whose time has come moves to the delivered list.
/// </summary>
public static class LocalNotifications
{
    internal const string Record = "engine.notifications";

    /// <summary>
    /// The stored JSON takes its names from these properties, so renaming one loses what earlier
    /// runs saved under it. NextId is saved too, which keeps ids from repeating after a restart.
    /// </summary>
    private sealed class State
    {
        public int NextId { get; set; } = 1;
        public List<LocalNotification> Scheduled { get; set; } = new();
        public List<LocalNotification> Delivered { get; set; } = new();
    }

    private static readonly object s_Lock = new();
    /// <summary>
    /// Null means not loaded yet; read and replaced only under s_Lock.
    /// </summary>
    private static State? s_State;
    private static readonly List<NotificationPermissionRequest> s_Requests = new();

    /// <summary>The answer the stand-in gives a permission request, after <see cref="PermissionDelayFrames"/> frames.</summary>
    public static NotificationPermission PermissionAnswer { get; set; } = NotificationPermission.Granted;

    public static int PermissionDelayFrames { get; set; } = 1;

    public static bool IsInitialized { get; private set; }

    public static int PresentationOptions { get; private set; }

    public static string ChannelId { get; private set; } = "";

    /// <summary>The clock reminders are due by (tests move it).</summary>
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    /// <summary>
    /// Clears memory only. The stored record stays, so earlier reminders return with the next Load.
    /// </summary>
    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_State = null;
            s_Requests.Clear();
            IsInitialized = false;
            PermissionAnswer = NotificationPermission.Granted;
            PermissionDelayFrames = 1;
            UtcNow = static () => DateTime.UtcNow;
        }
    }

    public static void Initialize(int presentationOptions, string channelId, string channelName, string channelDescription)
    {
        IsInitialized = true;
        PresentationOptions = presentationOptions;
        ChannelId = channelId ?? "";
        Debug.Log("LocalNotifications: initialised, channel " + ChannelId + " (" + channelName + ")");
        lock (s_Lock) Load();
    }

    public static NotificationPermissionRequest RequestPermission()
    {
        // A negative delay counts as zero, which gets its answer at the next Step.
        var r = new NotificationPermissionRequest { m_FramesLeft = Math.Max(0, PermissionDelayFrames) };
        lock (s_Lock) s_Requests.Add(r);
        return r;
    }

    /// <summary>Schedules a reminder <paramref name="delay"/> from now; its id, or -1 before initialisation.</summary>
    public static int Schedule(string title, string text, int badge, TimeSpan delay)
    {
        if (!IsInitialized)
        {
            Debug.LogWarning("LocalNotifications: not initialised; nothing scheduled");
            return -1;
        }
        lock (s_Lock)
        {
            var s = Load();
            // A negative delay makes the reminder due at once, yet it is still listed as scheduled
            // until the next Step delivers it.
            var n = new LocalNotification { Id = s.NextId++, Title = title ?? "", Text = text ?? "", Badge = badge, FireTimeUtc = UtcNow() + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay) };
            s.Scheduled.Add(n);
            Persist(s);
            Debug.Log("LocalNotifications: scheduled " + n.Id + " \"" + n.Title + "\" for " + n.FireTimeUtc.ToString("u", System.Globalization.CultureInfo.InvariantCulture));
            return n.Id;
        }
    }

    public static LocalNotification[] Scheduled
    {
        // The array is a snapshot that can be walked outside the lock, but its elements are the
        // same objects the service holds.
        get { lock (s_Lock) return Load().Scheduled.ToArray(); }
    }

    public static LocalNotification[] Delivered
    {
        get { lock (s_Lock) return Load().Delivered.ToArray(); }
    }

    /// <summary>
    /// Looks among scheduled reminders only: the id of a delivered one gives false and writes
    /// nothing.
    /// </summary>
    public static bool Cancel(int id)
    {
        lock (s_Lock)
        {
            var s = Load();
            var removed = s.Scheduled.RemoveAll(n => n.Id == id) > 0;
            if (removed)
            {
                Persist(s);
                Debug.Log("LocalNotifications: cancelled " + id);
            }
            return removed;
        }
    }

    /// <summary>Cancels every scheduled reminder and removes the delivered ones.</summary>
    public static void CancelAll()
    {
        lock (s_Lock)
        {
            var s = Load();
            // Taken before the clearing, for the log line. NextId is left alone, so later ids
            // carry on from where they were.
            var count = s.Scheduled.Count;
            s.Scheduled.Clear();
            s.Delivered.Clear();
            Persist(s);
            Debug.Log("LocalNotifications: cancelled all (" + count + " scheduled)");
        }
    }

    /// <summary>Removes the delivered reminders only.</summary>
    public static void ClearDelivered()
    {
        lock (s_Lock)
        {
            var s = Load();
            if (s.Delivered.Count == 0) return;
            s.Delivered.Clear();
            Persist(s);
        }
    }

    internal static void Step()
    {
        lock (s_Lock)
        {
            // Runs backwards so that RemoveAt does not shift requests still to be visited.
            for (var i = s_Requests.Count - 1; i >= 0; i--)
            {
                var r = s_Requests[i];
                // Tests first, then decrements. With a delay of 1 the first Step sees 1 and leaves
                // 0, and the second sees 0 and answers; with 0 the first Step answers.
                if (r.m_FramesLeft-- > 0) continue;
                r.Status = PermissionAnswer;
                s_Requests.RemoveAt(i);
                Debug.Log("LocalNotifications: permission " + PermissionAnswer);
            }
            // Reminders of earlier runs are read once the game initialises the service.
            if (s_State is null && IsInitialized) Load();
            // The state may also have been loaded by a listing or cancelling call, so delivery can
            // run before Initialize.
            if (s_State is null || s_State.Scheduled.Count == 0) return;
            var now = UtcNow();
            var changed = false;
            // Goes forwards so reminders due in the same step are delivered in the order they were
            // scheduled. After a removal the next item slides into slot i, and i-- makes the loop
            // visit it: with A and B both due, A leaves slot 0 and B is then read from slot 0.
            for (var i = 0; i < s_State.Scheduled.Count; i++)
            {
                var n = s_State.Scheduled[i];
                if (n.FireTimeUtc > now) continue;
                s_State.Scheduled.RemoveAt(i--);
                s_State.Delivered.Add(n);
                changed = true;
                Debug.Log("LocalNotifications: delivered " + n.Id + " \"" + n.Title + "\"");
            }
            // One write covers all the moves of this step; a step that delivers nothing writes
            // nothing.
            if (changed) Persist(s_State);
        }
    }

    /// <summary>
    /// The caller must hold s_Lock. A missing or empty record, JSON null and malformed JSON each
    /// give a fresh state with ids from 1. Malformed text stays in the store until the next Persist
    /// replaces it.
    /// </summary>
    private static State Load()
    {
        if (s_State is not null) return s_State;
        var json = PlatformServices.Store.GetMeta(Record);
        try
        {
            s_State = string.IsNullOrEmpty(json) ? new State() : JsonSerializer.Deserialize<State>(json) ?? new State();
        }
        catch (JsonException e)
        {
            Debug.LogError("LocalNotifications: the stored reminders cannot be read (" + e.Message + "); starting with none");
            s_State = new State();
        }
        return s_State;
    }

    private static void Persist(State s) => PlatformServices.Store.SetMeta(Record, JsonSerializer.Serialize(s));

    /// <summary>Forgets the loaded list so the next call reads it from the store again (a restart in tests).</summary>
    internal static void Unload()
    {
        // IsInitialized is kept, unlike in Reset, so the next Step loads the list by itself.
        lock (s_Lock) s_State = null;
    }
}

internal sealed class LocalNotificationSystem : EngineSystem
{
    public override void Boot(EngineOptions options) => LocalNotifications.Reset();

    public override void FrameEnd() => LocalNotifications.Step();
}
