using Engine;

namespace Device.Tests;

/// <summary>The push service stand-in: it watches for the SDK's push processor, sends the token once, then stops watching.</summary>
public sealed class PushTests
{
    [Fact]
    public void The_token_goes_once_to_the_first_push_processor_and_no_later_one_gets_it_again()
    {
        using var world = new DeviceWorld();
        var device = world.Install(push: new PushOptions { Token = "tok-1", TokenDelayFrames = 2 });

        // No processor yet: nothing is sent however long the device waits.
        EngineRuntime.StepFrames(20);
        Assert.False(device.Push.TokenSent);

        var processor = new GameObject(DeviceWorld.Processor);
        var first = processor.AddComponent<PushProcessor>();
        Assert.True(EngineRuntime.StepUntil(() => first.Tokens.Count > 0, 30));
        EngineRuntime.StepFrames(20);
        Assert.Equal(["{\"success\":true,\"data\":{\"pushToken\":\"tok-1\"}}"], first.Tokens);

        // A processor made again later (the SDK started again) is not sent the token a second time.
        GameObject.DestroyImmediate(processor);
        var again = new GameObject(DeviceWorld.Processor).AddComponent<PushProcessor>();
        EngineRuntime.StepFrames(30);
        Assert.Empty(again.Tokens);
        Assert.Single(device.Sent, m => m.Method == "OnRegisterToken");
    }

    [Fact]
    public void Without_the_token_switch_only_the_messages_are_delivered_in_order_after_the_processor_appears()
    {
        using var world = new DeviceWorld();
        var device = world.Install(push: new PushOptions { SendToken = false, Messages = ["one", "two"], MessageDelayFrames = 3 });
        var processor = new GameObject(DeviceWorld.Processor);
        processor.AddComponent<PushProcessor>();
        EngineRuntime.StepFrames(30);
        Assert.False(device.Push.TokenSent);
        Assert.Equal(["OnReceivePushMessage", "OnReceivePushMessage"], device.Sent.Select(m => m.Method));
        Assert.Equal(["{\"message\":\"one\"}", "{\"message\":\"two\"}"], device.Sent.Select(m => m.Text));
    }
}
