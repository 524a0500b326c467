/*
 * Checks when trigger callbacks are sent, to whom and in what order, as colliders move, change,
 * switch off or are destroyed. Most tests put a kinematic ball and a trigger zone in a scene, move
 * the ball by its transform, run physics steps and compare the lines both loggers left in Trace.
 * Changes take effect in callbacks only when a step runs, so each change is followed by Steps
 * before the check. The last two classes measure allocation on the current thread, and warm up the
 * shared paths first so that one-time costs stay out of the count.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Physics;

public class TriggerTests : PhysicsTest
{
    /// <summary>
    /// The zone reaches from -1 to 1 on each axis and has no body. The ball, radius 0.5 at z = -5,
    /// starts well clear of it, so tests choose the moment of contact by moving it.
    /// </summary>
    private (BoxCollider zone, Rigidbody body) Scene()
    {
        var zone = Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), "zone");
        zone.isTrigger = true;
        zone.gameObject.AddComponent<PhysLog>().Tag = "zone";
        var ball = Sphere(new Vector3(0, 0, -5), 0.5f, "ball");
        var body = ball.gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        ball.gameObject.AddComponent<PhysLog>().Tag = "ball";
        return (zone, body);
    }

    [Fact]
    public void Enter_stay_exit_across_physics_steps()
    {
        var (_, body) = Scene();
        Steps(2);
        Assert.Empty(Trace.Lines);
        body.transform.position = Vector3.Zero;
        Steps(1);
        Assert.Equal(["zone.Enter(ball)", "ball.Enter(zone)"], Trace.Lines);
        Trace.Lines.Clear();
        Steps(2);
        // Two steps give two Stay pairs; the step that sent Enter sent no Stay of its own.
        Assert.Equal(["zone.Stay(ball)", "ball.Stay(zone)", "zone.Stay(ball)", "ball.Stay(zone)"], Trace.Lines);
        Trace.Lines.Clear();
        body.transform.position = new Vector3(0, 0, 5);
        // The second step shows that Exit is sent once and not repeated.
        Steps(2);
        Assert.Equal(["zone.Exit(ball)", "ball.Exit(zone)"], Trace.Lines);
    }

    [Fact]
    public void A_collider_made_a_trigger_after_joining_is_found_by_moving_colliders()
    {
        var (zone, body) = Scene();
        zone.isTrigger = false;
        // While the zone is solid, its overlap with the kinematic ball reports nothing, so the
        // Enter below can come only from the change of isTrigger.
        body.transform.position = Vector3.Zero;
        Steps(2);
        Assert.Empty(Trace.Lines);
        zone.isTrigger = true;
        Steps(1);
        Assert.Equal(["zone.Enter(ball)", "ball.Enter(zone)"], Trace.Lines);
        Trace.Lines.Clear();
        // leaving and joining again keeps it counted once
        zone.gameObject.SetActive(false);
        zone.gameObject.SetActive(true);
        // It is already true here; setting it again must not count the zone twice.
        zone.isTrigger = true;
        Steps(1);
        Assert.Equal(["zone.Enter(ball)", "ball.Enter(zone)"], Trace.Lines);
        Trace.Lines.Clear();
        zone.isTrigger = false;
        Steps(2);
        // Only Stay is ruled out; the test leaves open what else the change may send.
        Assert.DoesNotContain("zone.Stay(ball)", Trace.Lines);
    }

    [Fact]
    public void Deactivating_the_trigger_sends_no_exit_and_reactivating_a_fresh_enter()
    {
        var (zone, body) = Scene();
        body.transform.position = Vector3.Zero;
        Steps(1);
        Trace.Lines.Clear();
        // Switching off the whole object drops the pair silently, unlike disabling just the
        // collider, which sends Exit. As the pair is forgotten, switching it on again gives Enter
        // and not Stay.
        zone.gameObject.SetActive(false);
        Steps(2);
        Assert.Empty(Trace.Lines);
        zone.gameObject.SetActive(true);
        Steps(1);
        Assert.Equal(["zone.Enter(ball)", "ball.Enter(zone)"], Trace.Lines);
    }

    [Fact]
    public void Disabling_or_destroying_a_side_sends_exit_to_the_other()
    {
        var (zone, body) = Scene();
        body.transform.position = Vector3.Zero;
        Steps(1);
        Trace.Lines.Clear();
        // Only the collider goes off. The ball's logger is still alive, so both sides hear the
        // Exit.
        body.GetComponent<SphereCollider>()!.enabled = false;
        Steps(1);
        Assert.Equal(["zone.Exit(ball)", "ball.Exit(zone)"], Trace.Lines);

        // Puts the ball back in contact and throws away the new Enter lines, so that destroying it
        // starts from a live pair.
        body.GetComponent<SphereCollider>()!.enabled = true;
        Steps(1);
        Trace.Lines.Clear();
        EngineObject.Destroy(body.gameObject);
        Steps(2);
        // The ball's logger went with its object, so only the zone is left to hear.
        Assert.Equal(["zone.Exit(ball)"], Trace.Lines);
        Assert.NotNull(zone);
    }

    [Fact]
    public void Character_controller_raises_triggers_without_a_body_and_the_matrix_can_block_them()
    {
        var zone = Box(Vector3.Zero, new Vector3(2, 2, 2), "zone");
        zone.isTrigger = true;
        zone.gameObject.AddComponent<PhysLog>().Tag = "zone";
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 0, -5);
        var cc = player.AddComponent<CharacterController>();
        Steps(1);
        // Moves the controller from z = -5 to the zone's centre. The player has no logger, so only
        // the zone's line is expected.
        cc.Move(new Vector3(0, 0, 5));
        Steps(1);
        Assert.Equal(["zone.Enter(player)"], Trace.Lines);

        Trace.Lines.Clear();
        Engine.Physics.IgnoreLayerCollision(0, 9);
        // The player is still inside the zone, but layers 0 and 9 now ignore each other, so the
        // next step ends the pair with an Exit.
        player.layer = 9;
        Steps(1);
        Assert.Equal(["zone.Exit(player)"], Trace.Lines);
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 0));
    }

    [Fact]
    public void Exceptions_in_a_callback_are_logged_and_the_others_still_run()
    {
        var (_, body) = Scene();
        // Joins the logger already on the ball, so one object has both a throwing and a working
        // handler for the same Enter.
        body.gameObject.AddComponent<Thrower>();
        body.transform.position = Vector3.Zero;
        var logs = Logged(() => Steps(1));
        Assert.Contains(logs, l => l.StartsWith("Exception:", StringComparison.Ordinal) || l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains("ball.Enter(zone)", Trace.Lines);
        Assert.Contains("zone.Enter(ball)", Trace.Lines);
    }

    private sealed class Thrower : Behaviour
    {
        private void OnTriggerEnter(Collider c) => throw new InvalidOperationException("boom " + c.name);
    }

    [Fact]
    public void Two_static_colliders_never_report()
    {
        // The boxes overlap fully and one is a trigger, but neither has a body or a character
        // controller, so no pair is reported.
        var a = Box(Vector3.Zero, Vector3.One, "a");
        a.isTrigger = true;
        a.gameObject.AddComponent<PhysLog>().Tag = "a";
        Box(Vector3.Zero, Vector3.One, "b");
        Steps(2);
        Assert.Empty(Trace.Lines);
    }
}

/// <summary>
/// Checks that a collider in 40 zones can be disabled without allocating and still gets one Exit
/// per zone at the next step.
/// </summary>
public class TriggerPairDropTests : PhysicsTest
{
    private sealed class ExitCount : Behaviour
    {
        public int Exits;
        private void OnTriggerExit(Collider c) => Exits++;
    }

    [Fact]
    public void A_limb_leaving_many_zones_at_once_allocates_nothing_and_every_zone_hears_its_exit()
    {
        // A limb in more zones than the first exit lists held: its disable queued past their size.
        const int ZONES = 40;
        for (var i = 0; i < ZONES; i++)
        {
            // Centres run from x = 0 to 0.39, so even the last zone reaches back to -0.61 and
            // holds the limb at the origin.
            var z = Box(new Vector3(i * 0.01f, 0, 0), new Vector3(2, 2, 2), "zone" + i);
            z.isTrigger = true;
        }
        var limb = Sphere(Vector3.Zero, 0.5f, "limb");
        limb.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var heard = limb.gameObject.AddComponent<ExitCount>();
        // a collider alone, far off, takes the same way once first: the runtime's own first-call costs are not the world's
        var alone = Sphere(new Vector3(0, 0, 50), 0.5f, "alone");
        alone.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        Steps(2);
        alone.enabled = false;
        alone.enabled = true;

        for (var round = 0; round < 2; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            limb.enabled = false;
            // Covers the disabling alone; the Exit callbacks come later, in the step below.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Steps(1);
            // The count is never reset: 40 after the first round, 80 after the second.
            Assert.Equal(ZONES * (round + 1), heard.Exits);

            before = GC.GetAllocatedBytesForCurrentThread();
            limb.enabled = true;
            var enabling = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first enabling may still allocate; from the second round on it must not.
            if (round > 0) Assert.Equal(0, enabling);
            // Lets the limb enter all the zones again, so that the next round has pairs to drop.
            Steps(2);
        }
    }
}

public class FirstContactTests : PhysicsTest
{
    private sealed class Warm : Behaviour
    {
        public int Enters;
        private void OnTriggerEnter(Collider c) => Enters++;
    }

    /// <summary>
    /// A class apart from Warm, so that its first Enter falls inside the measured frames.
    /// </summary>
    private sealed class Zone : Behaviour
    {
        public int Enters, Exits;
        private void OnTriggerEnter(Collider c) => Enters++;
        private void OnTriggerExit(Collider c) => Exits++;
    }

    [Fact]
    public void A_class_hears_its_first_contact_without_the_step_allocating()
    {
        // a zone of another class met first: the world's and the runtime's own first-contact costs are not the class's
        var warm = Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), "warm");
        warm.isTrigger = true;
        var warmHeard = warm.gameObject.AddComponent<Warm>();
        var zone = Box(new Vector3(10, 0, 0), new Vector3(2, 2, 2), "zone");
        zone.isTrigger = true;
        var heard = zone.gameObject.AddComponent<Zone>();
        var body = Sphere(Vector3.Zero, 0.5f, "body");
        body.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        Steps(2);
        Assert.Equal(1, warmHeard.Enters);
        // Halfway between the zones, which cover x from -1 to 1 and from 9 to 11, the body touches
        // neither.
        body.transform.position = new Vector3(5, 0, 0);
        Steps(2);

        body.transform.position = new Vector3(10, 0, 0);
        // Read after the move, so that only the frames that run the steps are measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Run(3);   // two steps or more at the fixed clock's 50 a second
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, heard.Enters);
        body.transform.position = new Vector3(5, 0, 0);
        Steps(1);
        Assert.Equal(1, heard.Exits);
    }
}
