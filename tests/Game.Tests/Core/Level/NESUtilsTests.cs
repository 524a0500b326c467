/*
 * Checks how NESUtils reads events and actions from attributes by reflection, and how the
 * controller validates wiring against them. The two sender classes exist only as material: their
 * attributes and signatures cover inherited events, a private action, a named one and parameters
 * that cannot be used. The last test is apart from this and covers playing an object's animation.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

[NESEvent("Base A", "Base B")]
public class ToolSenderBase : Behaviour
{
}

/// <summary>
/// Own events are listed before inherited ones, giving Own, Base A, Base B.
/// </summary>
[NESEvent("Own")]
public class ToolSender : ToolSenderBase
{
    [NESAction]
    public void Open() { }

    /// <summary>
    /// The first text is the name shown for the action, the second names the method that offers
    /// values for its parameter.
    /// </summary>
    [NESAction("Pick a name", "Offered")]
    private void Choose(string name) { }

    [NESAction]
    public void Kinds(DayOfWeek day) { }

    [NESAction]
    public void Two(int a, int b) { }

    public void NotAnAction() { }

    /// <summary>
    /// Found by the name given as text in the attribute on Choose, so renaming it breaks that link.
    /// </summary>
    private string[] Offered() => new[] { "north", "south" };
}

public class NESUtilsTests : LevelObjectTest
{
    [Fact]
    public void Events_and_actions_of_a_component_as_the_level_tools_see_them()
    {
        var s = Child<ToolSender>("S");
        var plain = Child<Recorder>("R");
        Assert.Equal(new[] { "Own", "Base A", "Base B" }, NESUtils.GetEvents(s));
        Assert.True(NESUtils.HasEvent(s, "Base B"));
        // Event names are compared with case.
        Assert.False(NESUtils.HasEvent(s, "own"));
        // A component without declared events gives null, not an empty array.
        Assert.Null(NESUtils.GetEvents(plain));
        Assert.Equal(new[] { "Open", "Choose", "Kinds", "Two" }, NESUtils.GetActions(s));
        Assert.Equal(new[] { "Open", "Pick a name", "Kinds", "Two" }, NESUtils.GetActionNames(s));
        Assert.False(NESUtils.HasActions(plain));
        Assert.Equal(new Component[] { s }, NESUtils.GetGameLogicEventComponents(s.gameObject));

        var anim = s.gameObject.AddComponent<Animation>();
        Assert.False(NESUtils.HasActions(plain.gameObject));
        Assert.True(NESUtils.IsWorkAroundComponent(anim));
        // Animation carries no action attributes of its own here and is listed only when
        // work-around components are asked for.
        Assert.Equal(new Component[] { s, anim }, NESUtils.GetGameLogicActionComponents(s.gameObject, true));
        Assert.Equal(new Component[] { s }, NESUtils.GetGameLogicActionComponents(s.gameObject));
    }

    /// <summary>
    /// Each row holds the action, whether it is usable, its parameter type and the offered values.
    /// Open succeeds with a null type because having no parameter is valid, while an unsupported
    /// type, two parameters or an unknown name fail.
    /// </summary>
    public static IEnumerable<object?[]> FirstParameters => new[]
    {
        new object?[] { "Open", true, null, null },
        new object?[] { "Choose", true, typeof(string), new[] { "north", "south" } },
        new object?[] { "Kinds", false, null, null },
        new object?[] { "Two", false, null, null },
        new object?[] { "Missing", false, null, null },
        new object?[] { "", false, null, null },
    };

    [Theory]
    [MemberData(nameof(FirstParameters))]
    public void First_parameter_of_an_action(string action, bool ok, Type? type, string[]? offered)
    {
        var s = Child<ToolSender>("S");
        Assert.Equal(ok, NESUtils.GetAction1stParameterInfo(s, action, out var t, out var names));
        Assert.Equal(type, t);
        Assert.Equal(offered, names);
    }

    [Fact]
    public void Derived_classes_are_listed_by_name()
    {
        Assert.Equal(new[] { typeof(ToolSender) }, NESUtils.GetDerivedClassTypes(typeof(ToolSenderBase)));
        Assert.Contains(typeof(NESController), NESUtils.GetDerivedClassTypes(typeof(Behaviour), false, new[] { typeof(NESController).Assembly }));
    }

    [Fact]
    public void The_check_reports_wiring_that_names_no_event_or_no_action()
    {
        var s = Child<ToolSender>("S");
        var target = Child<ToolSender>("T");
        var anim = target.gameObject.AddComponent<Animation>();
        Wire(s, "Own", Action(target, "Open"), Action(anim, "Play"), Action(target, "NotAnAction"), Action(anim, "Dance"));
        // ToolSender declares no On Enter, so this entry is wrong on the event side, while two of
        // the four actions above are wrong on the action side.
        Controller.m_GameLogicInteractions[0].m_Events.Add(new NESEventInfo { m_InComponent = s, m_Event = "On Enter" });
        Controller.OnValidate();
        Assert.Equal(1, LogCount("'NotAnAction', which is no action of ToolSender of 'T'"));
        Assert.Equal(1, LogCount("'Dance', which is no action of Animation"));
        Assert.Equal(1, LogCount("ToolSender of 'S' raises no event 'On Enter'"));
        // Exactly three errors in total shows that the valid Open and Play wirings are not
        // reported.
        Assert.Equal(3, LogCount("Error: NESController:"));
    }

    [Fact]
    public void PlayAnim_plays_the_default_clip_and_starts_no_sound()
    {
        var utils = Child<NesGameObjectUtils>("U");
        var go = utils.gameObject;
        var audio = go.AddComponent<AudioSource>();
        // With this off, a playing source could only have been started by PlayAnim.
        audio.playOnAwake = false;
        audio.clip = Sound("hum", 2f);
        var anim = go.AddComponent<Animation>();
        anim.clip = Clip("wave", 1f);
        anim.AddClip(anim.clip, "wave");
        var other = Clip("other", 1f);
        anim.AddClip(other, "other");
        Host.Frame();
        utils.PlayAnim();
        Host.Frame();
        Assert.True(anim.IsPlaying("wave"));
        Assert.False(anim.IsPlaying("other"));
        Assert.False(audio.isPlaying);
    }
}
