using Rotmarch.Game.Plugins;

namespace Rotmarch.Game.Ads;

/// <summary>What the game keeps of push messaging.</summary>
public static class Firebase
{
    /// <summary>The last push-messaging token.</summary>
    public static string Token
    {
        get => RunState.Share<PerRun>().Token;
        set => RunState.Share<PerRun>().Token = value;
    }

    // the push token of this run's messaging start
    private sealed class PerRun
    {
        public string Token = "";
    }
}

/// <summary>
/// The push-messaging wrapper over the maker's Android plugin. Its callbacks run on the thread the plugin calls them
/// on; on the desktop the plugin's stand-in answers (<see cref="DesktopFirebase"/>).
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

    /// <summary>The topics the desktop's stand-in holds.</summary>
    public static IReadOnlyList<string> Topics => DesktopFirebase.Topics;

    public void Initialize() => FirebaseMessagingAndroid.Initialize(OnNewTokenReceived, OnMessageReceived);

    public void Delete() => FirebaseMessagingAndroid.Delete();

    public void SubscribeToTopic(string topic) => FirebaseMessagingAndroid.SubscribeToTopic(topic);

    public void UnsubscribeFromTopic(string topic) => FirebaseMessagingAndroid.UnsubscribeFromTopic(topic);

    public void OnNewTokenReceived(string token) => OnNewToken?.Invoke(token);

    public void OnMessageReceived(Message message) =>
        OnNewMessage?.Invoke(new Message { From = message.From, Body = message.Body, Data = new Dictionary<string, string>(message.Data) });
}
