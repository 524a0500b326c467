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

    private static int OneShots(AudioSource src) =>
        ((ICollection)typeof(AudioSource).GetField("m_OneShots", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(src)!).Count;

    [Fact]
    public void Use_object_animates_its_visual_and_reset_poses_it_back()
    {
        var go = new GameObject("Lever");
        go.SetActive(false);
        go.transform.SetParent(Root.transform, false);
        var use = go.AddComponent<InteractionObjectUse>();
        use.Visual = Visual("Handle", go.transform);
        use.AnimationClip = Clip("pull", 0.5f);
        use.UserAnimationClip = Clip("use", 1f);
        go.SetActive(true);
        Host.Run(2);
        Assert.Same(use.Visual.GetComponent<Animation>(), use.Animation);
        Assert.Equal(WrapMode.Once, use.Animation!.wrapMode);

        use.DoInteraction();
        Assert.True(use.Animation.IsPlaying("pull"));
        Host.Run(45);
        Assert.Equal(1f, use.Visual.transform.localPosition.X, 3);
        use.Reset();
        Assert.False(use.Animation.isPlaying);
        Assert.Equal(0f, use.Visual.transform.localPosition.X, 5);
        Assert.Equal("use", use.GetUserAnimation());
        Assert.Equal(1f, use.UseTime, 5);
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]   // its own clip is longer than the use
    [InlineData(0.1f, 0.6f)]   // shorter: the use time plus 0.1 s
    public void Collectible_plays_its_clip_and_hides_after_the_longer_of_clip_and_use(float clipLength, float hidesAfter)
    {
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

    [Fact]
    public void Weapon_box_opens_with_the_take_sound_and_closes_on_reset()
    {
        var agentAudio = PlayerAgent.gameObject.AddComponent<AudioSource>();
        var go = new GameObject("Box");
        go.transform.SetParent(Root.transform, false);
        go.AddComponent<Animation>();
        var box = go.AddComponent<InteractionWeaponBox>();
        box.Weapon = Rotmarch.Game.Player.E_WeaponID.None;
        box.AnimOpen = Clip("open", 0.4f);
        box.AnimClose = Clip("close", 0.4f);
        box.SoundTake = Sound("take", 0.5f);
        box.FadeOutTime = 0.2f;
        Host.Run(2);

        box.DoInteraction();
        Assert.Equal(1, OneShots(agentAudio));
        Assert.True(box.Animation!.IsPlaying("open"));
        Assert.False(box.IsInteractionFinished);
        Host.Run(8);
        Assert.True(box.IsInteractionFinished);
        box.Reset();
        Assert.True(box.Animation.IsPlaying("close"));
        Assert.True(box.InteractionObjectUsable);
    }
}
