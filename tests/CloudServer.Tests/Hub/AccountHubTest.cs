using Rotmarch.Engine;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using static Rotmarch.Game.Cloud.CloudServices;

namespace Rotmarch.CloudServer.Tests.Hub;

/// <summary>A keyboard that closes at once with the next scripted text (a cancel gives the starting text back).</summary>
internal sealed class ScriptedKeyboard : IOnScreenKeyboard
{
    public static readonly Queue<string?> Texts = new();
    public static readonly List<(string text, bool secure, string placeholder)> Opened = new();

    public string text { get; set; } = "";
    public bool done => true;
    public bool active => !wasCanceled;
    public bool wasCanceled { get; private set; }

    public static IOnScreenKeyboard Open(string text, OnScreenKeyboardType type, bool secure, string placeholder)
    {
        Opened.Add((text, secure, placeholder));
        var next = Texts.Count > 0 ? Texts.Dequeue() : null;
        return new ScriptedKeyboard { text = next ?? text, wasCanceled = next is null };
    }
}

/// <summary>The account hub's scene headless against the real service on loopback, driven through its widgets.</summary>
public abstract class AccountHubTest : EngineRun
{
    protected CloudServerHost Server;
    private bool m_ServerStopped;

    protected AccountHubTest()
    {
        Server = CloudServerHost.StartAsync(new ServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(Root, "server"),
            Database = TestStore.For(Path.Combine(Root, "server")),
            Certificate = TestCertificate.Value,
            Pbkdf2Iterations = 1000,
        }).GetAwaiter().GetResult();
        BootEngine(Server.Address, Server.Service.PublicKeyXml, 30f, RepoContent);
        KeepToWallClock = true;
        // the GUI reads the engine's input, so the scripted mouse clicks where the widgets are drawn
        GuiDevice.Current = GuiDevice.EngineDevice;
        ScriptedKeyboard.Texts.Clear();
        ScriptedKeyboard.Opened.Clear();
        OnScreenKeyboard.Service = ScriptedKeyboard.Open;
        TheGame = new GameObject("Game").AddComponent<Rotmarch.Game.Core.Game>();
        TheGame.PlayerPersistentInfo.Initialize();
    }

    protected readonly Rotmarch.Game.Core.Game TheGame;

    private static string RepoContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
        }
    }

    protected ZuruVivad Hub => ZuruVivad.Instance!;

    protected static CloudUser User => CloudUser.instance;

    /// <summary>Loads the hub's scene and runs until its main screen is up.</summary>
    protected void OpenHub()
    {
        SceneManager.LoadScene(ZuruVivad.SCENE);
        Assert.True(Pump(() => ZuruVivad.Instance is { isShown: true }, 10));
        Assert.Equal("MainScreen", Hub.ActiveScreenName);
        Assert.False(Logged("not initialized"), string.Join("\n", Log.Select(l => l.text)));
    }

    protected void StopServer()
    {
        if (m_ServerStopped) return;
        m_ServerStopped = true;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public override void Dispose()
    {
        OnScreenKeyboard.Service = null;
        GuiDevice.Current = new ScriptedGuiDevice();
        base.Dispose();
        StopServer();
    }

    protected static GUIBase_Widget Widget(string pivot, string layout, string name) =>
        GuiBaseUtils.GetLayout(layout, ZKGuiManager.Instance!.GetPivot(pivot))!.GetWidget(name, true)!;

    protected static GUIBase_Button Button(string pivot, string layout, string name) => Widget(pivot, layout, name).GetComponent<GUIBase_Button>()!;

    protected static string LabelText(string pivot, string layout, string name) => Widget(pivot, layout, name).GetComponent<GUIBase_Label>()!.GetText();

    protected static string ButtonText(string pivot, string layout, string name) => Button(pivot, layout, name).GetText();

    /// <summary>
    /// Clicks a button as the player would: the scripted mouse moves over it where it is drawn, once it is shown (a
    /// screen slides in over a few frames), clicks, and the screens answer.
    /// </summary>
    protected void Press(GUIBase_Button b)
    {
        var widget = b.Widget!;
        Assert.True(Pump(widget.IsVisible, 5), b.gameObject.name + " is not shown");
        Assert.False(b.IsDisabled(), b.gameObject.name + " is disabled");
        var r = widget.GetRectInScreenCoords();
        ScriptedInput.Current.SetMousePosition(r.center.X, Screen.height - r.center.Y);
        Frames(1);
        ScriptedInput.Current.TapMouseButton(0);
        Frames(3);
    }

    protected void Press(string pivot, string layout, string name) => Press(Button(pivot, layout, name));

    /// <summary>Types into a text button: the keyboard opens, takes the text and closes.</summary>
    protected void Type(string pivot, string layout, string name, string text)
    {
        ScriptedKeyboard.Texts.Enqueue(text);
        Press(pivot, layout, name);
    }

    protected void Register(string user, string password, string nick)
    {
        var create = User.CreateNewUser(user, CalcPasswordHash(password), nick, user + "@example.org", false);
        Assert.True(Pump(() => create.isDone));
        Assert.True(create.isSucceeded, create.failInfo);
    }

    protected void ApiLogin(string user, string password)
    {
        User.SetLoginData(user, user, CalcPasswordHash(password), password.Length, false, false);
        User.AuthenticateLocalUser();
        Assert.True(Pump(() => !User.authenticationInProggres));
        Assert.True(User.isUserAuthenticated, User.lastAuthenticationFail);
    }

    /// <summary>Logs in through the main screen's sign-in button and the login popup.</summary>
    protected void ScreenLogin(string user, string password)
    {
        Press("Main_Screen", "Main_Layout", "Login_Button");
        Assert.Equal("Login", Hub.ActiveScreenName);
        Type("Login_Screen", "Login_Layout", "Username_Button", user);
        Type("Login_Screen", "Login_Layout", "Pass_Button", password);
        Press("Login_Screen", "Login_Layout", "Login_Button");
        Assert.True(Pump(() => Hub.ActiveScreenName != "Authentication" && Hub.ActiveScreenName != "Login"));
    }
}
