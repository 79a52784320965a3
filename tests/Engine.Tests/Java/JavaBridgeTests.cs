/*
 * Drives JavaClass and JavaObject against a RecordingJavaBridge, which answers from scripted
 * replies and logs what it was asked. The constructor installs a new bridge as the process-wide
 * one and Dispose removes it; xUnit builds a fresh instance for each test, so recorded calls do
 * not carry over. The tests script the replies first, then go through the wrappers, then compare
 * both the returned values and the recorded calls.
 */
using Engine.Java;

namespace Engine.Tests.Java;

public sealed class JavaBridgeTests : IDisposable
{
    private const string Player = "com.engine.player.PlayerActivity";
    private readonly RecordingJavaBridge _bridge = new();

    public JavaBridgeTests() => JavaBridge.Install(_bridge);

    public void Dispose() => JavaBridge.Install(null);

    [Fact]
    public void Without_a_bridge_every_call_fails_clearly()
    {
        // Undoes the constructor's install. Creating the JavaClass below must still succeed, since
        // it stands outside the throw checks; only using it fails.
        JavaBridge.Install(null);
        using var cls = new JavaClass(Player);

        var ex = Assert.Throws<JavaException>(() => cls.CallStatic("HasPermission_CALL_PHONE"));
        Assert.Contains("no Java bridge", ex.Message);
        Assert.Throws<JavaException>(() => cls.GetStatic<JavaObject>("currentActivity"));
        Assert.Throws<JavaException>(() => new JavaObject("java.lang.Object"));
    }

    [Fact]
    public void Static_calls_and_fields_are_recorded_and_answered_from_the_table()
    {
        var activity = _bridge.NewObject(Player);
        _bridge.SetStaticField(Player, "currentActivity", activity)
            .Reply(Player, "getApiLevel", 33L)
            .Reply(Player, "echo", call => "echo:" + call.Args[0]);
        using var cls = new JavaClass(Player);

        using var current = cls.GetStatic<JavaObject>("currentActivity");
        current.Call("HasPermission_CALL_PHONE");
        // The table holds 33L, a long, so this read passes only if answers are converted to the
        // requested type.
        Assert.Equal(33, cls.CallStatic<int>("getApiLevel"));
        Assert.Equal("echo:hi", cls.CallStatic<string>("echo", "hi"));
        // A member with no reply gives the default of the requested type: null, false or 0. The
        // call is still recorded with its arguments, a null among them.
        Assert.Null(cls.CallStatic<string>("unanswered"));
        Assert.False(cls.CallStatic<bool>("unanswered"));
        Assert.Equal(0, cls.CallStatic<int>("unanswered", 1, null, "x"));
        // An unknown static field reads as null while StrictStaticFields is off; the last test
        // turns it on and the same read throws.
        Assert.Null(cls.GetStatic<JavaObject>("Companion"));

        cls.SetStatic("debug", true);
        Assert.True(cls.GetStatic<bool>("debug"));

        // The call was made on the object, yet it is found under Player because NewObject created
        // the instance with that class name.
        var call = _bridge.CallsTo(Player, "HasPermission_CALL_PHONE").Single();
        Assert.Equal(JavaCallKind.Call, call.Kind);
        Assert.Same(activity.Handle, call.Target!.Handle);
        Assert.Empty(call.Args);
        Assert.Equal([1, null, "x"], _bridge.CallsTo(Player, "unanswered").Last().Args);
        // The field was written and then read, and both are logged under its name, so the kind
        // picks out the write.
        Assert.Equal(true, _bridge.CallsTo(Player, "debug").First(c => c.Kind == JavaCallKind.SetStatic).Value);
    }

    [Fact]
    public void Objects_are_constructed_called_and_released_once()
    {
        _bridge.Reply("com.store.Billing", "isReady", true);

        var billing = new JavaObject("com.store.Billing", "key", 3);
        Assert.True(billing.Call<bool>("isReady"));
        billing.Set("retries", 5);
        Assert.Equal(5, billing.Get<int>("retries"));
        billing.Dispose();
        // The second Dispose must add nothing: the list of kinds below ends in a single Release.
        billing.Dispose();

        var kinds = _bridge.Calls.Select(c => c.Kind).ToArray();
        Assert.Equal([JavaCallKind.Construct, JavaCallKind.Call, JavaCallKind.Set, JavaCallKind.Get, JavaCallKind.Release], kinds);
        Assert.Equal(["key", 3], _bridge.Calls[0].Args);
        Assert.True(((RecordedJavaInstance)billing.Handle).Released);
        Assert.Throws<ObjectDisposedException>(() => billing.Call("isReady"));
    }

    [Fact]
    public void Java_side_failures_and_bad_answers_arrive_as_JavaException()
    {
        // Three ways to fail: an error reported by Java, an exception thrown inside the bridge,
        // and an answer that cannot become the int asked for.
        _bridge.Fail(Player, "crash", "java.lang.IllegalStateException: boom")
            .Reply(Player, "broken", _ => throw new InvalidOperationException("bridge bug"))
            .Reply(Player, "text", "not a number");
        _bridge.StrictStaticFields = true;
        using var cls = new JavaClass(Player);

        Assert.Equal("java.lang.IllegalStateException: boom", Assert.Throws<JavaException>(() => cls.CallStatic("crash")).Message);
        // A failure in the bridge itself is wrapped, keeping the cause as InnerException and the
        // called member's name.
        var wrapped = Assert.Throws<JavaException>(() => cls.CallStatic("broken"));
        Assert.IsType<InvalidOperationException>(wrapped.InnerException);
        Assert.Equal("broken", wrapped.Member);
        Assert.Throws<JavaException>(() => cls.CallStatic<int>("text"));
        Assert.Throws<JavaException>(() => cls.GetStatic<JavaObject>("Companion"));
    }
}
