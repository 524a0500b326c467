namespace Rotmarch.Game.Cloud;

/// <summary>The cloud queue as the city sees it until the cloud client is in: nothing is uploaded.</summary>
public partial class GameCloudManager : Behaviour
{
    public static object? SendPPIToCloud(string inPPIInJSON) => null;
}
