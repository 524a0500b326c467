/*
 * Plays scripted keys into DesktopKeyboard, group by group, and checks the text, the closing state
 * and the busy flag, which stays on for a short time after the keyboard is done.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Cloud.Hub;

public sealed class DesktopKeyboardTests : CoreTest
{
    [Theory]
    // starting text, keys typed frame by frame ("\b" backspace, "\n" Enter, "\e" Escape), text taken, cancelled
    [InlineData("", "zed|hun|\b|ter\n", "zedhuter", false)]
    [InlineData("old", "\b|\b|x|\n", "ox", false)]
    [InlineData("keep", "abc|\e", "keep", true)]
    public void Typed_keys_edit_the_text_and_enter_or_escape_close_it(string start, string frames, string text, bool cancelled)
    {
        var k = DesktopKeyboard.Open(start, OnScreenKeyboardType.Default, secure: true, "Enter password")!;
        Assert.Null(DesktopKeyboard.Open("", OnScreenKeyboardType.Default, false, ""));   // one at a time
        foreach (var frame in frames.Split('|'))
        {
            // Keys of one group arrive together, so "ter\n" shows that typed letters are taken in
            // before Enter closes the keyboard.
            foreach (var c in frame)
            {
                if (c == '\b') ScriptedInput.Current.TapKey(KeyCode.Backspace);
                else if (c == '\n') ScriptedInput.Current.TapKey(KeyCode.Return);
                else if (c == '\u001b') ScriptedInput.Current.TapKey(KeyCode.Escape);
                else ScriptedInput.Current.Type(c.ToString());
            }
            Host.Frame();
            Host.Frame();
        }
        Assert.True(k.done);
        Assert.Equal(cancelled, k.wasCanceled);
        // An accepted keyboard still reports active after it is done; cancelling clears the flag.
        Assert.Equal(!cancelled, k.active);
        if (!cancelled) Assert.Equal(text, k.text);
        Assert.True(DesktopKeyboard.busy);
        Host.Frame();
        Host.Frame();
        Assert.False(DesktopKeyboard.busy);
    }
}
