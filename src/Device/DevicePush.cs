using System.Security.Cryptography;
using Engine;
using Newtonsoft.Json.Linq;

namespace Device;

/// <summary>What the desktop push service does.</summary>
public sealed class PushOptions
{
    /// <summary>The scene object the push messages go to.</summary>
    public string ProcessorObject { get; set; } = "Galvor SDK Processor";

    /// <summary>Send "OnRegisterToken" once a push processor is on <see cref="ProcessorObject"/>.</summary>
    public bool SendToken { get; set; } = true;

    /// <summary>The device's push token; null makes a random one for this run.</summary>
    public string? Token { get; set; }

    /// <summary>Frames between seeing the processor and the token message (at least 1).</summary>
    public int TokenDelayFrames { get; set; } = 2;

    /// <summary>Messages delivered as received pushes, in order, after the token message.</summary>
    public List<string> Messages { get; set; } = [];

    /// <summary>Frames between the token message and the first delivered message, and between messages.</summary>
    public int MessageDelayFrames { get; set; } = 30;
}

/// <summary>
/// The desktop stand-in for the phone's push service: once the SDK has put its push processor on the
/// processor object, it sends the device's token there ("OnRegisterToken"); received pushes go there as
/// "OnReceivePushMessage". Both arrive on later frames, on the main thread.
/// </summary>
public sealed class DevicePush : IDisposable
{
    private const string ProcessorBaseType = "PushProcessor";

    private readonly AndroidDevice _device;
    private bool _watching;
    private readonly Lazy<string> _token;

    public DevicePush(AndroidDevice device, PushOptions options)
    {
        _device = device;
        Options = options;
        _token = options.Token != null ? new Lazy<string>(options.Token) : new Lazy<string>(() => "desktop-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        if (options.SendToken || options.Messages.Count > 0)
        {
            _watching = true;
            EngineRuntime.FrameStarted += Watch;
            EngineRuntime.ResetRequested += StopWatching;
        }
    }

    public PushOptions Options { get; }

    /// <summary>The token this device reports (a random one is made at its first use).</summary>
    public string Token => _token.Value;

    /// <summary>Whether the token message has been sent.</summary>
    public bool TokenSent { get; private set; }

    /// <summary>Delivers <paramref name="message"/> as a received push after <paramref name="frames"/> frames.</summary>
    public void DeliverMessage(string? message, int frames = 1)
    {
        var json = new JObject { ["message"] = message }.ToString(Newtonsoft.Json.Formatting.None);
        _device.SendLater(Options.ProcessorObject, "OnReceivePushMessage", json, frames);
    }

    /// <summary>Sends the token message (as the push service does when it hands out a token).</summary>
    public void SendToken(int frames = 1)
    {
        var json = new JObject { ["success"] = true, ["data"] = new JObject { ["pushToken"] = Token } }
            .ToString(Newtonsoft.Json.Formatting.None);
        _device.SendLater(Options.ProcessorObject, "OnRegisterToken", json, frames);
        TokenSent = true;
    }

    private void Watch()
    {
        // A device that is no longer the installed Android side sends nothing.
        if (Engine.Java.JavaBridge.Current != _device)
        {
            StopWatching();
            return;
        }
        if (!HasProcessor()) return;
        StopWatching();
        var delay = Math.Max(1, Options.TokenDelayFrames);
        if (Options.SendToken) SendToken(delay);
        var gap = Math.Max(1, Options.MessageDelayFrames);
        for (var i = 0; i < Options.Messages.Count; i++) DeliverMessage(Options.Messages[i], delay + gap * (i + 1));
    }

    private bool HasProcessor()
    {
        var go = GameObject.Find(Options.ProcessorObject);
        if (go == null) return false;
        foreach (var c in go.Components)
        {
            for (var t = c.GetType(); t != null; t = t.BaseType)
                if (t.Name == ProcessorBaseType) return true;
        }
        return false;
    }

    private void StopWatching()
    {
        if (!_watching) return;
        _watching = false;
        EngineRuntime.FrameStarted -= Watch;
        EngineRuntime.ResetRequested -= StopWatching;
    }

    public void Dispose() => StopWatching();
}
