using Rotmarch.Game.Core;

namespace Rotmarch.Game.Ads;

public partial class Advertisement
{
    /// <summary>The result of the last mission whose result dialogs have closed.</summary>
    public MissionResult.Type LastMissionResult { get; set; } = MissionResult.Type.NONE;
}
