namespace Rotmarch.Game.Ads;

/// <summary>What the game keeps of push messaging.</summary>
public static class Firebase
{
    /// <summary>The last push-messaging token.</summary>
    public static string Token = "";
}

/// <summary>
/// The push-messaging wrapper. No messaging service is reachable here, so the stand-in hands out a device-local
/// token one frame after <see cref="Initialize"/> and remembers the topics; no message ever arrives.
/// </summary>
public class FirebaseMessaging
{
    public sealed class Message
    {
        public string From = "";
        public string? Body;
        public Dictionary<string, string> Data = new();
    }

    public Action<string>? OnNewToken;
    public Action<Message>? OnNewMessage;

    private static readonly List<string> s_Topics = new();

    public static IReadOnlyList<string> Topics => s_Topics;

    public bool Initialized { get; private set; }

    public void Initialize()
    {
        Initialized = true;
        Foundation.Coroutines.Start(DeliverToken(), true);
    }

    public void Delete() => Initialized = false;

    private System.Collections.IEnumerator DeliverToken()
    {
        yield return null;
        OnNewTokenReceived("local-" + Foundation.SysUtils.GetUniqueDeviceID());
    }

    public void OnNewTokenReceived(string token) => OnNewToken?.Invoke(token);

    public void OnMessageReceived(Message message) =>
        OnNewMessage?.Invoke(new Message { From = message.From, Body = message.Body, Data = new Dictionary<string, string>(message.Data) });

    /// <summary>Nothing before <see cref="Initialize"/>, as the service is not reached yet.</summary>
    public void SubscribeToTopic(string topic)
    {
        if (Initialized && !s_Topics.Contains(topic)) s_Topics.Add(topic);
    }

    public void UnsubscribeFromTopic(string topic)
    {
        if (Initialized) s_Topics.Remove(topic);
    }

    internal static void ResetTopics() => s_Topics.Clear();
}
