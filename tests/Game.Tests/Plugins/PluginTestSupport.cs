using Rotmarch.Game.Plugins;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Plugins;

/// <summary>A headless run on the repo's content whose outside pages go to a list instead of a browser.</summary>
public abstract class PluginTest : CoreTest
{
    protected readonly List<string> Opened = new();

    protected PluginTest() => ExternalBrowser.Opener = url => { Opened.Add(url); return true; };
}
