namespace Rotmarch.Game.Ads;

/// <summary>What the game keeps of push messaging.</summary>
public static class Firebase
{
    /// <summary>The last push-messaging token.</summary>
    public static string Token = "";
}

/// <summary>
/// The push-messaging wrapper. No messaging service is reachable here, so the stand-in hands out a device-local
/// token one frame after <see cref="Initialize"/> and remembers the topics.
/// </summary>
public class FirebaseMessaging
{
    public Action<string>? OnNewToken;

    private static readonly List<string> s_Topics = new();

    public static IReadOnlyList<string> Topics => s_Topics;

    public bool Initialized { get; private set; }

    public void Initialize()
    {
        Initialized = true;
        Foundation.Coroutines.Start(DeliverToken(), true);
    }

    private System.Collections.IEnumerator DeliverToken()
    {
        yield return null;
        OnNewToken?.Invoke("local-" + Foundation.SysUtils.GetUniqueDeviceID());
    }

    public void SubscribeToTopic(string topic)
    {
        if (!s_Topics.Contains(topic)) s_Topics.Add(topic);
    }

    internal static void ResetTopics() => s_Topics.Clear();
}
