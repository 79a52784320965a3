/*
 * Holds a login attempt of MqttChatPublisher open by accepting its TCP connection without ever
 * sending an MQTT reply, then disconnects. Frames are stepped by hand, and a counting behaviour is
 * compared with the engine's frame count to show that the main thread keeps running until the
 * result arrives on it.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using GalvorSDK.Tests.Platform;
using SampleGame.Chat;

namespace SampleGame.Tests;

/// <summary>The sample game's MQTT transport against a broker that accepts connections and never answers.</summary>
public class MqttTransportTests
{
    private sealed class FrameCounter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    /// <summary>A listener on a free port below 32768 (the transport takes a signed 16-bit port), as the sandbox's broker picks one.</summary>
    private static TcpListener SilentBroker()
    {
        for (var attempt = 0; ; attempt++)
        {
            // The upper bound of Next is exclusive, so 32767 is the highest port drawn and the
            // cast to short cannot overflow.
            var listener = new TcpListener(IPAddress.Loopback, Random.Shared.Next(20000, short.MaxValue + 1));
            try
            {
                listener.Start();
                return listener;
            }
            catch (SocketException) when (attempt < 50)
            {
                // A port in use leads to another draw; after 50 retries the filter no longer
                // matches and the exception reaches the test.
                listener.Dispose();
            }
        }
    }

    [Fact]
    public void Frames_keep_stepping_during_a_disconnect_and_its_result_arrives_on_the_main_thread()
    {
        using var world = new SdkWorld();
        var counter = new GameObject("Counter").AddComponent<FrameCounter>();
        using var silent = SilentBroker();
        var port = (short)((IPEndPoint)silent.LocalEndpoint).Port;
        var held = silent.AcceptTcpClientAsync();

        using var publisher = new MqttChatPublisher();
        Assert.True(publisher.Connect("127.0.0.1", port, "gv-silent", "session"));
        // No frame is stepped during this wait, so the transport has to connect without the main
        // thread's help.
        Assert.True(held.Wait(TimeSpan.FromSeconds(20)), "the transport did not reach the broker");
        EngineRuntime.StepFrames(1);
        Assert.False(publisher.IsConnected);

        var results = new List<(string? Error, bool OnMain)>();
        publisher.DisconnectCompleted += e => results.Add((e, MainThread.IsMainThread));
        var (updates, frame, now) = (counter.Updates, Time.FrameCount, Time.TimeSinceStart);
        publisher.Disconnect();
        // Disconnect must return without running a frame itself.
        Assert.Equal(updates, counter.Updates);

        // The frame loop runs while the transport gives up its connection attempt on its own thread.
        Assert.True(EngineRuntime.StepUntil(() => results.Count > 0, 3000, 1.0 / 60, sleepMs: 2));
        var frames = Time.FrameCount - frame;
        var result = Assert.Single(results);
        Assert.Null(result.Error);
        Assert.True(result.OnMain);
        Assert.True(frames > 0);
        // Each stepped frame gives exactly one Update: from 1 update, 40 frames must lead to 41.
        Assert.Equal(updates + frames, counter.Updates);
        Assert.True(Time.TimeSinceStart > now);
        Assert.False(publisher.IsConnected);
        Assert.False(publisher.IsDisconnecting);
        Assert.Equal("the connection attempt was stopped", publisher.LastConnectError);
        held.Result.Dispose();
    }
}
