namespace Engine.Java;

/// <summary>A failure of a Java call: no bridge, no such class or member, or an error on the Java side.</summary>
public class JavaException : Exception
{
    public JavaException(string message) : base(message) { }

    public JavaException(string message, Exception? inner) : base(message, inner) { }

    /// <summary>The Java class the call was made on, when known.</summary>
    public string? ClassName { get; init; }

    /// <summary>The method or field, when known.</summary>
    public string? Member { get; init; }
}

/// <summary>
/// What reaches the Java side. The host installs one (the desktop stand-in of the Android side);
/// tests install a <see cref="RecordingJavaBridge"/>. Arguments and results are plain values (bool,
/// int, long, float, double, string, arrays of them) or <see cref="JavaObject"/> handles; a
/// bridge makes the handles of objects it returns with <see cref="JavaObject.Wrap"/>.
/// <paramref name="returnType"/> is the type the caller wants (typeof(void) when it wants none);
/// the bridge may answer with a value that converts to it.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Calls a static method of a class.</summary>
    object? CallStatic(string className, string method, object?[] args, Type returnType);

    /// <summary>Reads a static field; fails with a <see cref="JavaException"/> when there is no such field.</summary>
    object? GetStatic(string className, string field, Type type);

    void SetStatic(string className, string field, object? value);

    /// <summary>Creates an instance; returns the bridge's own reference to it (kept in <see cref="JavaObject.Handle"/>).</summary>
    object Construct(string className, object?[] args);

    /// <summary>Calls an instance method.</summary>
    object? Call(JavaObject target, string method, object?[] args, Type returnType);

    object? Get(JavaObject target, string field, Type type);

    void Set(JavaObject target, string field, object? value);

    /// <summary>The caller is done with the handle.</summary>
    void Release(JavaObject target);
}

/// <summary>The installed bridge. Java calls are made on the main thread (not enforced).</summary>
public static class JavaBridge
{
    private static volatile IJavaBridge? _current;

    public static IJavaBridge? Current => _current;

    public static bool IsInstalled => _current != null;

    /// <summary>Installs a bridge (null removes it).</summary>
    public static void Install(IJavaBridge? bridge) => _current = bridge;

    internal static IJavaBridge Require(string className, string member) =>
        _current ?? throw new JavaException($"no Java bridge is installed (call of {className}.{member})")
        {
            ClassName = className,
            Member = member,
        };

    /// <summary>Runs a bridge call; failures other than <see cref="JavaException"/> become one.</summary>
    internal static object? Invoke(string className, string member, Func<IJavaBridge, object?> call)
    {
        var bridge = Require(className, member);
        try
        {
            return call(bridge);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new JavaException($"Java call {className}.{member} failed: {ex.Message}", ex) { ClassName = className, Member = member };
        }
    }

    /// <summary>Converts a bridge's answer to the type the caller asked for.</summary>
    internal static T Convert<T>(object? value, string className, string member)
    {
        if (value == null) return default!;
        if (value is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (target.IsEnum) return (T)Enum.ToObject(target, value);
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                return (T)System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            throw new JavaException($"the answer of {className}.{member} ({value.GetType().Name}) does not convert to {typeof(T).Name}", ex)
            {
                ClassName = className,
                Member = member,
            };
        }
        throw new JavaException($"the answer of {className}.{member} ({value.GetType().Name}) does not convert to {typeof(T).Name}")
        {
            ClassName = className,
            Member = member,
        };
    }

    internal static object?[] Args(object?[]? args) => args ?? [];
}

/// <summary>A Java class, for its static methods and fields.</summary>
public class JavaClass : IDisposable
{
    private bool _disposed;

    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[]? args)
    {
        Check();
        var a = JavaBridge.Args(args);
        JavaBridge.Invoke(ClassName, method, b => b.CallStatic(ClassName, method, a, typeof(void)));
    }

    public T CallStatic<T>(string method, params object?[]? args)
    {
        Check();
        var a = JavaBridge.Args(args);
        return JavaBridge.Convert<T>(JavaBridge.Invoke(ClassName, method, b => b.CallStatic(ClassName, method, a, typeof(T))), ClassName, method);
    }

    public T GetStatic<T>(string field)
    {
        Check();
        return JavaBridge.Convert<T>(JavaBridge.Invoke(ClassName, field, b => b.GetStatic(ClassName, field, typeof(T))), ClassName, field);
    }

    public void SetStatic(string field, object? value)
    {
        Check();
        JavaBridge.Invoke(ClassName, field, b =>
        {
            b.SetStatic(ClassName, field, value);
            return null;
        });
    }

    public override string ToString() => $"JavaClass({ClassName})";

    public void Dispose()
    {
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    private void Check() => ObjectDisposedException.ThrowIf(_disposed, this);
}

/// <summary>A Java object: an instance made here or handed back by a call.</summary>
public class JavaObject : IDisposable
{
    private bool _disposed;

    /// <summary>Creates an instance of <paramref name="className"/> on the Java side.</summary>
    public JavaObject(string className, params object?[]? ctorArgs)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        var a = JavaBridge.Args(ctorArgs);
        Handle = JavaBridge.Invoke(className, "<init>", b => b.Construct(className, a))
            ?? throw new JavaException($"the Java bridge made no instance of {className}") { ClassName = className, Member = "<init>" };
    }

    private JavaObject(string className, object handle, bool _)
    {
        ClassName = className;
        Handle = handle;
    }

    /// <summary>A handle for an object the bridge already holds (bridges use this for results).</summary>
    public static JavaObject Wrap(string className, object handle)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(handle);
        return new JavaObject(className, handle, false);
    }

    public string ClassName { get; }

    /// <summary>The bridge's own reference to the object.</summary>
    public object Handle { get; }

    public bool IsDisposed => _disposed;

    public void Call(string method, params object?[]? args)
    {
        Check();
        var a = JavaBridge.Args(args);
        JavaBridge.Invoke(ClassName, method, b => b.Call(this, method, a, typeof(void)));
    }

    public T Call<T>(string method, params object?[]? args)
    {
        Check();
        var a = JavaBridge.Args(args);
        return JavaBridge.Convert<T>(JavaBridge.Invoke(ClassName, method, b => b.Call(this, method, a, typeof(T))), ClassName, method);
    }

    public T Get<T>(string field)
    {
        Check();
        return JavaBridge.Convert<T>(JavaBridge.Invoke(ClassName, field, b => b.Get(this, field, typeof(T))), ClassName, field);
    }

    public void Set(string field, object? value)
    {
        Check();
        JavaBridge.Invoke(ClassName, field, b =>
        {
            b.Set(this, field, value);
            return null;
        });
    }

    /// <summary>Calls a static method of the object's class.</summary>
    public void CallStatic(string method, params object?[]? args)
    {
        Check();
        var a = JavaBridge.Args(args);
        JavaBridge.Invoke(ClassName, method, b => b.CallStatic(ClassName, method, a, typeof(void)));
    }

    public T CallStatic<T>(string method, params object?[]? args)
    {
        Check();
        var a = JavaBridge.Args(args);
        return JavaBridge.Convert<T>(JavaBridge.Invoke(ClassName, method, b => b.CallStatic(ClassName, method, a, typeof(T))), ClassName, method);
    }

    public override string ToString() => $"JavaObject({ClassName})";

    /// <summary>Releases the handle on the bridge (once).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        try { JavaBridge.Current?.Release(this); }
        catch (Exception ex) { Log.Warning($"releasing a Java object of {ClassName} failed: {ex.Message}"); }
    }

    private void Check() => ObjectDisposedException.ThrowIf(_disposed, this);
}
