/*
 * Exercises awkward moments in an object's life: destruction or deactivation during Awake,
 * messages sent before Start, identity, and the copying of field values. Small behaviours log
 * their callbacks, to a static list or to the shared Trace, and the tests compare the logs
 * exactly. Several cases depend on when Awake runs, which is inside AddComponent on an active
 * object, on first activation, or once a scene's builder has finished.
 */
using System.Collections;
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class LifecycleEdgeTests : EngineTest
{
    /// <summary>Destroys its own object in Awake; records whatever else of it still runs.</summary>
    private sealed class SelfDestroyer : Behaviour
    {
        public static readonly List<string> Log = new();
        /// <summary>
        /// Static because Awake runs inside AddComponent, before a test could set a field on the
        /// instance.
        /// </summary>
        public static bool Armed;
        /// <summary>
        /// Snapshot of Armed taken in Awake, so an instance woken unarmed stays silent after Armed
        /// is turned on for a copy.
        /// </summary>
        private bool m_Tracked;

        private void Awake()
        {
            m_Tracked = Armed;
            if (!Armed) return;
            Log.Add("Awake");
            Destroy(gameObject);
            // Both the timed call and the coroutine are requested after Destroy; neither may leave
            // a line in the log.
            Invoke("Later", 0f);
            StartCoroutine(Routine());
        }

        private void OnEnable() => Add("OnEnable");
        private void Start() => Add("Start");
        private void Update() => Add("Update");
        private void LateUpdate() => Add("LateUpdate");
        private void OnDisable() => Add("OnDisable");
        /// <summary>
        /// Records whether the component and its object still compare as non-null at this point;
        /// the test expects True for both.
        /// </summary>
        private void OnDestroy() => Add("OnDestroy:" + (this != null) + ":" + (gameObject != null));
        private void Later() => Add("Later");
        private void Hello() => Add("Hello");

        private void Add(string s)
        {
            if (m_Tracked) Log.Add(s);
        }

        private IEnumerator Routine()
        {
            Add("Routine");
            yield break;
        }
    }

    private sealed class Sibling : Behaviour
    {
        /// <summary>
        /// Writes to the same log, so a sibling woken after the destroy would break the exact
        /// comparison.
        /// </summary>
        private void Awake() => SelfDestroyer.Log.Add("Sibling.Awake");
    }

    [Theory]
    [InlineData("AddComponent")]
    [InlineData("SetActive")]
    [InlineData("Instantiate")]
    [InlineData("SceneLoad")]
    public void AnAwakeThatDestroysItsObjectRunsNothingElseOfIt(string how)
    {
        SelfDestroyer.Log.Clear();
        SelfDestroyer.Armed = true;
        GameObject go;
        switch (how)
        {
            case "AddComponent":
                go = new GameObject("d");
                go.AddComponent<SelfDestroyer>();
                break;
            case "SetActive":
                go = new GameObject("d");
                go.SetActive(false);
                go.AddComponent<SelfDestroyer>();
                go.AddComponent<Sibling>();
                go.SetActive(true);
                break;
            case "Instantiate":
                // The template must survive its own Awake, so it is built unarmed; the log is then
                // cleared of its sibling's line before the copy is made.
                SelfDestroyer.Armed = false;
                var original = new GameObject("t");
                original.AddComponent<SelfDestroyer>();
                original.AddComponent<Sibling>();
                SelfDestroyer.Log.Clear();
                SelfDestroyer.Armed = true;
                go = EngineObject.Instantiate(original);
                break;
            default:
                SceneManager.RegisterScene("S", () =>
                {
                    var o = new GameObject("d");
                    o.AddComponent<SelfDestroyer>();
                    o.AddComponent<Sibling>();
                });
                SceneManager.LoadScene("S");
                Host.Frame();
                // The builder keeps its object to itself, so there is no reference to test here,
                // and the checks below allow for null.
                go = null!;
                break;
        }
        // The ?. operator looks only at the reference, so the message is still sent to an object
        // already marked for destruction.
        go?.SendMessage("Hello", SendMessageOptions.DontRequireReceiver);
        Host.Run(3);
        Assert.Equal(new[] { "Awake", "OnDestroy:True:True" }, SelfDestroyer.Log);
        // A destroyed object compares equal to null although its reference is not null; the first
        // half covers the scene case.
        Assert.True(go is null || go == null);
    }

    private sealed class Zombie : Recorder
    {
        private void Activate() => Trace.Add(Tag + ".Activate");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpawnMessagesPrecedeAFreshCopysStart(bool pooledInactive)
    {
        var template = new GameObject("zombie");
        template.SetActive(!pooledInactive);
        template.AddComponent<Zombie>().Tag = "Z";
        // Lets an active template get through its own Start before the trace is cleared.
        Host.Frame();
        Trace.Lines.Clear();
        var copy = EngineObject.Instantiate(template);
        // A copy of an inactive template is inactive too, so Awake and OnEnable wait for this
        // call.
        if (pooledInactive) copy.SetActive(true);
        // Sent before the next frame, which is when Start runs, so Activate must land between
        // OnEnable and Start.
        copy.SendMessage("Activate");
        Host.Frame();
        var mine = Trace.Lines.Take(4).ToArray();
        Assert.Equal(new[] { "Z.Awake", "Z.OnEnable", "Z.Activate", "Z.Start" }, mine);
    }

    private sealed class Hider : Behaviour
    {
        public GameObject? Target;
        private void Awake() => Target?.SetActive(false);
    }

    [Fact]
    public void AnObjectDeactivatedDuringAnothersAwakeWakesWhenFirstActivated()
    {
        GameObject? victim = null;
        SceneManager.RegisterScene("S", () =>
        {
            var h = new GameObject("hider").AddComponent<Hider>();
            victim = new GameObject("victim");
            victim.AddComponent<Recorder>().Tag = "V";
            // Set last, yet Hider's Awake must see it: the test relies on Awakes being held until
            // the builder returns, with the hider, created first, waking before the victim.
            h.Target = victim;
        });
        SceneManager.LoadSceneImmediate("S");
        Host.Frame();
        Assert.Empty(Trace.Lines);
        victim!.SetActive(true);
        Host.Frame();
        // Fixed steps are filtered out because their number in a frame is not what is tested here.
        Assert.Equal(new[] { "V.Awake", "V.OnEnable", "V.Start", "V.Update", "V.LateUpdate" }, Trace.Lines.Where(l => !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void ObjectsHaveStableUniqueIdsAndNameTypeTexts()
    {
        var a = new GameObject("Grunt");
        var r = a.AddComponent<Recorder>();
        var b = new GameObject("Grunt");
        Assert.Equal("Grunt (GameObject)", a.ToString());
        Assert.Equal("Grunt (Recorder)", r.ToString());
        Assert.Equal("Grunt (Transform)", a.transform.ToString());
        var ids = new[] { a.GetInstanceID(), r.GetInstanceID(), a.transform.GetInstanceID(), b.GetInstanceID() };
        // Two objects share a name and one object has several components, yet all four ids must
        // differ.
        Assert.Equal(ids.Length, ids.Distinct().Count());
        a.name = "Renamed";
        Host.Frame();
        Assert.Equal(ids[0], a.GetInstanceID());
        // The component's text follows its object's current name, while the id stays as it was.
        Assert.Equal("Renamed (Recorder)", r.ToString());
    }

    private sealed class Padded : Behaviour
    {
        public int[] Slots = Array.Empty<int>();
        public int SeenInAwake = -1;

        private void Awake()
        {
            // Taken before the resize, so it shows the length that Awake was given.
            SeenInAwake = Slots.Length;
            if (Slots.Length < 10) Array.Resize(ref Slots, 10);
        }
    }

    [Fact]
    public void DesignerValuesAreCopiedBeforeTheCopysAwake_AwakesWritesWin()
    {
        var original = new GameObject("o");
        // Inactive while Slots is filled, so that Awake runs at activation and sees 3 elements
        // before padding them to 10.
        original.SetActive(false);
        var p = original.AddComponent<Padded>();
        p.Slots = new[] { 1, 2, 3 };
        original.SetActive(true);
        Assert.Equal(3, p.SeenInAwake);
        var copy = EngineObject.Instantiate(original).GetComponent<Padded>()!;
        Assert.Equal(10, copy.SeenInAwake);        // the original's padded array was copied live
        Assert.Equal(10, copy.Slots.Length);
        // At length 10 the copy's Awake has nothing to resize, so a separate array can only come
        // from the instantiation itself.
        Assert.NotSame(p.Slots, copy.Slots);
    }
}
