using System.Collections;
using Rotmarch.Plugins;

namespace Rotmarch.Game.Plugins;

/// <summary>The storage permissions the expansion files need: retry and settings dialogs on a refusal, and file probes.</summary>
public static class AndroidPermissions
{
    public const string TEXT_ERROR_TITLE = "Permissions error";
    public const string TEXT_DENIED = "Please confirm these permissions since they are needed to run the game.";
    public const string TEXT_RETRY = "Retry";
    public const string TEXT_SETTINGS = "Show settings";
    public const string TEXT_CLOSE = "Close app";

    public static readonly string[] OBB_PERMISSIONS = { Permissions.WRITE_EXTERNAL_STORAGE, Permissions.READ_EXTERNAL_STORAGE };

    /// <summary>The last request ended with every permission granted.</summary>
    public static bool LastRequestState
    {
        get => RunState.Share<PerRun>().LastRequestState;
        set => RunState.Share<PerRun>().LastRequestState = value;
    }

    private sealed class PerRun
    {
        public bool LastRequestState;
    }

    /// <summary>The desktop keeps its expansion files with the game, so the request succeeds at once.</summary>
    public static IEnumerator RequestObbFilePermissions()
    {
        LastRequestState = true;
        yield break;
    }

    public static void RequestPermissionResponse(List<EPermissionState> states)
    {
        switch (GetWorstState(states))
        {
            case EPermissionState.Blocked:
                Connector.ShowSettingsDialog(TEXT_ERROR_TITLE, TEXT_DENIED, TEXT_SETTINGS, TEXT_CLOSE, TryPermissionRequestAgain);
                break;
            case EPermissionState.Denied:
                Connector.ShowRetryDialog(TEXT_ERROR_TITLE, TEXT_DENIED, TEXT_RETRY, TEXT_CLOSE, TryPermissionRequestAgain);
                break;
            default:
                LastRequestState = true;
                break;
        }
    }

    public static EPermissionState GetWorstState(List<EPermissionState> states)
    {
        var worst = EPermissionState.Granted;
        foreach (var s in states)
            if (s > worst) worst = s;
        return worst;
    }

    public static void TryPermissionRequestAgain(bool positive)
    {
        if (positive) Connector.RequestPermission("", "", OBB_PERMISSIONS, RequestPermissionResponse);
        else LastRequestState = false;
    }

    public static bool IsFileReadable(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            f.ReadByte();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            Debug.Log("RRR: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes and deletes one probe file in the folder. An existing "test.tmp" is the owner's and is left alone:
    /// the probe then uses a name of its own.
    /// </summary>
    public static bool IsDirectoryWritable(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            var probe = Path.Combine(path, "test.tmp");
            if (File.Exists(probe)) probe = Path.Combine(path, "test-" + Guid.NewGuid().ToString("N") + ".tmp");
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) f.WriteByte(1);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            Debug.Log("WWW: " + e.Message);
            return false;
        }
    }
}
