namespace GVFramework;

/// <summary>
/// The live publish/subscribe transport of the chat client, supplied by the game code. The client
/// connects with the chat server's host and port, the account id as user name and the game session
/// id as password; it relies on a subscribed or unsubscribed event naming the channels after each
/// <see cref="Subscribe"/> or <see cref="Unsubscribe"/>, and its events may come on any thread.
/// </summary>
public abstract class BaseChatPublisher
{
    public delegate void ConnectEventHandler(object sender);

    public delegate void DisconnectEventHandler(object sender);

    public delegate void SubscribedEventHandler(object sender, List<string> name);

    public delegate void UnsubscribedEventHandler(object sender, List<string> name);

    public delegate void MessageReceivedEventHandler(object sender, string msg);

    public abstract event ConnectEventHandler? OnConnected;

    public abstract event DisconnectEventHandler? OnDisconnected;

    public abstract event SubscribedEventHandler? OnSubscribed;

    public abstract event UnsubscribedEventHandler? OnUnsubscribed;

    public abstract event MessageReceivedEventHandler? OnMessageReceived;

    /// <summary>True while the connection is up.</summary>
    public abstract bool IsConnected { get; }

    /// <summary>True when the connection is made or under way; false when it cannot be started.</summary>
    public abstract bool Connect(string serverAddr, short port, string username, string password);

    public abstract void Disconnect();

    public abstract void Subscribe(List<string> channelName);

    public abstract void Unsubscribe(List<string> channelName);
}
