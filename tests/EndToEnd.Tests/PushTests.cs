/*
 * Follows push messages from the simulated device to the game, at two levels. The first two tests
 * run the whole game and look at the server's registration, the log and the inbox label. The last
 * one starts the bare engine with a recording component in place of the SDK's processor, to check
 * the order and frames of delivery. That test installs the device and engine globally, so it must
 * take both down again whatever happens.
 */
using Device;
using Engine;
using Engine.Java;

namespace EndToEnd.Tests;

/// <summary>A stand-in component that looks like the SDK's push processor to the desktop push service.</summary>
public class PushProcessor : Behaviour
{
    /// <summary>
    /// Keeps the calls in order of arrival with the frame of each, so a test can check sequence and
    /// timing as well as content.
    /// </summary>
    public readonly List<(string Method, string Text, int Frame)> Received = [];

    public void OnRegisterToken(string param) => Received.Add((nameof(OnRegisterToken), param, Time.FrameCount));

    public void OnReceivePushMessage(string param) => Received.Add((nameof(OnReceivePushMessage), param, Time.FrameCount));
}

/// <summary>
/// The service test adds this subclass, so delivery has to reach a component that merely derives
/// from PushProcessor.
/// </summary>
public sealed class RecordingPushProcessor : PushProcessor;

public class PushTests
{
    [Fact]
    public void After_the_guest_sign_in_the_device_token_reaches_the_sandbox_and_a_delivered_push_reaches_the_game()
    {
        var device = new DeviceOptions { Push = new PushOptions { Token = "e2e-device-token", Messages = ["오늘의 보상이 도착했어요"], MessageDelayFrames = 5 } };
        using var run = new GameRun(device: device);
        Assert.True(run.RunToIntro(), "did not reach Intro");
        Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Push: push on · night off · token registered · 1 received")),
            "no registration or no push: " + string.Join(" | ", run.Log.Lines.Select(l => l.Message).Where(m => m.Contains("[Intro] Push", StringComparison.Ordinal))));

        // The session token held by the game leads to the server's account, and its Gvid to the
        // registration, so the check covers the server's side and not the game's own view.
        var account = run.Sandbox.State.Accounts.FindBySession(GVCore.CommonAPI.pfSessionToken)!;
        var registration = run.Sandbox.State.PushTokens.For(account.Gvid)!;
        Assert.Equal(("e2e-device-token", true, false), (registration.Token, registration.AllowPush, registration.AllowNightPush));
        Assert.True(run.Log.Has("[Push] received: 오늘의 보상이 도착했어요"));
        // The device token must reach the server but stay out of the log.
        Assert.False(run.Log.Has("e2e-device-token"));
    }

    [Fact]
    public void Received_pushes_are_shown_as_written_and_stay_inside_their_box_newest_first()
    {
        var markup = "<color=#ff0000>FREE</color> <size=40>gems</size>";
        // The sentence has 35 UTF-16 units, the emoji counting as two, so 40 repeats make 1400,
        // far more than the inbox can show.
        var story = string.Concat(Enumerable.Repeat("A long push that goes on and on 🎁 ", 40));
        var device = new DeviceOptions { Push = new PushOptions { Messages = [markup, story, "short and last"], MessageDelayFrames = 5 } };
        using var run = new GameRun(device: device);
        Assert.True(run.RunToIntro(), "did not reach Intro");
        // Waiting for the last message ensures that the two before it have been delivered too.
        Assert.True(run.StepUntil(() => run.Log.Has("[Push] received: short and last")), "the pushes did not arrive");
        GameObject.Find("Menu_Push")!.GetComponent<Engine.UI.Button>()!.Press();
        EngineRuntime.StepFrames(1);

        var inbox = GameObject.Find("Inbox")!.GetComponent<Engine.UI.Label>()!;
        Assert.StartsWith("short and last\nA long push that goes on", inbox.Text, StringComparison.Ordinal);
        Assert.EndsWith("…", inbox.Text, StringComparison.Ordinal); // the long one is cut, and the oldest has no room
        Assert.True(inbox.PreferredHeight <= inbox.RectTransform.Size.Y + 0.5f, $"the inbox runs out of its box ({inbox.PreferredHeight} > {inbox.RectTransform.Size.Y})");

        // Alone with the markup one, it is drawn as written in one run of the label's own size.
        run.Wiring.Device.Push.DeliverMessage(markup);
        Assert.True(run.StepUntil(() => inbox.Text.StartsWith(markup, StringComparison.Ordinal)), inbox.Text);
        // Read as markup, the text would split into several runs and lose its tags; one run equal
        // to the whole text shows that neither happened.
        Assert.Equal(inbox.Text, Assert.Single(inbox.Runs).Text);
        Assert.Equal(13f, inbox.Runs[0].Size);
    }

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
            // Five frames exceed the delay of three, so a token still unsent is due to the missing
            // processor and not to a wait too short.
            EngineRuntime.StepFrames(5);
            Assert.False(device.Push.TokenSent); // nothing to send to yet

            var go = new GameObject("Galvor SDK Processor");
            var processor = go.AddComponent<RecordingPushProcessor>();
            // Taken before any further frame, so the later comparison proves that nothing is
            // delivered in the frame the processor was added.
            var added = Time.FrameCount;
            EngineRuntime.StepFrames(20);

            Assert.Equal(
                [("OnRegisterToken", "{\"success\":true,\"data\":{\"pushToken\":\"tok-1\"}}"), ("OnReceivePushMessage", "{\"message\":\"hello\"}"),
                    ("OnReceivePushMessage", "{\"message\":\"두 번째\"}")],
                processor.Received.Select(r => (r.Method, r.Text)));
            Assert.All(processor.Received, r => Assert.True(r.Frame > added));
            // The token must come in an earlier frame than the first message, not just earlier in
            // the list.
            Assert.True(processor.Received[1].Frame > processor.Received[0].Frame);

            // On request, and never from a device that is no longer installed.
            device.Push.DeliverMessage("on request");
            EngineRuntime.StepFrames(2);
            Assert.Equal("{\"message\":\"on request\"}", processor.Received[^1].Text);

            var old = AndroidDevice.Install(new DeviceOptions { Push = new PushOptions { Token = "old" } });
            // Replaces the device before a frame passes, so the old one never had its turn. The
            // new one sends no token, which leaves the old device's flag as the thing under test.
            JavaBridge.Install(new AndroidDevice(new DeviceOptions { Push = new PushOptions { SendToken = false } }));
            EngineRuntime.StepFrames(5);
            Assert.False(old.Push.TokenSent);
        }
        finally
        {
            // The bridge and the engine are shared by the whole test process; leaving them
            // installed would carry this device into the next test.
            JavaBridge.Install(null);
            EngineRuntime.Shutdown();
        }
    }
}
