/*
 * Starts a headless engine on the repository's content, loads the WidgetGallery scene and runs ten
 * steps, then checks that no warning, error or exception was logged and that the widgets hold the
 * expected sprites, values and states. The engine loop, the log hook and the current GUI device
 * are static state, so they are set up before the scene loads and put back in the finally block
 * even when a check fails.
 */
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Gui;

/// <summary>The widget gallery scene loads cleanly and every text and control in it draws.</summary>
public class LabelGallerySceneTests
{
    [Fact]
    public void GalleryLoadsAndDrawsItsWidgets()
    {
        // The loop is static, so one left running by an earlier test has to stop before this host
        // starts its own.
        if (EngineLoop.IsRunning) EngineLoop.Shutdown();
        var problems = new List<string>();
        Debug.LogCallback hook = (text, _, type) => { if (type is LogType.Error or LogType.Warning or LogType.Exception) problems.Add(type + ": " + text); };
        var host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = CoreTest.RepoContent });
        // Hooked before the load, so that messages raised while the scene is being built are
        // caught too.
        Debug.logMessageReceived += hook;
        GuiDevice.Current = new ScriptedGuiDevice(1280, 720);
        try
        {
            SceneManager.LoadScene("WidgetGallery");
            host.Run(10);
            Assert.Empty(problems);
            var labels = EngineObject.FindObjectsOfType<GUIBase_Label>();
            Assert.True(labels.Length > 20);
            // Hidden labels are skipped; a visible one without sprites fails under its object's
            // name.
            foreach (var l in labels)
                if (l.Widget!.IsVisible()) Assert.True(l.Widget.m_Sprite is { Length: > 0 }, l.gameObject.name);
            var area = EngineObject.FindObjectsOfType<GUIBase_TextArea>().Single();
            Assert.True(area.Widget!.m_Sprite!.Length > 50);
            var list = EngineObject.FindObjectsOfType<GUIBase_List>().Single();
            Assert.Equal(3, list.numOfLines);
            var number = EngineObject.FindObjectsOfType<GUIBase_Number>().Single();
            Assert.InRange(number.Value, 1000, 1010);
            var down = EngineObject.FindObjectsOfType<GUIBase_Button>().Single(b => b.gameObject.name == "ButtonDown");
            Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_BUTTON_DOWN, down.CurrentState);
            // The document names its idle loop by resource: a content clip, posed by the platform.
            var idle = EngineObject.FindObjectsOfType<GUIBase_Button>().Single(b => b.gameObject.name == "ButtonIdle");
            Assert.Same(Resources.Load<AnimationClip>("clips/gui_button_pulse"), idle.idleAnimationLoop);
            // The check above only proves that the clip is assigned. These steps let it play, and
            // a scale still at 1 would mean that nothing poses the button.
            host.Run(20);
            Assert.NotEqual(1f, idle.transform.localScale.X);
        }
        finally
        {
            Debug.logMessageReceived -= hook;
            GuiDevice.Current = new ScriptedGuiDevice();
            EngineLoop.Shutdown();
        }
    }
}
