using Rotmarch.Engine.Hosting;

namespace Rotmarch.Game.Gui;

/// <summary>Registers the GUI's texture and material loaders at every engine boot.</summary>
public sealed class GuiModule : IEngineModule
{
    public void Boot(EngineOptions options)
    {
        GuiAssets.RegisterReadAhead();
        GuiAssets.EnsureLoaders();
    }
}
