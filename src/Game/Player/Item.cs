using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Player;

/// <summary>A gadget the player carries; here what a spawned gadget is started with.</summary>
public partial class Item
{
    public class InitData
    {
        public AgentHuman? Owner;
        public Vector3 Pos;
        public Vector3 Dir;
    }
}
