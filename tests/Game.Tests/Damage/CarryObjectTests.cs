/*
 * Checks how a carried object moves between hidden, waiting, carried and delivered, and what it
 * logs when its trigger children are incomplete. Crate builds the hierarchy, and the tests then
 * drive it through Deactivate, Activate, PickUp and PutDown in that order. After each call the
 * state, the callbacks and the three display objects reduced by Shown are compared, so every
 * assertion depends on the calls before it.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Damage;

public class CarryObjectTests : CoreTest
{
    /// <summary>
    /// The root stays inactive until children, sounds and Instances are set, so the component wakes
    /// on a complete hierarchy. At most two triggers can be asked for, because the name array has
    /// two entries.
    /// </summary>
    private static CarryCVObject Crate(int instances, bool sourceFirst = true, int triggers = 2)
    {
        var go = new GameObject("Crate");
        go.SetActive(false);
        var names = sourceFirst ? new[] { "Source", "Target" } : new[] { "Target", "Source" };
        for (var i = 0; i < triggers; i++)
        {
            var t = new GameObject(names[i]);
            t.transform.SetParent(go.transform, false);
            t.AddComponent<CarryCVObjectTrigger>();
            foreach (var child in names[i] == "Source" ? new[] { "Box" } : new[] { "Target", "Box" })
                new GameObject(child).transform.SetParent(t.transform, false);
        }
        go.AddComponent<AudioSource>().playOnAwake = false;
        var c = go.AddComponent<CarryCVObject>();
        c.Instances = instances;
        c.PickUpSound = AudioClip.Create("up", 44100, 1, 44100, false);
        c.PutDownSound = AudioClip.Create("down", 44100, 1, 44100, false);
        go.SetActive(true);
        return c;
    }

    private static (bool Source, bool Delivered, bool Target) Shown(CarryCVObject c) =>
        (c.m_PickUp_Box!.activeSelf, c.m_PutDown_Box!.activeSelf, c.m_PutDown_Target!.activeSelf);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_carried_object_shows_its_state_and_offers_a_second_delivery_with_both_boxes(bool sourceFirst)
    {
        var c = Crate(2, sourceFirst);
        // Both child orders must give the Source trigger here, so the pick-up side cannot be
        // decided by position among the children.
        Assert.Equal("Source", c.m_PickUpTrigger!.name);
        var picked = new List<string>();
        c.Deactivate();
        Assert.Equal((false, false, false), Shown(c));
        Assert.False(c.m_PickUpTrigger.gameObject.activeSelf);

        c.Activate(o => picked.Add("up"), o => picked.Add("down"));
        Assert.Equal((true, false, false), Shown(c));
        c.PutDown();   // not carrying: nothing
        Assert.Empty(picked);
        c.PickUp();
        Assert.Equal((false, false, true), Shown(c));
        var audio = c.GetComponent<AudioSource>()!;
        Assert.Same(c.PickUpSound, audio.clip);
        // Silencing the first sound by hand means isPlaying can only become true again if the
        // second PickUp starts it.
        audio.Stop();
        c.PickUp();   // already carrying: no second sound or call
        Assert.False(audio.isPlaying);
        c.PutDown();
        Assert.Equal(CarryCVObject.State.FINISHED, c.m_State);
        Assert.Equal((false, true, false), Shown(c));
        Assert.Equal(1, c.UsableInstances());
        Assert.Equal(new[] { "up", "down" }, picked);

        // One of the two instances is used up, so a second round is possible: the first delivery
        // stays visible while a new box waits at the source.
        c.Activate(o => { }, o => { });
        Assert.Equal(CarryCVObject.State.FINISHED_INIT, c.m_State);
        Assert.Equal((true, true, false), Shown(c));
    }

    [Fact]
    public void A_carried_object_without_two_triggers_is_reported()
    {
        var lines = new List<string>();
        Debug.LogCallback cb = (text, _, _) => lines.Add(text);
        Debug.logMessageReceived += cb;
        // The log event is static, so the handler is removed even when Crate throws; otherwise it
        // would keep collecting lines from later tests.
        try { Crate(1, triggers: 1); }
        finally { Debug.logMessageReceived -= cb; }
        Assert.Contains("CarryCVObject name: Crate -  expected 2 CarryCVObjectTrigger child objects, found 1", lines);
    }
}
