using Engine;
using Engine.Java;

namespace Device;

/// <summary>One text message the Android side sends to a scene object.</summary>
public sealed record JavaMessage(string ObjectName, string Method, string Text);

/// <summary>What the desktop Android side does; tests change it.</summary>
public sealed class DeviceOptions
{
    /// <summary>The engine's Android player class, whose static field "currentActivity" is the activity.</summary>
    public string PlayerClass { get; set; } = "com.vornel.engine.player.EnginePlayer";

    /// <summary>The activity's class.</summary>
    public string ActivityClass { get; set; } = "com.vornel.galvorpuzzle.MainActivity";

    /// <summary>The scene object the launcher's messages go to.</summary>
    public string LauncherObject { get; set; } = "StartController";

    /// <summary>
    /// The messages sent after "HasPermission_CALL_PHONE", in order; empty sends none. By default
    /// the phone permission is reported as granted.
    /// </summary>
    public List<(string Method, string Text)> PermissionAnswer { get; set; } = [("OnHasPermissionCallBack", "true")];

    /// <summary>Frames between the call and the first message (at least 1).</summary>
    public int AnswerDelayFrames { get; set; } = 1;

    /// <summary>The stand-in store's settings; null takes them from the app.json settings (no store without a billing class).</summary>
    public BillingOptions? Billing { get; set; }

    /// <summary>The push service: token and received messages.</summary>
    public PushOptions Push { get; set; } = new();

    /// <summary>When true, calls this stand-in does not know fail as a missing Java method would; otherwise they give null.</summary>
    public bool Strict { get; set; }
}

/// <summary>
/// The desktop stand-in for the phone's Android side, reached through the engine's Java bridge.
/// It knows the player class with its current activity and the activity's permission call, whose
/// answer it sends back as Java messages on a later frame. Other layers add their own calls with
/// <see cref="Handle"/>.
/// </summary>
public sealed class AndroidDevice : IJavaBridge
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Class, string Member), Func<object?[], object?>> _handlers = new();
    private readonly List<string> _calls = new();
    private readonly List<JavaMessage> _sent = new();
    private readonly object _activity = new ActivityHandle();
    private readonly object _billingGate = new();
    private readonly string? _billingClass;
    private readonly Func<BillingStandIn?> _makeBilling;
    private BillingStandIn? _billing;
    private bool _billingMade;

    public AndroidDevice(DeviceOptions? options = null)
    {
        Options = options ?? new DeviceOptions();
        Handle(Options.ActivityClass, "HasPermission_CALL_PHONE", _ =>
        {
            AnswerPermission();
            return null;
        });
        Push = new DevicePush(this, Options.Push);
        // The store is made at its first use (its catalogue read, its key pair made), from the
        // settings as they are now: a start that never reaches the shop does not pay for it.
        var given = Options.Billing;
        var settings = given == null ? Application.Settings : null;
        // The store named by the settings keeps its books in the data folder, as the phone's store keeps them past the game.
        var stateFile = given == null ? BillingOptions.StateFileIn(Application.PersistentDataPath) : null;
        _billingClass = given != null ? given.BillingClass : settings!.GetValueOrDefault(BillingOptions.BillingClassSetting);
        _makeBilling = () =>
        {
            var billing = given ?? BillingOptions.FromSettings(settings!);
            if (given == null) billing.StatePath = stateFile;
            return string.IsNullOrEmpty(billing.BillingClass) ? null : new BillingStandIn(this, billing);
        };
    }

    /// <summary>The push service stand-in.</summary>
    public DevicePush Push { get; }

    /// <summary>The stand-in store, when a billing class is set (made at its first use).</summary>
    public BillingStandIn? Billing => EnsureBilling();

    private BillingStandIn? EnsureBilling()
    {
        lock (_billingGate)
        {
            if (_billingMade) return _billing;
            // Set first: the store's own handlers are added while it is made.
            _billingMade = true;
            _billing = _makeBilling();
            return _billing;
        }
    }

    public DeviceOptions Options { get; }

    /// <summary>The handle of the current activity.</summary>
    public JavaObject Activity => JavaObject.Wrap(Options.ActivityClass, _activity);

    /// <summary>Every call that reached the device, as "Class.member".</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>Every message sent back so far.</summary>
    public IReadOnlyList<JavaMessage> Sent
    {
        get { lock (_gate) return _sent.ToArray(); }
    }

    /// <summary>Installs a new device as the engine's Java bridge.</summary>
    public static AndroidDevice Install(DeviceOptions? options = null)
    {
        var device = new AndroidDevice(options);
        JavaBridge.Install(device);
        return device;
    }

    /// <summary>Answers calls of <paramref name="className"/>.<paramref name="member"/> (static or on an instance).</summary>
    public AndroidDevice Handle(string className, string member, Func<object?[], object?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // A call of the store's class set by another layer replaces the store's own answer, as when the store was made first.
        if (className == _billingClass) EnsureBilling();
        lock (_gate) _handlers[(className, member)] = answer;
        return this;
    }

    /// <summary>Sends a Java message to a scene object after <paramref name="frames"/> frames (at least 1).</summary>
    public void SendLater(string objectName, string method, string text, int frames = 1)
    {
        lock (_gate) _sent.Add(new JavaMessage(objectName, method, text));
        Later(Math.Max(1, frames), () => Messages.Send(objectName, method, text));
    }

    private void AnswerPermission()
    {
        var delay = Math.Max(1, Options.AnswerDelayFrames);
        foreach (var (method, text) in Options.PermissionAnswer)
            SendLater(Options.LauncherObject, method, text, delay);
    }

    // Messages.Send itself delivers in the next frame; each further post waits one frame more.
    private static void Later(int frames, Action send)
    {
        if (frames <= 1) send();
        else MainThread.Post(() => Later(frames - 1, send));
    }

    public object? CallStatic(string className, string method, object?[] args, Type returnType) => Dispatch(className, method, args);

    public object? GetStatic(string className, string field, Type type)
    {
        if (className == Options.PlayerClass && field == "currentActivity")
        {
            Record(className, field);
            return Activity;
        }
        return Dispatch(className, field, []);
    }

    public void SetStatic(string className, string field, object? value) => Dispatch(className, field, [value]);

    public object Construct(string className, object?[] args)
    {
        Record(className, "<init>");
        return new InstanceHandle(className, args);
    }

    public object? Call(JavaObject target, string method, object?[] args, Type returnType) => Dispatch(target.ClassName, method, args);

    public object? Get(JavaObject target, string field, Type type) => Dispatch(target.ClassName, field, []);

    public void Set(JavaObject target, string field, object? value) => Dispatch(target.ClassName, field, [value]);

    public void Release(JavaObject target)
    {
    }

    private object? Dispatch(string className, string member, object?[] args)
    {
        Record(className, member);
        if (className == _billingClass) EnsureBilling();
        Func<object?[], object?>? handler;
        lock (_gate) _handlers.TryGetValue((className, member), out handler);
        if (handler != null) return handler(args);
        if (Options.Strict)
            throw new JavaException($"java.lang.NoSuchMethodError: {className}.{member}") { ClassName = className, Member = member };
        Log.Warning($"[Device] {className}.{member} is not provided by the desktop Android side");
        return null;
    }

    private void Record(string className, string member)
    {
        lock (_gate) _calls.Add(className + "." + member);
    }

    private sealed class ActivityHandle
    {
        public override string ToString() => "currentActivity";
    }

    private sealed record InstanceHandle(string ClassName, object?[] Args);
}
