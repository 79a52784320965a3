/*
 * Checks how push set-up, registration and incoming messages behave when no platform server is
 * running. PushAPI refuses to start before CommonAPI, so a usable SdkWorld needs the two set-up
 * files, then CommonAPI.Initialize, then PushAPI.Initialize. Messages are then sent by name to the
 * object called CommonAPI.PROCESSOR_NAME, frames are stepped, and the calls recorded by the
 * listener are read back.
 */
using Engine;
using GVCore;
using GalvorSDK.Tests.Platform;

namespace GalvorSDK.Tests.Push;

using static RecordingPushListener;

public class PushProcessorTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. UNSUPPORTED is the expected answer
    /// of PushAPI.Initialize here, yet the listener is installed all the same: the message tests
    /// that use this helper see their calls arrive in it.
    /// </summary>
    private static SdkWorld Initialized(out RecordingPushListener listener)
    {
        var w = new SdkWorld();
        w.Write(CommonAPI.SETUPDATA_FILENAME, SdkWorld.CommonSetup());
        w.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://127.0.0.1:9/", "http://127.0.0.1:9/"));
        Assert.Equal(0, CommonAPI.Initialize(new RecordingListener()));
        listener = new RecordingPushListener();
        Assert.Equal(GVRESULT.UNSUPPORTED, PushAPI.Initialize(listener, true));
        return w;
    }

    [Fact]
    public void Initialize_refuses_a_null_listener_and_a_missing_SDK_and_installs_one_processor()
    {
        using var w = new SdkWorld();
        w.Write(CommonAPI.SETUPDATA_FILENAME, SdkWorld.CommonSetup());
        w.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://127.0.0.1:9/", "http://127.0.0.1:9/"));
        var listener = new RecordingPushListener();

        // The listener is checked before the SDK state: neither condition is met here, and
        // INVALID_PARAMETER is what comes back.
        Assert.Equal(GVRESULT.INVALID_PARAMETER, PushAPI.Initialize(null, true));
        Assert.Contains(Err("PushAPI not initialized, customListener is null"), w.Log.Messages);
        Assert.Equal(GVRESULT.FAILED, PushAPI.Initialize(listener, true));
        Assert.Contains(Err("Please, run CommonAPI.Initialize() first..."), w.Log.Messages);
        Assert.Null(PushAPI.Processor);

        Assert.Equal(0, CommonAPI.Initialize(new RecordingListener()));
        Assert.Equal(GVRESULT.UNSUPPORTED, PushAPI.Initialize(listener, true));
        // A repeated call gives the same answer but must not add another component, so the object
        // still holds one PushProcessor.
        Assert.Equal(GVRESULT.UNSUPPORTED, PushAPI.Initialize(listener, false));
        var processor = GameObject.Find(CommonAPI.PROCESSOR_NAME)!;
        Assert.Single(processor.GetComponents<PushProcessor>());
        Assert.IsType<FCMProcessor>(PushAPI.Processor);
    }

    [Fact]
    public void Initialize_adds_its_own_processor_beside_another_push_processor_on_the_object()
    {
        using var w = new SdkWorld();
        w.Write(CommonAPI.SETUPDATA_FILENAME, SdkWorld.CommonSetup());
        w.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://127.0.0.1:9/", "http://127.0.0.1:9/"));
        Assert.Equal(0, CommonAPI.Initialize(new RecordingListener()));
        // The plain PushProcessor is there first, so an Initialize that reused whatever it found
        // would return this one instead of adding its own FCMProcessor.
        var other = GameObject.Find(CommonAPI.PROCESSOR_NAME)!.AddComponent<PushProcessor>();

        Assert.Equal(GVRESULT.UNSUPPORTED, PushAPI.Initialize(new RecordingPushListener(), true));
        Assert.IsType<FCMProcessor>(PushAPI.Processor);
        Assert.NotSame(other, PushAPI.Processor);
    }

    [Fact]
    public void Register_needs_initialisation_and_a_sign_in()
    {
        using var w = new SdkWorld();
        Assert.Equal(GVRESULT.FAILED, PushAPI.Register());
        Assert.Contains(Err("Please, run PushAPI.Initialize() first..."), w.Log.Messages);

        // This world passes the initialisation check, which leaves the missing sign-in as the
        // cause. Both cases return FAILED, so only the log line tells them apart.
        using var w2 = Initialized(out _);
        Assert.Equal(GVRESULT.FAILED, PushAPI.Register());
        Assert.Contains(Err("Please, login first...."), w2.Log.Messages);
    }

    [Theory]
    [InlineData("{\"success\":false}")]
    [InlineData("{\"success\":true}")]
    [InlineData("{\"success\":true,\"data\":{\"pushToken\":\"\"}}")]
    [InlineData("{\"success\":true,\"data\":{}}")]
    [InlineData("{\"data\":{\"pushToken\":\"tok\"}}")]
    [InlineData("not json")]
    public void A_token_message_without_a_token_is_a_failed_registration_and_sends_nothing(string message)
    {
        using var w = Initialized(out var listener);
        Messages.Send(CommonAPI.PROCESSOR_NAME, "OnRegisterToken", message);
        EngineRuntime.StepFrames(2);

        // Success without a token, a token without the success flag and unparsable text all end
        // the same way: one call with a null result and a FAILED error.
        var call = Assert.Single(listener.Calls);
        Assert.Equal(nameof(IPushListener.OnRegisterToken), call.Name);
        Assert.Null(call.Result);
        Assert.Equal((GVRESULT.FAILED, "GVRESULT : FAILED, Message : Failed register push!"), (call.Error!.Result, call.Error.Message));
        Assert.True(call.OnMain);
    }

    [Theory]
    [InlineData("{\"message\":\"hello\"}", "hello")]
    [InlineData("{}", null)]
    [InlineData("{\"message\":\"이벤트 시작! 🎉\"}", "이벤트 시작! 🎉")]
    public void A_received_push_reaches_the_listener_on_the_main_thread(string message, string? text)
    {
        using var w = Initialized(out var listener);
        Messages.Send(CommonAPI.PROCESSOR_NAME, "OnReceivePushMessage", message);
        EngineRuntime.StepFrames(2);

        // A push without a message field is still delivered: {} gives success true and a null
        // text.
        var call = Assert.Single(listener.Calls);
        var result = Assert.IsType<GVPushMessage>(call.Result);
        Assert.Equal((true, text, true), (result.success, result.message, call.OnMain));
    }
}
