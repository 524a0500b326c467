using System.Collections;
using System.Numerics;
using System.Reflection;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

/// <summary>The clips and sounds the interaction objects play on their visuals.</summary>
public class InteractionClipTests : LevelObjectTest
{
    private static GameObject Visual(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<Animation>();
        return go;
    }

    /// <summary>
    /// A collectible with a clip of its own longer than the use, which no shipped one has (the lost badge of the
    /// street, without one, hides after the use: <see cref="StreetUsePointClipTests"/>); the use is the object's own call.
    /// </summary>
    [Fact]
    public void Collectible_plays_its_own_clip_and_hides_after_it_when_it_is_longer_than_the_use()
    {
        const float clipLength = 1.0f, hidesAfter = 1.0f;
        var zone = Child<GameZone>("Zone");
        var go = new GameObject("Skull");
        go.SetActive(false);
        go.transform.SetParent(zone.transform, false);
        var c = go.AddComponent<InteractionObjectCollectible>();
        c.colectibleID = 12;
        c.Visual = Visual("Mesh", go.transform);
        c.AnimationClip = Clip("spin", clipLength);
        c.UserAnimationClip = Clip("pick", 0.5f);
        PlayerPrefs.DeleteKey("Collectible12");
        go.SetActive(true);
        Host.Run(2);

        var start = Time.time;
        c.DoInteraction();
        Assert.True(c.Animation!.IsPlaying("spin"));
        Assert.Equal(1, PlayerPrefs.GetInt("Collectible12"));
        RunTo(start, hidesAfter - 0.05f);
        Assert.True(go.activeSelf);
        RunTo(start, hidesAfter + 0.05f);
        Assert.False(go.activeSelf);
        PlayerPrefs.DeleteKey("Collectible12");
    }
}

/// <summary>The clips, sounds and timings of the street's use points, used as the player uses them.</summary>
public class StreetUsePointClipTests : GameCoreTest
{
    private static IEnumerable<AudioClip> OneShots(AudioSource src) =>
        ((IEnumerable)typeof(AudioSource).GetField("m_OneShots", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(src)!)
        .Cast<object>().Select(v => (AudioClip)v.GetType().GetField("Clip")!.GetValue(v)!);

    /// <summary>
    /// The underpass carry mission, stepped at 20 frames a second. E at the fuse box throws its handle down by its clip,
    /// played once on the handle's own player, and a reset of the box puts the handle back up (nothing in a level resets
    /// its use points, so that is the box's own call). E at the weapon locker plays its take sound on the
    /// player and slides its lid back by its open clip, and the use ends half the fade-out time later, not before; a
    /// reset slides the lid shut again by its close clip; E at the lost badge keeps the find at once and
    /// hides the badge 0.1 s after the use's time (it has no clip of its own), not before.
    /// </summary>
    [Fact]
    public void Use_object_animates_its_visual_and_box_and_collectible_play_their_sounds_and_end_after_their_times()
    {
        Rotmarch.Engine.Random.InitState(52);
        StartMission("underpass", E_MissionType.CarryResources, "GamePlay1");
        UntilPlaying();
        Run.FrameTime = 1.0 / 20.0;
        var player = new Rotmarch.Game.Player.ScriptedPlayer(Step);
        var body = Rotmarch.Game.Player.ScriptedPlayer.Agent;
        var audio = body.GetComponent<AudioSource>()!;
        var script = ScriptedInput.Current;

        var fuse = EngineObject.FindObjectsOfType<InteractionObjectUse>().Single(o => o.name == "FuseBox");
        var handle = fuse.Visual!;
        var clip = fuse.AnimationClip!;
        Assert.Same(handle.GetComponent<Animation>(), fuse.Animation);
        Assert.Equal(WrapMode.Once, fuse.Animation!.wrapMode);
        Assert.Equal(fuse.UserAnimationClip!.name, fuse.GetUserAnimation());
        Assert.Equal(fuse.UserAnimationClip.length, fuse.UseTime, 5);
        var up = handle.transform.localPosition;
        Assert.True(player.WalkUpToUse(fuse), "the fuse box was not offered");
        script.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => !fuse.InteractionObjectUsable, 40), "E did not use the fuse box");
        Assert.True(fuse.Animation.IsPlaying(clip.name));
        Frames((int)MathF.Ceiling(clip.length * 20f) + 2);
        Assert.False(fuse.Animation.isPlaying);
        var down = handle.transform.localPosition;
        Assert.True(down.Y < up.Y - 0.25f, "the handle was not thrown: " + up + " to " + down);
        Assert.True(StepUntil(() => fuse.IsInteractionFinished && !body.BlackBoard.BusyAction, 100), "the fuse box's use did not end");
        fuse.Reset();
        Assert.Equal(up.Y, handle.transform.localPosition.Y, 4);
        Assert.True(fuse.InteractionObjectUsable);

        var locker = EngineObject.FindObjectsOfType<InteractionWeaponBox>().Single(o => o.name == "WeaponLocker");
        Assert.NotNull(locker.SoundTake);
        Assert.True(player.WalkUpToUse(locker), "the weapon locker was not offered");
        Assert.DoesNotContain(locker.SoundTake, OneShots(audio));
        var lid = locker.transform.Find("Lid")!;
        var shut = lid.localPosition;
        script.TapKey(KeyCode.E);
        // the player's use rests for five seconds after the fuse box's; the key pressed meanwhile is kept until then
        Assert.True(StepUntil(() => !locker.InteractionObjectUsable, 140), "E did not use the weapon locker");
        var used = Time.time;
        Assert.Contains(locker.SoundTake, OneShots(audio));
        Assert.True(locker.Animation!.IsPlaying(locker.AnimOpen!.name));
        while (Time.time - used < locker.FadeOutTime / 2f - 0.01f)
        {
            Assert.False(locker.IsInteractionFinished, "the locker's use ended early");
            Step();
        }
        Assert.True(StepUntil(() => locker.IsInteractionFinished, 2), "the locker's use did not end");
        Assert.True(StepUntil(() => !body.BlackBoard.BusyAction, 100));
        Assert.True(StepUntil(() => !locker.Animation.isPlaying, (int)MathF.Ceiling(locker.AnimOpen.length * 20f) + 2), "the open clip played on");
        Assert.True(Vector3.Distance(lid.localPosition, shut) > 0.4f, "the lid did not slide back: " + lid.localPosition);
        locker.Reset();
        Assert.True(locker.Animation.IsPlaying(locker.AnimClose!.name));
        Assert.True(locker.InteractionObjectUsable);
        Frames((int)MathF.Ceiling(locker.AnimClose.length * 20f) + 2);
        Assert.True(Vector3.Distance(lid.localPosition, shut) < 1e-3f, "the lid did not shut: " + lid.localPosition);

        var badge = EngineObject.FindObjectsOfType<InteractionObjectCollectible>().Single(o => o.name == "LostBadge");
        Assert.Null(badge.AnimationClip);
        Assert.False(InteractionObjectCollectible.CollectibleFound(badge.colectibleID));
        Assert.True(player.WalkUpToUse(badge), "the lost badge was not offered");
        script.TapKey(KeyCode.E);
        // the player's use rests for five seconds after the locker's; the key pressed meanwhile is kept until then
        Assert.True(StepUntil(() => !badge.InteractionObjectUsable, 140), "E did not pick up the badge");
        used = Time.time;
        Assert.True(InteractionObjectCollectible.CollectibleFound(badge.colectibleID));
        Assert.True(badge.Audio!.isPlaying);
        var hides = badge.UseTime + 0.1f;
        while (Time.time - used < hides - 0.01f)
        {
            Assert.True(badge.gameObject.activeSelf, "the badge hid early");
            Step();
        }
        Assert.True(StepUntil(() => !badge.gameObject.activeSelf, 2), "the badge did not hide");
    }
}
