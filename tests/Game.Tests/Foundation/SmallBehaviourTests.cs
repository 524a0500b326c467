/*
 * Runs several small scene behaviours in a live engine host: starting effects on enable, spinning,
 * following the camera, bobbing on a sine and hiding blood. Each test builds its objects, advances
 * frames with Host.Run and compares transforms, playback or active flags. Time scale, the blood
 * option and the list of blood objects are static, so tests that change them restore them inline
 * or through Dispose.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Menus;
using Xunit;

namespace Rotmarch.Game.Tests.Foundation;

/// <summary>A clip player stand-in found by its engine name.</summary>
public sealed class Animation : Behaviour
{
    /// <summary>
    /// Counting the calls shows not only that a clip was started or stopped but also that it
    /// happened just once.
    /// </summary>
    public int Plays, Stops;
    public bool Play() { Plays++; return true; }
    public void Stop() => Stops++;
}

public class SmallBehaviourTests : FoundationEngineTest
{
    /// <summary>
    /// The position is set before LookAt, because the viewing direction is worked out from where
    /// the camera stands.
    /// </summary>
    private static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return cam;
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    public void PlayOnEnableStartsAndStopsOnlyWhatItsFlagsName(bool anim, bool audio, bool particles)
    {
        var go = new GameObject("Fx");
        // Inactive while it is assembled, so the first enable already sees the flags chosen below.
        go.SetActive(false);
        var clip = go.AddComponent<Animation>();
        var source = go.AddComponent<AudioSource>();
        // With play on awake left on, the source could start by itself and hide a flag that is
        // ignored.
        source.playOnAwake = false;
        source.loop = true;
        source.clip = AudioClip.Create("tone", 44100, 1, 44100, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        var poe = go.AddComponent<PlayOnEnable>();
        poe.PlayAnimation = anim;
        poe.PlayAudio = audio;
        poe.PlayParticle = particles;

        go.SetActive(true);
        Host.Run(1);
        Assert.Equal(anim ? 1 : 0, clip.Plays);
        Assert.Equal(audio, source.isPlaying);
        Assert.Equal(particles, ps.isPlaying);

        go.SetActive(false);
        // The clip is stopped only if its flag is set, so an unflagged animation sees neither
        // call.
        Assert.Equal(anim ? 1 : 0, clip.Stops);
        Assert.False(source.isPlaying);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void PlayOnEnableWithoutTheComponentsDoesNothing()
    {
        var go = new GameObject("Bare");
        var poe = go.AddComponent<PlayOnEnable>();
        poe.PlayAnimation = poe.PlayAudio = poe.PlayParticle = true;
        // The object was active when the component was added, before the flags were set. Toggling
        // enabled runs the enable step again with all three on.
        poe.enabled = false;
        poe.enabled = true;
        Host.Run(1);
        Assert.DoesNotContain(Log, l => l.type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// A cube brings a renderer with it, which the visibility check depends on.
    /// </summary>
    private RotateObject Spinner(Vector3 at, float multiplier = 1f)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = at;
        var r = go.AddComponent<RotateObject>();
        r.m_RotationSpeedY = 90f;
        r.SpeedMultiplier = multiplier;
        return r;
    }

    [Fact]
    public void RotateObjectTurnsOnRealTimeWhileVisible()
    {
        MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var r = Spinner(Vector3.Zero);
        Host.Run(2); // visible from the first drawn frame on
        var before = r.transform.eulerAngles.Y;
        // On scaled time the 30 frames would turn the cube by only 22.5°, not 45°.
        Time.timeScale = 0.5f;
        Host.Run(30);
        Time.timeScale = 1f;
        // 30 frames of 1/60 s unscaled at 90°/s, not slowed by the time scale
        Assert.Equal(before + 45f, r.transform.eulerAngles.Y, 2);
    }

    [Theory]
    [InlineData("off screen")]
    [InlineData("paused")]
    [InlineData("multiplier 0")]
    public void RotateObjectStandsStill(string why)
    {
        MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
        // The camera stands at z = -5 and looks towards the origin, so z = -50 is behind it.
        var r = Spinner(why == "off screen" ? new Vector3(0, 0, -50) : Vector3.Zero, why == "multiplier 0" ? 0f : 1f);
        Host.Run(2);
        var before = r.transform.rotation;
        // Half speed does not slow the rotation, as the test above shows, but a scale of exactly 0
        // must stop it.
        if (why == "paused") Time.timeScale = 0f;
        Host.Run(20);
        Time.timeScale = 1f;
        Assert.Equal(before, r.transform.rotation);
        if (why == "off screen") Assert.False(r.GetComponent<Renderer>()!.isVisible);
    }

    /// <summary>
    /// Normally y is the camera's 10 plus the offset 1. With horizontalOnly the object keeps its
    /// own 7, and the offset's y is ignored too.
    /// </summary>
    [Theory]
    [InlineData(false, 11f)]
    [InlineData(true, 7f)]
    public void CamRelativePosFollowsTheCameraAfterItMoved(bool horizontalOnly, float expectedY)
    {
        var cam = MainCamera(new Vector3(1, 10, 2), Vector3.Zero);
        var mover = cam.gameObject.AddComponent<CameraMover>();
        var go = new GameObject("Sky");
        go.transform.position = new Vector3(0, 7, 0);
        var crp = go.AddComponent<CamRelativePos>();
        crp.m_Offset = new Vector3(0, 1, 3);
        crp.m_HorizontalOnly = horizontalOnly;
        Host.Run(1);
        // the camera moved in Update; the object follows in the same frame
        Assert.Equal(new Vector3(1 + mover.Step, expectedY, 5), go.transform.position);
    }

    /// <summary>
    /// Moves the camera once per frame in Update. If the follower ran before it, x would come out
    /// as 1 instead of 5.
    /// </summary>
    private sealed class CameraMover : Behaviour
    {
        public float Step = 4f;
        private void Update() => transform.position += new Vector3(Step, 0, 0);
    }

    /// <summary>
    /// Without a camera to follow, neither the position nor the offset may be touched.
    /// </summary>
    [Fact]
    public void CamRelativePosWithoutMainCameraStays()
    {
        var go = new GameObject("Sky");
        go.transform.position = new Vector3(3, 4, 5);
        go.AddComponent<CamRelativePos>().m_Offset = Vector3.One;
        Host.Run(3);
        Assert.Equal(new Vector3(3, 4, 5), go.transform.position);
    }

    [Fact]
    public void SineMoverBobsAboutItsStartingPlaceOnGameTime()
    {
        var go = new GameObject("Bob");
        go.transform.position = new Vector3(1, 2, 3);
        var s = go.AddComponent<SineMover>();
        s.m_SineAmplitudeY = 0.5f;
        s.m_SineFreqY = 2f;
        s.m_SineAmplitudeX = 1f;
        s.m_SineFreqX = 3f;
        Host.Run(40);
        var t = Time.time;
        // The starting position is the centre, and each axis has its own amplitude and frequency.
        // Z has no amplitude set, so it stays at 3.
        var expected = new Vector3(1 + MathF.Sin(t * 3f), 2 + 0.5f * MathF.Sin(t * 2f), 3);
        Assert.True(Vector3.Distance(expected, go.transform.position) < 1e-4f, go.transform.position + " vs " + expected);
        // paused: game time stands, so does the object
        Time.timeScale = 0f;
        var held = go.transform.position;
        Host.Run(10);
        Time.timeScale = 1f;
        Assert.Equal(held, go.transform.position);
    }

    /// <summary>
    /// These statics outlive the test object. Left as they are, a later test would start with blood
    /// off or with objects from this one.
    /// </summary>
    public override void Dispose()
    {
        GuiOptions.ShowBlood = true;
        DisableBlood.Objects = null;
        base.Dispose();
    }

    [Fact]
    public void BloodMadeWhileBloodIsOffStartsHiddenAndShowsWhenSwitchedOn()
    {
        GuiOptions.ShowBlood = false;
        var a = new GameObject("BloodA"); a.AddComponent<DisableBlood>();
        var b = new GameObject("BloodB"); b.AddComponent<DisableBlood>();
        Host.Run(1);
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
        // Hidden objects must stay in the list, otherwise ApplyBloodSettings could not find them
        // to show them again.
        Assert.Equal(2, DisableBlood.Objects!.Count);

        GuiOptions.ShowBlood = true;
        DisableBlood.ApplyBloodSettings();
        Assert.True(a.activeSelf);
        Assert.True(b.activeSelf);

        GuiOptions.ShowBlood = false;
        DisableBlood.ApplyBloodSettings();
        Assert.False(a.activeSelf || b.activeSelf);
    }

    [Fact]
    public void BloodSwitchedOnAgainWhileOptionIsOffHidesEveryBloodObject()
    {
        var a = new GameObject("BloodA"); a.AddComponent<DisableBlood>();
        var b = new GameObject("BloodB"); b.AddComponent<DisableBlood>();
        Host.Run(1);
        Assert.True(a.activeSelf && b.activeSelf);
        GuiOptions.ShowBlood = false;
        // No settings call follows the option change. Re-enabling a is what applies it, and b,
        // which was not touched, must be hidden as well.
        a.SetActive(false);
        a.SetActive(true);
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
    }

    [Fact]
    public void TheLastBloodObjectDestroyedDropsTheList()
    {
        var a = new GameObject("BloodA"); a.AddComponent<DisableBlood>();
        var b = new GameObject("BloodB"); b.AddComponent<DisableBlood>();
        Host.Run(1);
        EngineObject.Destroy(a);
        // The frame lets the destruction take effect before the list is inspected.
        Host.Run(1);
        Assert.Single(DisableBlood.Objects!);
        EngineObject.Destroy(b);
        Host.Run(1);
        // The list becomes null rather than empty, so the call below checks that applying the
        // settings copes with no list.
        Assert.Null(DisableBlood.Objects);
        DisableBlood.ApplyBloodSettings();
    }
}
