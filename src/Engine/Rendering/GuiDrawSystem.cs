using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>A backend that draws the immediate-mode GUI over the frame.</summary>
internal interface IGuiRenderBackend
{
    /// <summary>Draws <paramref name="count"/> commands of <paramref name="list"/> in the order of <paramref name="order"/>.</summary>
    void DrawGui(GuiDrawList list, int[] order, int count);
}

/// <summary>
/// After the GUI passes: hands the repaint pass's commands to the backend, higher GUI depths first so lower ones
/// land on top (ties keep the order they were recorded in). Headless, the list just stays recorded.
/// </summary>
internal sealed class GuiDrawSystem : EngineSystem
{
    private int[] m_Order = new int[64];

    // after the GUI passes (1000)
    public override int Order => 1100;

    public override void Boot(EngineOptions options) => Resources.AddLoader(new FontLoader());

    public override void Render()
    {
        if (EngineLoop.Backend is not IGuiRenderBackend backend) return;
        var list = ImGui.DrawList;
        var n = list.Commands.Count;
        if (n == 0) return;
        if (m_Order.Length < n) m_Order = new int[n * 2];
        SortByDepth(list.Commands, m_Order);
        backend.DrawGui(list, m_Order, n);
    }

    /// <summary>Fills <paramref name="order"/> with command indices, higher depth first, ties in recorded order.</summary>
    internal static void SortByDepth(List<GuiDrawCommand> cmds, int[] order)
    {
        for (var i = 0; i < cmds.Count; i++)
        {
            var d = cmds[i].Depth;
            var j = i - 1;
            while (j >= 0 && cmds[order[j]].Depth < d) { order[j + 1] = order[j]; j--; }
            order[j + 1] = i;
        }
    }
}
