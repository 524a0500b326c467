/*
 * Checks the platform services of a headless engine: device facts, protected values, movies, local
 * notifications and the Android bridge. PlatformTest boots the engine on two temporary folders,
 * and the tests derived from it move time on by hand through Host, so that callbacks and messages
 * arrive in known frames. The engine's state is static, so one run must be shut down before the
 * next is booted or the folders are deleted. Restart does this on the same folders, which
 * separates what was kept on disk from what was only in memory.
 */
using Rotmarch.Engine.Hosting;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Platform;

/// <summary>Boots an engine whose data and content folders are fresh temporary folders.</summary>
public abstract class PlatformTest : IDisposable
{
    protected readonly TempFolder Data = new();
    protected readonly TempFolder Content = new();
    /// <summary>
    /// Restart replaces this value, so tests should read the field each time and not keep a copy.
    /// </summary>
    protected HeadlessHost Host;

    /// <summary>
    /// Field initializers run before the constructor body, so both folders exist when Boot reads
    /// their paths.
    /// </summary>
    protected PlatformTest() => Host = Boot();

    protected HeadlessHost Boot() =>
        HeadlessHost.Start(new EngineOptions { DataDir = Data.Path, ContentDir = Content.Path, LogToFile = false, LogToConsole = false, Seed = 1 });

    /// <summary>Ends the run and starts a new one on the same folders (a restart of the game).</summary>
    protected void Restart()
    {
        // The old run has to end first, so that its data is closed in the folder before the new
        // run opens it.
        EngineLoop.Shutdown();
        Host = Boot();
    }

    public virtual void Dispose()
    {
        // Shutdown comes before the deletes because the run can still have files open in these
        // folders. A subclass that overrides Dispose must call this one.
        EngineLoop.Shutdown();
        Data.Dispose();
        Content.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static List<string> Logged(Action a) => LogCapture.Logged(a);
}

public class DeviceTests : PlatformTest
{
    [Fact]
    public void TheDeviceIdentifierIsMadeOnceAndSurvivesARestartAndDeleteAll()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Equal(32, id.Length);
        // The identifier has to outlast this call, so it can't be stored as an ordinary
        // PlayerPrefs key. The restart then rules out a value that was only remembered in memory.
        PlayerPrefs.DeleteAll();
        Restart();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
    }

    [Fact]
    public void HeadlessDeviceFactsAreFilledIn()
    {
        Assert.Equal("headless", SystemInfo.graphicsDeviceName);
        // The numbers depend on the machine, so only their being filled in is checked.
        Assert.True(SystemInfo.processorCount > 0);
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.False(string.IsNullOrEmpty(SystemInfo.operatingSystem));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }

    [Theory]
    [InlineData("market://details?id=org.rotmarch.game", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/store?token=secret", true)]
    public void OnlyWebAddressesAreOpened(string url, bool opened)
    {
        var log = Logged(() => Application.OpenURL(url));
        // Opened addresses are recorded in their normalized form, so the test address is
        // normalized in the same way before it is looked up.
        Assert.Equal(opened, Application.s_OpenedUrls.Contains(new Uri(url).AbsoluteUri));
        // A query string can carry a token, so the log must leave it out even when the address is
        // accepted.
        Assert.DoesNotContain(log, l => l.Contains("secret", StringComparison.Ordinal));
        if (!opened) Assert.Contains(log, l => l.StartsWith("Warning: Application: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void TheProtectedStoreIsMemoryOnlyWhenHeadlessAndOwnerOnlyOnFile()
    {
        ProtectedStore.Set("CloudUser.PasswordHash", "ABCDEF");
        Assert.Equal("ABCDEF", ProtectedStore.Get("CloudUser.PasswordHash"));
        // Headless, the value is held in memory only: no file appears, and the restart below loses
        // it.
        Assert.False(File.Exists(Path.Combine(Data.Path, ProtectedStore.FileName)));
        Restart();
        Assert.Null(ProtectedStore.Get("CloudUser.PasswordHash"));

        // The "secrets" folder doesn't exist yet, so it has to be created on the way to saving the
        // value.
        var file = Path.Combine(Data.Path, "secrets", ProtectedStore.FileName);
        ProtectedStore.UseFile(file);
        var log = Logged(() => ProtectedStore.Set("CloudUser.PasswordHash", "0123ABCD"));
        Assert.DoesNotContain(log, l => l.Contains("0123ABCD", StringComparison.Ordinal));
        // Unix file modes can't be read on Windows. Elsewhere the mode must be exactly read and
        // write for the owner, with nothing for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Naming the same file again makes the store start over from it, so the value found next
        // is the saved one. The same step after Delete shows that the removal was saved too.
        ProtectedStore.UseFile(file);
        Assert.Equal("0123ABCD", ProtectedStore.Get("CloudUser.PasswordHash"));
        ProtectedStore.Delete("CloudUser.PasswordHash");
        ProtectedStore.UseFile(file);
        Assert.Null(ProtectedStore.Get("CloudUser.PasswordHash"));
    }
}

public class VideoTests : PlatformTest
{
    private readonly List<string> m_Events = new();

    /// <summary>
    /// Turns the player's four events into lines of m_Events, so a test can check which ones came
    /// and in what order.
    /// </summary>
    private VideoPlayer MakePlayer()
    {
        var p = new GameObject("movie").AddComponent<VideoPlayer>();
        p.errorReceived += (_, m) => m_Events.Add("error " + m);
        p.prepareCompleted += _ => m_Events.Add("prepared");
        p.started += _ => m_Events.Add("started");
        p.loopPointReached += _ => m_Events.Add("end");
        return p;
    }

    /// <summary>
    /// A movie written as "intro" is loaded as "Videos/intro", without the extension.
    /// </summary>
    private void WriteMovie(string name, string json)
    {
        Directory.CreateDirectory(Path.Combine(Content.Path, "Videos"));
        File.WriteAllText(Path.Combine(Content.Path, "Videos", name + ".video"), json);
    }

    [Fact]
    public void AMoviePlaysWithinAFrameKeepsRealTimeAndReportsItsEnd()
    {
        WriteMovie("intro", """{"length": 0.5, "frames": [{"time": 0, "caption": "one"}, {"time": 0.25, "caption": "two"}]}""");
        var p = MakePlayer();
        p.clip = Resources.Load<VideoClip>("Videos/intro");
        Assert.NotNull(p.clip);
        Time.timeScale = 0f; // movies run on real time
        p.Play();
        // Play only makes a request; preparing and starting both happen in the next frame.
        Assert.False(p.isPlaying);
        Host.Frame();
        Assert.True(p.isPlaying);
        Assert.Equal(new[] { "prepared", "started" }, m_Events);
        Assert.Equal("one", p.currentCaption);
        // Frames here last about 1/60 s, so 16 of them make about 0.27 s, just past the second
        // card at 0.25.
        Host.Run(16);
        Assert.Equal("two", p.currentCaption);
        // The limit of 60 makes a movie that never ends fail the test and not hang it.
        Assert.True(Host.RunUntil(() => !p.isPlaying, 60));
        Assert.Equal("end", m_Events[^1]);
        // Half a second at 60 frames a second is 30 frames, with up to 3 more allowed for starting
        // and ending.
        Assert.InRange(Time.frameCount, 30, 33);
    }

    [Fact]
    public void AMovieFileIsReadWithItsDefaultsAndItsFramesInTimeOrder()
    {
        // The file leaves out the size, has an empty font and an unknown member, and lists its
        // frames backwards. Loading must give 1280 by 720, a null font and frames sorted by time,
        // and must skip the unknown member.
        WriteMovie("order", """{"length": 2, "font": "", "extra": {"ignored": [1]}, "frames": [{"time": 1.5, "caption": "late", "title": true}, {"time": 0.5, "image": "Videos/a"}]}""");
        var clip = Resources.Load<VideoClip>("Videos/order")!;
        Assert.Equal((2.0, 1280, 720), (clip.length, clip.width, clip.height));
        Assert.Null(clip.font);
        Assert.Equal(new[] { 0.5, 1.5 }, clip.frames.Select(f => f.time));
        // A member missing from a frame reads as null, or as false for the title flag.
        Assert.Equal(("Videos/a", (string?)null, false), (clip.frames[0].image, clip.frames[0].caption, clip.frames[0].title));
        Assert.Equal(("late", true), (clip.frames[1].caption!, clip.frames[1].title));
    }

    /// <summary>
    /// Each case breaks one rule of the format, and the second argument is the text the log line
    /// must contain. The first is cut off in mid-list, so its fault is a position. 1280.5 is a
    /// valid number but not a whole one.
    /// </summary>
    [Theory]
    [InlineData("""{"length": 1, "frames": [{"time": 0}""", "at line 1")]
    [InlineData("""[1, 2]""", "not an object")]
    [InlineData("""{"length": "long"}""", "\"length\" must be a number")]
    [InlineData("""{"length": 1, "width": 1280.5}""", "\"width\" must be a whole number")]
    [InlineData("""{"length": 1, "frames": {"time": 0}}""", "\"frames\" must be a list")]
    [InlineData("""{"length": 1, "frames": [null]}""", "\"frames\" must be a list of objects")]
    [InlineData("""{"length": 1, "frames": [{"time": 0, "title": "yes"}]}""", "\"title\" must be true or false")]
    [InlineData("""{"length": 1, "frames": [{"time": 0, "caption": 7}]}""", "\"caption\" must be a string")]
    public void ABadMovieFileIsLoggedWithItsFaultAndLoadsNothing(string json, string fault)
    {
        WriteMovie("bad", json);
        VideoClip? clip = null;
        var log = Logged(() => clip = Resources.Load<VideoClip>("Videos/bad"));
        // A bad file gives null and a log line; no exception reaches the caller.
        Assert.Null(clip);
        var line = Assert.Single(log, l => l.StartsWith("Error: VideoClip: cannot read Videos/bad", StringComparison.Ordinal));
        Assert.Contains(fault, line);
    }

    [Fact]
    public void AMissingMovieEndsAtOnceWithAWarning()
    {
        var p = MakePlayer();
        p.source = VideoSource.Url;
        p.url = "Videos/none";
        var log = Logged(() => { p.Prepare(); Host.Frame(); });
        Assert.False(p.isPrepared);
        Assert.False(p.isPlaying);
        // The error is the only event: neither "prepared" nor "end" follows it.
        Assert.Single(m_Events);
        Assert.StartsWith("error VideoPlayer: no movie found", m_Events[0]);
        Assert.Contains(log, l => l.StartsWith("Warning: VideoPlayer:", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoteMoviesAreRefused()
    {
        var p = MakePlayer();
        p.source = VideoSource.Url;
        p.url = "https://cdn.example/intro.mp4";
        p.Play();
        Host.Frame();
        Assert.False(p.isPlaying);
        // Being first in the list, the error was not preceded by "prepared" or "started".
        Assert.StartsWith("error VideoPlayer: remote movies are not played", m_Events[0]);
    }

    [Fact]
    public void SkippingEndsTheMovieOnlyWhenAllowed()
    {
        var p = MakePlayer();
        // This clip lasts 30 seconds and only three frames are run, so its end can only come from
        // Skip.
        p.clip = new VideoClip("long", 30);
        p.canSkip = false;
        p.Play();
        Host.Run(3);
        Assert.False(p.Skip());
        Assert.True(p.isPlaying);
        p.canSkip = true;
        Assert.True(p.Skip());
        Assert.False(p.isPlaying);
        // Skip raises the same end event as a movie that runs out, and does so within the call.
        Assert.Equal("end", m_Events[^1]);
    }
}

public class NotificationTests : PlatformTest
{
    [Fact]
    public void ScheduledRemindersAreListedDeliveredCancelledAndSurviveARestart()
    {
        // Before Initialize a reminder is refused with -1, and it doesn't turn up in the list
        // later.
        Assert.Equal(-1, LocalNotifications.Schedule("ROTMARCH", "x", 1, TimeSpan.FromDays(1)));
        LocalNotifications.Initialize(5, "default", "RM1", "Android Channel Des...");
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // Replacing the clock lets days pass without waiting, and makes the due times exact.
        LocalNotifications.UtcNow = () => now;
        var a = LocalNotifications.Schedule("ROTMARCH", "come back", 1, TimeSpan.FromDays(1));
        var b = LocalNotifications.Schedule("ROTMARCH", "come back", 1, TimeSpan.FromDays(2));
        var c = LocalNotifications.Schedule("ROTMARCH", "come back", 1, TimeSpan.FromDays(7));
        Assert.True(LocalNotifications.Cancel(b));
        Assert.Equal(new[] { a, c }, LocalNotifications.Scheduled.Select(n => n.Id));

        Restart();
        // Two days have passed: the one-day reminder is overdue and the seven-day one is not. The
        // two-day one would be due right now, so its absence shows that the cancellation was kept
        // as well.
        var later = new DateTime(2030, 1, 3, 12, 0, 0, DateTimeKind.Utc);
        LocalNotifications.UtcNow = () => later;
        LocalNotifications.Initialize(5, "default", "RM1", "Android Channel Des...");
        // Due reminders are delivered while a frame runs, so the lists are read only after it.
        var log = Logged(() => Host.Frame());
        Assert.Equal(new[] { a }, LocalNotifications.Delivered.Select(n => n.Id));
        Assert.Equal(new[] { c }, LocalNotifications.Scheduled.Select(n => n.Id));
        Assert.Contains("Log: LocalNotifications: delivered " + a + " \"ROTMARCH\"", log);

        LocalNotifications.ClearDelivered();
        Assert.Empty(LocalNotifications.Delivered);
        LocalNotifications.CancelAll();
        Assert.Empty(LocalNotifications.Scheduled);
    }

    [Theory]
    [InlineData(NotificationPermission.Granted)]
    [InlineData(NotificationPermission.Denied)]
    public void APermissionRequestIsPendingThenAnswered(NotificationPermission answer)
    {
        LocalNotifications.PermissionAnswer = answer;
        // With a delay of 3 the request is still pending after three frames and gets its answer in
        // the fourth.
        LocalNotifications.PermissionDelayFrames = 3;
        var r = LocalNotifications.RequestPermission();
        Host.Run(3);
        Assert.Equal(NotificationPermission.Pending, r.Status);
        Host.Frame();
        Assert.Equal(answer, r.Status);
    }
}

public class AndroidTests : PlatformTest
{
    /// <summary>
    /// Receives posted messages: its private methods are found by name, so renaming one would cut
    /// it off without a compile error. The lists and the thread id let the test check order and
    /// thread.
    /// </summary>
    public class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public int Thread;

        private void OnPermissionsResult(string id)
        {
            Got.Add("result " + id);
            Thread = Environment.CurrentManagedThreadId;
        }

        private void OnDialogPositive(string id) => Got.Add("positive " + id);
    }

    [Fact]
    public void UnansweredCallsGiveAbsentAndAreLogged()
    {
        using var build = new AndroidJavaClass("android/os/Build$VERSION");
        // A call without a registered handler gives the default of the requested type, 0 for an
        // int and null for an object, and doesn't throw.
        Assert.Equal(0, build.GetStatic<int>("SDK_INT"));
        using var player = new AndroidJavaClass("org.rotmarch.Player");
        Assert.Null(player.GetStatic<AndroidJavaObject>("currentActivity"));
        // Calls are recorded as the class name as it was passed in, a dot and the member name.
        Assert.Contains("android/os/Build$VERSION.SDK_INT", AndroidBridge.Calls);
    }

    [Fact]
    public void RegisteredHandlersAnswerAndMayFail()
    {
        // The handler returns one number for each permission name in the second argument, so two
        // names give 1 and 2.
        AndroidBridge.Register("org.rotmarch.Permissions", "checkPermissions", (_, args) => new[] { 1, 2 }.Take(((string[])args[1]!).Length).ToArray());
        AndroidBridge.Register("org.rotmarch.Permissions", "isRequestReady", (_, args) => (int)args[0]! == 7);
        AndroidBridge.Register("org.rotmarch.Permissions", "broken", (_, _) => throw new AndroidJavaException("no such method"));
        using var c = new AndroidJavaClass("org.rotmarch.Permissions");
        Assert.Equal(new[] { 1, 2 }, c.CallStatic<int[]>("checkPermissions", 0, new[] { "a", "b" }));
        Assert.True(c.CallStatic<bool>("isRequestReady", 7));
        Assert.False(c.CallStatic<bool>("isRequestReady", 8));
        // Assert.Throws wants this exact type, so a handler's exception must reach the caller
        // unwrapped.
        Assert.Throws<AndroidJavaException>(() => c.CallStatic("broken"));
    }

    [Fact]
    public void MessagesPostedFromAWorkerArriveOnTheMainThreadAtTheNextFrame()
    {
        var r = new GameObject("AndroidPermissions").AddComponent<Receiver>();
        Host.Frame();
        var mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() =>
        {
            PlatformMessages.Post("AndroidPermissions", "OnPermissionsResult", "12");
            PlatformMessages.Post("AndroidPermissions", "OnDialogPositive", "3");
            PlatformMessages.Post("Nobody", "OnDialogPositive", "4");
        });
        worker.Start();
        // After the join all three messages have been posted, so the empty list shows that posting
        // alone delivers nothing on the worker.
        worker.Join();
        Assert.Empty(r.Got);
        var log = Logged(() => Host.Frame());
        // Messages arrive in the order they were posted, and the one for a missing object costs
        // only a warning.
        Assert.Equal(new[] { "result 12", "positive 3" }, r.Got);
        Assert.Equal(mainThread, r.Thread);
        Assert.Contains(log, l => l.StartsWith("Warning: PlatformMessages: no active object named Nobody", StringComparison.Ordinal));
    }
}
