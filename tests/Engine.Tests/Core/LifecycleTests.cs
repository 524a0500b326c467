/*
 * Drives small hand-made scenes through Host.Frame and checks what the engine did to them.
 * Recorder components write a line per callback to Trace.Lines, led by the Tag they carry at that
 * moment, so the tests compare or search those lines and clear them between phases. Objects are
 * often switched off while components are added, which holds Awake back until the tags and flags
 * are set. The later tests check copying, world poses, isolation of exceptions and the live list
 * of receivers of a callback.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The lower number goes first, ahead of a plain Recorder, even when this component is added
    /// second.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class Early : Recorder { }

    [Fact]
    public void CallbackOrderFollowsTheFrameOrder()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Tag = "A";   // Awake runs inside AddComponent with an empty tag
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Trace.Lines);
        Trace.Lines.Clear();
        // The exact list below expects one FixedUpdate in the frame, and that count depends on the
        // step length, so the step is pinned here.
        Time.fixedDeltaTime = 1f / 60f;
        Host.Frame();
        Assert.Equal(new[] { "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Trace.Lines);
    }

    [Fact]
    public void ExecutionOrderBeatsCreationOrder()
    {
        var go = new GameObject("a");
        // An inactive object holds Awake back, so both tags are in place and both components wake
        // together, sorted by order.
        go.SetActive(false);
        go.AddComponent<Recorder>().Tag = "Late";
        go.AddComponent<Early>().Tag = "Early";
        go.SetActive(true);
        Host.Frame();
        // Awake and OnEnable run as a pair for each component, whereas Start, Update and
        // LateUpdate each pass over both components before the next stage begins. FixedUpdate
        // lines are dropped because this test doesn't set the step.
        Assert.Equal(
            new[] { "Early.Awake", "Early.OnEnable", "Late.Awake", "Late.OnEnable", "Early.Start", "Late.Start", "Early.Update", "Late.Update", "Early.LateUpdate", "Late.LateUpdate" },
            Trace.Lines.Where(l => !l.EndsWith("FixedUpdate")).ToArray());
    }

    private sealed class Spawner : Behaviour
    {
        public bool SpawnInUpdate;
        public bool SpawnInStart;

        private void Start()
        {
            if (SpawnInStart) new GameObject("child").AddComponent<Recorder>().Tag = "S";
        }

        private void Update()
        {
            if (!SpawnInUpdate) return;
            // Cleared first, so later frames make no second child.
            SpawnInUpdate = false;
            // The child's Awake and OnEnable have already run when the tag is set, so their lines
            // carry no "U".
            var r = new GameObject("child").AddComponent<Recorder>();
            r.Tag = "U";
        }
    }

    [Fact]
    public void ComponentMadeInStartStartsBeforeThatFramesUpdate_MadeInUpdateJoinsNextFrame()
    {
        // Start waits for the frame, so a flag set after AddComponent is still seen in time.
        new GameObject("s").AddComponent<Spawner>().SpawnInStart = true;
        Host.Frame();
        Assert.Contains("S.Start", Trace.Lines);
        Assert.Contains("S.Update", Trace.Lines);

        // The first spawner's child stays alive and keeps adding "S" lines, hence the searches for
        // single lines rather than whole lists.
        Trace.Lines.Clear();
        new GameObject("u").AddComponent<Spawner>().SpawnInUpdate = true;
        Host.Frame();
        // Started before the late steps of the frame it was made in, but never joined the running Update pass.
        Assert.DoesNotContain("U.Update", Trace.Lines);
        Assert.Contains("U.Start", Trace.Lines);
        Assert.Contains("U.LateUpdate", Trace.Lines);
        // Without this, a "U.Update" found below could not be pinned to the second frame.
        Trace.Lines.Clear();
        Host.Frame();
        Assert.Contains("U.Update", Trace.Lines);
    }

    [Fact]
    public void DisabledAtCreationStartsWhenFirstEnabled()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Tag = "R";
        // Must come before SetActive(true), or the component would wake up enabled.
        r.enabled = false;
        go.SetActive(true);
        Host.Frame();
        // Awake needs only an active object, while OnEnable, Start and the updates also wait for
        // the component to be enabled.
        Assert.Equal(new[] { "R.Awake" }, Trace.Lines);
        r.enabled = true;
        Host.Frame();
        // The trace wasn't cleared, so the single R.Awake at its head also proves that enabling
        // doesn't wake the component again.
        Assert.Equal(new[] { "R.Awake", "R.OnEnable", "R.Start", "R.Update", "R.LateUpdate" }, Trace.Lines.Where(l => !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void DestroyTakesEffectAtFrameEndButHidesAtOnce()
    {
        var go = new GameObject("victim");
        var r = go.AddComponent<Recorder>();
        r.Tag = "V";
        Host.Frame();
        Trace.Lines.Clear();
        EngineObject.Destroy(go);
        Assert.Null(GameObject.Find("victim"));
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go != null);   // still live until its destroy step
        Host.Frame();
        // The exact list also shows that the object gets no Update in the frame that ends it.
        Assert.Equal(new[] { "V.OnDisable", "V.OnDestroy" }, Trace.Lines);
        // The variables still hold references. The engine's null comparison reports the destroyed
        // state, and the component shares it although only its object was passed to Destroy.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(r);
    }

    [Fact]
    public void SetActiveKeepsChildFlags_RecursiveResetsThem()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        // The child's own flag survives its parent going off and on, but the recursive call
        // overwrites it with true.
        child.SetActive(false);
        root.SetActive(false);
        root.SetActive(true);
        Assert.False(child.activeInHierarchy);
        root.SetActiveRecursively(true);
        Assert.True(child.activeInHierarchy);
    }

    /// <summary>
    /// Covers the cases a copy must tell apart: a reference into the copied tree, one out of it, a
    /// list, a plain public value and private state.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? Inside;
        public GameObject? Outside;
        public List<int> Numbers = new() { 1, 2 };
        public float Speed = 1f;
        private int m_Private = 5;
        public int Private => m_Private;
        public void SetPrivate(int v) => m_Private = v;
    }

    [Fact]
    public void InstantiateDeepCopiesAndRemapsInsideReferences()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("tpl");
        var child = new GameObject("gun");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>();
        h.Inside = child.transform;
        h.Outside = outside;
        h.Speed = 7f;
        // Differs from the initial 5, so a 5 in the copy shows that the field kept its
        // initializer's value.
        h.SetPrivate(9);

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal("tpl(Clone)", copy.name);
        Assert.NotSame(h, ch);
        Assert.Same(copy.transform.Find("gun"), ch.Inside);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(7f, ch.Speed);
        Assert.Equal(5, ch.Private);   // non-designer state is not copied
        // The list must be a new instance with equal elements, or a change to the copy would reach
        // the template.
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(h.Numbers, ch.Numbers);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.Find("gun")!.localPosition);

        // Given a component, Instantiate returns the matching component of the copy, not its
        // GameObject.
        var fromComponent = EngineObject.Instantiate(h);
        Assert.IsType<Holder>(fromComponent);
        Assert.NotSame(h, fromComponent);
    }

    [Fact]
    public void TransformWorldPoseFollowsParents()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = QuaternionUtil.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        // The local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned 90 degrees about Y to (2, 0, 0)
        // and moved by 10, which gives X = 12 and Z = 0.
        c.localPosition = new Vector3(0, 0, 1);
        var w = c.position;
        Assert.Equal(12f, w.X, 4);
        Assert.Equal(0f, w.Z, 4);
        Assert.Equal(new Vector3(1, 0, 0), Round(p.forward));
        // Detaching without the false argument keeps the world pose, so the parent's 90 degree
        // turn now shows in the child's own angles.
        c.SetParent(null);
        Assert.Equal(12f, c.position.X, 4);
        Assert.Equal(new Vector3(0, 90, 0), Round(c.eulerAngles));
        Assert.Equal(new Vector3(30, 45, 60), Round(QuaternionUtil.ToEuler(QuaternionUtil.Euler(30, 45, 60))));
    }

    /// <summary>
    /// Rounding to three decimals absorbs float error, so whole vectors can be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void LookRotationPointsForwardAtTarget()
    {
        var q = QuaternionUtil.LookRotation(new Vector3(1, 0, 1));
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)).X, f.X, 4);
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitY, q).X, 4);
        // A zero vector has no direction, and the result is identity rather than NaN.
        Assert.Equal(Quaternion.Identity, QuaternionUtil.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void ExceptionInOneCallbackDoesNotStopOthers()
    {
        // Made before the good object, so its exception comes while the other Update is still due.
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>().Tag = "G";
        var logs = Logged(() => Host.Frame());
        Assert.Contains(logs, l => l.StartsWith("Exception: InvalidOperationException"));
        Assert.Contains("G.Update", Trace.Lines);
    }

    private sealed class Thrower : Behaviour
    {
        private void Update() => throw new InvalidOperationException("boom");
    }
}

public class ReceiverListTests : EngineTest
{
    /// <summary>
    /// Left unsealed for EarlyDrawer, which counts as a receiver through the private OnGUI it gets
    /// from here.
    /// </summary>
    private class Drawer : Behaviour
    {
        private void OnGUI() { }
    }

    [ExecutionOrder(-5)]
    private sealed class EarlyDrawer : Drawer { }

    private sealed class Silent : Behaviour { }

    [Fact]
    public void ReceiversOfACallbackStayInExecutionOrderAsBehavioursComeAndGo()
    {
        var a = new GameObject("a").AddComponent<Drawer>();
        new GameObject("s").AddComponent<Silent>();
        // Fetched once and checked after each change: the same list must follow additions and
        // removals, keep Silent out and insert a lower order ahead of older entries.
        var list = World.ReceiversOf("OnGUI");
        Assert.Equal(new Behaviour[] { a }, list);
        var early = new GameObject("e").AddComponent<EarlyDrawer>();
        Assert.Equal(new Behaviour[] { early, a }, list);
        EngineObject.Destroy(a.gameObject);
        // Destroy is carried out during a frame, so the list is checked after one.
        Host.Frame();
        Assert.Equal(new Behaviour[] { early }, list);
    }
}
