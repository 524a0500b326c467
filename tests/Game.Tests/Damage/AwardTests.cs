/*
 * Checks when a money award is collected, when it pays and how much. The constructor sets up a
 * level, a player at the origin, the static Player.Instance and a main camera; Money then places
 * an award at an offset from the player. Collecting and paying are two steps: Collected turns true
 * first, and the payment comes with the award's object being switched off. Bags turns the round's
 * money into the unit in which the tests count.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Agents;

namespace Rotmarch.Game.Tests.Damage;

public class AwardTests : AgentWorld
{
    private readonly AgentHuman m_Player;
    private readonly Camera m_Camera;

    public AwardTests()
    {
        Level();
        m_Player = PlayerAgent(Vector3.Zero);
        Rotmarch.Game.Player.Player.Instance = m_Player.GetComponent<ComponentPlayer>();
        // An existing main camera is reused; a new one needs the MainCamera tag, or Camera.main
        // would not find it.
        m_Camera = Camera.main ?? new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
    }

    private Award_Money Money(Vector3 offset, float delay = 0f, AudioClip? sound = null)
    {
        var go = new GameObject("Briefcase");
        // Inactive while it is being built, so that the award first runs with its root object,
        // delay and sound in place.
        go.SetActive(false);
        go.transform.position = m_Player.Position + offset;
        var a = go.AddComponent<Award_Money>();
        a.m_RootObject = go;
        a.m_PickupDelay = delay;
        if (sound is not null)
        {
            // Otherwise the sound could start when the object is switched on, before the pickup.
            go.AddComponent<AudioSource>().playOnAwake = false;
            a.m_OnPickupSound = sound;
        }
        go.SetActive(true);
        return a;
    }

    /// <summary>
    /// Money per zombie is one bag, so at 50 a zombie 500 would be 10 bags. The floor of 1 keeps
    /// the division from failing on zero.
    /// </summary>
    private int Bags => Game.PlayerPersistentInfo.roundMoney / Math.Max(1, Rotmarch.Game.Core.GameplayData.Instance.MoneyPerZombie());

    [Theory]
    [InlineData(0f, 1f, 1f, true)]
    [InlineData(0f, 2f, 0.5f, true)]
    [InlineData(0f, 2.1f, 0.5f, false)]      // too high above the player
    [InlineData(0f, -0.2f, 0.5f, false)]     // too far below
    [InlineData(0f, 0.5f, -1f, false)]       // behind the view
    [InlineData(0f, 0.5f, 1.6f, false)]      // out of reach
    [InlineData(0f, 0.1f, 1.4f, false)]      // seen edge-on: more than 70 degrees off its own up
    public void An_award_is_collected_only_close_in_view_and_from_above(float x, float y, float z, bool collected)
    {
        // Without rotation the camera looks along +Z, so the sign of z decides between in view and
        // behind.
        m_Camera.transform.rotation = Quaternion.Identity;
        var before = Bags;
        var a = Money(new Vector3(x, y, z));
        Host.Run(30);
        Assert.Equal(collected, a.Collected);
        Assert.Equal(collected, !a.gameObject.activeSelf);
        if (collected) Assert.InRange(Bags - before, 8, 12);
        else Assert.Equal(before, Bags);
    }

    [Fact]
    public void The_reward_comes_when_the_pickup_sound_ends_if_that_is_before_the_delay()
    {
        m_Camera.transform.rotation = Quaternion.Identity;
        var before = Bags;
        // 44100 samples at 44100 a second make a one-second sound, well short of the 5 s delay, so
        // the time of payment shows which of the two ended the wait.
        var a = Money(new Vector3(0f, 1f, 1f), 5f, AudioClip.Create("ding", 44100, 1, 44100, false));
        Assert.True(Host.RunUntil(() => a.Collected, 30));
        var start = Time.time;
        Assert.Equal(before, Bags);
        Assert.True(Host.RunUntil(() => !a.gameObject.activeSelf, 200));
        Assert.InRange(Time.time - start, 0.9f, 1.2f);
        Assert.InRange(Bags - before, 8, 12);
        Host.Run(400);   // past the delay: paid once only
        Assert.InRange(Bags - before, 8, 12);
    }

    [Fact]
    public void A_money_award_pays_each_whole_number_of_bags_in_its_range_and_nothing_without_a_player()
    {
        // Fifty units away the award is out of reach, so only the direct calls below pay.
        var a = Money(new Vector3(0f, 0f, 50f));
        var seen = new HashSet<int>();
        // Enough draws that, if the five amounts are about equally likely, missing one of them is
        // practically impossible.
        for (var i = 0; i < 200; i++)
        {
            var before = Bags;
            a.OnPickedUp();
            seen.Add(Bags - before);
        }
        Assert.Equal(new[] { 8, 9, 10, 11, 12 }, seen.OrderBy(n => n));

        Rotmarch.Game.Player.Player.Instance = null;
        var b = Bags;
        a.OnPickedUp();
        Assert.Equal(b, Bags);
    }
}
