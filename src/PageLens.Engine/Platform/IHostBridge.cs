namespace PageLens.Engine;

/// <summary>The channel to the app that hosts the module: calls out, and messages in between frames.</summary>
public interface IHostBridge
{
    /// <summary>True when a host is listening; without one, calls are logged and dropped.</summary>
    bool IsConnected { get; }

    void CallHost(string method, string argument);

    /// <summary>Takes the host messages that arrived since the last frame (receiver object, method, argument).</summary>
    IReadOnlyList<HostMessage> DrainMessages();
}
