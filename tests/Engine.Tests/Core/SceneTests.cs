/*
 * Checks how scenes are loaded, replaced and searched, by running a host frame by frame and
 * reading what the objects leave behind. Each test registers builder callbacks under scene names,
 * requests a load, then steps the host, because a requested load takes effect only as a frame
 * ends; LoadSceneImmediate skips that wait. Recorder components write tagged lines to the shared
 * Trace, so the order of teardown, creation and callbacks can be compared as text. Tests clear
 * Trace just before the stretch they measure, or earlier lines would join the comparison.
 */
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class SceneTests : EngineTest
{
    [Fact]
    public void SingleLoadReplacesScenesAtFrameEnd_KeptObjectsSurvive_AdditiveJoins()
    {
        SceneManager.RegisterScene("A", () => new GameObject("inA").AddComponent<Recorder>().Tag = "A");
        SceneManager.RegisterScene("B", () => new GameObject("inB").AddComponent<Recorder>().Tag = "B");
        SceneManager.RegisterScene("Gui", () => new GameObject("gui"));
        SceneManager.LoadSceneImmediate("A");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var inA = GameObject.Find("inA");
        Host.Run(5);
        var levelTime = Time.timeSinceLevelLoad;
        Assert.True(levelTime > 0f);

        SceneManager.LoadScene("Gui", LoadSceneMode.Additive);
        Host.Frame();
        Assert.NotNull(GameObject.Find("gui"));
        Assert.True(Time.timeSinceLevelLoad > levelTime);   // an additive load does not restart the level clock

        Trace.Lines.Clear();
        var loaded = new List<string>();
        // The third part records whether the old scene's object was already gone when the callback
        // ran, so "B:Single:True" proves teardown comes before sceneLoaded.
        SceneManager.sceneLoaded += (s, m) => loaded.Add(s.name + ":" + m + ":" + (GameObject.Find("inA") == null));
        SceneManager.LoadScene("B");
        Assert.NotNull(GameObject.Find("inA"));   // nothing happens before the frame ends
        Host.Frame();
        // The local still holds its reference, so this relies on the engine's own == treating a
        // destroyed object as null.
        Assert.True(inA == null);
        Assert.Null(GameObject.Find("gui"));
        Assert.NotNull(GameObject.Find("kept"));
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "B:Single:True" }, loaded);
        // old scene's destroy steps ran before the new scene woke
        Assert.True(Trace.Lines.IndexOf("A.OnDestroy") < Trace.Lines.IndexOf("B.Awake"));
        Host.Frame();
        // The level clock reads zero throughout the new scene's first frame and gains one delta on
        // the second.
        Assert.Equal(0f, Time.timeSinceLevelLoad);   // the new scene's first frame
        Host.Frame();
        Assert.Equal(Time.deltaTime, Time.timeSinceLevelLoad, 5);
    }

    [Fact]
    public void UnknownSceneIsAnErrorAndLoadsNothing()
    {
        var logs = Logged(() => Assert.Null(SceneManager.LoadSceneAsync("Nowhere")));
        Assert.Contains(logs, l => l.StartsWith("Error: Scene 'Nowhere'"));
    }

    [Fact]
    public void FindHonoursPathsRootsAndActiveFlags()
    {
        var root = new GameObject("BuildInfo");
        var child = new GameObject("slot_machine_SYMBOLS");
        child.transform.SetParent(root.transform);
        var leaf = new GameObject("A_01");
        leaf.transform.SetParent(child.transform);
        Assert.Same(root, GameObject.Find("/BuildInfo"));
        // A leading slash matches roots only, and A_01 sits two levels down; the bare name on the
        // next line finds it at that depth.
        Assert.Null(GameObject.Find("/A_01"));
        Assert.Same(leaf, GameObject.Find("A_01"));
        Assert.Same(leaf, root.transform.Find("slot_machine_SYMBOLS/A_01")!.gameObject);
        leaf.SetActive(false);
        Assert.Null(GameObject.Find("A_01"));
        Assert.NotNull(root.transform.Find("slot_machine_SYMBOLS/A_01"));   // paths reach inactive children
    }

    [Fact]
    public void SceneLoadedComesAfterTheNewScenesCreationStepsAndBeforeItsStarts()
    {
        SceneManager.RegisterScene("A", () => new GameObject("inA").AddComponent<Recorder>().Tag = "A");
        SceneManager.RegisterScene("B", () =>
        {
            new GameObject("b1").AddComponent<Recorder>().Tag = "B1";
            new GameObject("b2").AddComponent<Recorder>().Tag = "B2";
        });
        SceneManager.LoadSceneImmediate("A");
        Host.Frame();
        SceneManager.sceneLoaded += (s, m) => Trace.Add("loaded " + s.name);
        SceneManager.LoadScene("B");
        Trace.Lines.Clear();
        Host.Frame();
        // Scene A still gets its whole last frame before teardown. Tags are assigned after
        // AddComponent returns, so seeing "B1.Awake" means Awake waited for the builder.
        // FixedUpdate lines are filtered out, leaving the order independent of how many fixed
        // steps the frame takes.
        Assert.Equal(
            new[] { "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy", "B1.Awake", "B1.OnEnable", "B2.Awake", "B2.OnEnable", "loaded B" },
            Trace.Lines.Where(l => !l.EndsWith("FixedUpdate")));
        Trace.Lines.Clear();
        Host.Frame();
        // The dot in ".Update" keeps out LateUpdate and FixedUpdate lines.
        Assert.Equal(new[] { "B1.Start", "B2.Start", "B1.Update", "B2.Update" }, Trace.Lines.Where(l => l.EndsWith("Start") || l.EndsWith(".Update")));
    }

    [Fact]
    public void AFailingLoadCallbackIsLoggedAndTheLoadStillCompletes()
    {
        SceneManager.RegisterScene("A", () => new GameObject("inA"));
        var loaded = 0;
        SceneManager.sceneLoaded += (s, m) => loaded++;
        var op = SceneManager.LoadSceneAsync("A")!;
        // The throw must reach the log only: the operation still finishes, sceneLoaded still fires
        // once, and the frame below still runs.
        op.completed += _ => throw new InvalidOperationException("handler fails");
        var logs = Logged(() => Host.Frame());
        Assert.Contains(logs, l => l.StartsWith("Exception: InvalidOperationException"));
        Assert.True(op.isDone);
        Assert.Equal(1, loaded);
        Assert.NotNull(GameObject.Find("inA"));
        Host.Frame();
    }
}
