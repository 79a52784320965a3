namespace Engine.Java;

public enum JavaCallKind
{
    CallStatic,
    GetStatic,
    SetStatic,
    Construct,
    Call,
    Get,
    Set,
    Release,
}

/// <summary>One call that reached a <see cref="RecordingJavaBridge"/>.</summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Member, object?[] Args, JavaObject? Target, Type? ReturnType)
{
    /// <summary>The value of a Set or SetStatic call.</summary>
    public object? Value => Kind is JavaCallKind.Set or JavaCallKind.SetStatic && Args.Length > 0 ? Args[0] : null;

    public override string ToString() => $"{Kind} {ClassName}.{Member}({string.Join(", ", Args.Select(a => a ?? "null"))})";
}

/// <summary>The object a <see cref="RecordingJavaBridge"/> hands out as a Java instance.</summary>
public sealed class RecordedJavaInstance
{
    internal RecordedJavaInstance(int id, string className, object?[] ctorArgs)
    {
        Id = id;
        ClassName = className;
        CtorArgs = ctorArgs;
    }

    public int Id { get; }
    public string ClassName { get; }
    public object?[] CtorArgs { get; }
    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);
    public bool Released { get; internal set; }

    public override string ToString() => $"{ClassName}#{Id}";
}

/// <summary>
/// A Java bridge for tests of every layer: records every call and answers from a table of canned
/// replies keyed by class and member (static and instance calls alike), or from a function.
/// Fields set through the bridge are kept and read back. Unanswered calls and reads give null (the
/// caller sees default(T)); with <see cref="StrictStaticFields"/> an unknown static field fails.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    private readonly object _gate = new();
    private readonly List<JavaCall> _calls = new();
    private readonly Dictionary<(string Class, string Member), Func<JavaCall, object?>> _replies = new();
    private readonly Dictionary<(string Class, string Field), object?> _statics = new();
    private int _nextId;

    /// <summary>When true, reading a static field that was never set nor answered fails as a missing field would.</summary>
    public bool StrictStaticFields { get; set; }

    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>The calls made to one member of one class, in order.</summary>
    public IReadOnlyList<JavaCall> CallsTo(string className, string member)
    {
        lock (_gate) return _calls.Where(c => c.ClassName == className && c.Member == member).ToArray();
    }

    /// <summary>Answers calls and reads of <paramref name="className"/>.<paramref name="member"/> with a value.</summary>
    public RecordingJavaBridge Reply(string className, string member, object? value) => Reply(className, member, _ => value);

    /// <summary>Answers calls and reads of <paramref name="className"/>.<paramref name="member"/> with a function (it may throw).</summary>
    public RecordingJavaBridge Reply(string className, string member, Func<JavaCall, object?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        lock (_gate) _replies[(className, member)] = answer;
        return this;
    }

    /// <summary>Makes calls of <paramref name="className"/>.<paramref name="member"/> fail as a Java error would.</summary>
    public RecordingJavaBridge Fail(string className, string member, string message) =>
        Reply(className, member, _ => throw new JavaException(message) { ClassName = className, Member = member });

    /// <summary>Gives a class a static field value, as if Java held it.</summary>
    public RecordingJavaBridge SetStaticField(string className, string field, object? value)
    {
        lock (_gate) _statics[(className, field)] = value;
        return this;
    }

    /// <summary>A Java object handle the bridge knows, for canned replies that return objects.</summary>
    public JavaObject NewObject(string className, params object?[] ctorArgs)
    {
        lock (_gate) return JavaObject.Wrap(className, new RecordedJavaInstance(++_nextId, className, ctorArgs));
    }

    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    public object? CallStatic(string className, string method, object?[] args, Type returnType) =>
        Answer(new JavaCall(JavaCallKind.CallStatic, className, method, args, null, returnType));

    public object? GetStatic(string className, string field, Type type)
    {
        var call = new JavaCall(JavaCallKind.GetStatic, className, field, [], null, type);
        lock (_gate)
        {
            _calls.Add(call);
            if (_statics.TryGetValue((className, field), out var v)) return v;
            if (_replies.TryGetValue((className, field), out var answer)) return answer(call);
            if (!StrictStaticFields) return null;
        }
        throw new JavaException($"no static field {field} in {className}") { ClassName = className, Member = field };
    }

    public void SetStatic(string className, string field, object? value)
    {
        lock (_gate)
        {
            _calls.Add(new JavaCall(JavaCallKind.SetStatic, className, field, [value], null, null));
            _statics[(className, field)] = value;
        }
    }

    public object Construct(string className, object?[] args)
    {
        lock (_gate)
        {
            var instance = new RecordedJavaInstance(++_nextId, className, args);
            _calls.Add(new JavaCall(JavaCallKind.Construct, className, "<init>", args, null, null));
            return instance;
        }
    }

    public object? Call(JavaObject target, string method, object?[] args, Type returnType) =>
        Answer(new JavaCall(JavaCallKind.Call, target.ClassName, method, args, target, returnType));

    public object? Get(JavaObject target, string field, Type type)
    {
        var call = new JavaCall(JavaCallKind.Get, target.ClassName, field, [], target, type);
        lock (_gate)
        {
            _calls.Add(call);
            if (target.Handle is RecordedJavaInstance r && r.Fields.TryGetValue(field, out var v)) return v;
            return _replies.TryGetValue((target.ClassName, field), out var answer) ? answer(call) : null;
        }
    }

    public void Set(JavaObject target, string field, object? value)
    {
        lock (_gate)
        {
            _calls.Add(new JavaCall(JavaCallKind.Set, target.ClassName, field, [value], target, null));
            if (target.Handle is RecordedJavaInstance r) r.Fields[field] = value;
        }
    }

    public void Release(JavaObject target)
    {
        lock (_gate)
        {
            _calls.Add(new JavaCall(JavaCallKind.Release, target.ClassName, "<release>", [], target, null));
            if (target.Handle is RecordedJavaInstance r) r.Released = true;
        }
    }

    private object? Answer(JavaCall call)
    {
        Func<JavaCall, object?>? answer;
        lock (_gate)
        {
            _calls.Add(call);
            _replies.TryGetValue((call.ClassName, call.Member), out answer);
        }
        return answer?.Invoke(call);
    }
}
