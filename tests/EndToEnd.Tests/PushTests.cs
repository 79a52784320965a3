using Device;
using Engine;
using Engine.Java;

namespace EndToEnd.Tests;

/// <summary>A stand-in component that looks like the SDK's push processor to the desktop push service.</summary>
public class PushProcessor : Behaviour
{
    public readonly List<(string Method, string Text, int Frame)> Received = [];

    public void OnRegisterToken(string param) => Received.Add((nameof(OnRegisterToken), param, Time.FrameCount));

    public void OnReceivePushMessage(string param) => Received.Add((nameof(OnReceivePushMessage), param, Time.FrameCount));
}

public sealed class RecordingPushProcessor : PushProcessor;

public class PushTests
{
    [Fact]
    public void The_desktop_push_service_sends_its_token_once_a_processor_exists_then_the_pushes_on_later_frames()
    {
        EngineRuntime.StartHeadless();
        try
        {
            var device = AndroidDevice.Install(new DeviceOptions
            {
                Push = new PushOptions { Token = "tok-1", Messages = ["hello", "두 번째"], MessageDelayFrames = 3 },
            });
            EngineRuntime.StepFrames(5);
            Assert.False(device.Push.TokenSent); // nothing to send to yet

            var go = new GameObject("Galvor SDK Processor");
            var processor = go.AddComponent<RecordingPushProcessor>();
            var added = Time.FrameCount;
            EngineRuntime.StepFrames(20);

            Assert.Equal(
                [("OnRegisterToken", "{\"success\":true,\"data\":{\"pushToken\":\"tok-1\"}}"), ("OnReceivePushMessage", "{\"message\":\"hello\"}"),
                    ("OnReceivePushMessage", "{\"message\":\"두 번째\"}")],
                processor.Received.Select(r => (r.Method, r.Text)));
            Assert.All(processor.Received, r => Assert.True(r.Frame > added));
            Assert.True(processor.Received[1].Frame > processor.Received[0].Frame);

            // On request, and never from a device that is no longer installed.
            device.Push.DeliverMessage("on request");
            EngineRuntime.StepFrames(2);
            Assert.Equal("{\"message\":\"on request\"}", processor.Received[^1].Text);

            var old = AndroidDevice.Install(new DeviceOptions { Push = new PushOptions { Token = "old" } });
            JavaBridge.Install(new AndroidDevice(new DeviceOptions { Push = new PushOptions { SendToken = false } }));
            EngineRuntime.StepFrames(5);
            Assert.False(old.Push.TokenSent);
        }
        finally
        {
            JavaBridge.Install(null);
            EngineRuntime.Shutdown();
        }
    }
}
