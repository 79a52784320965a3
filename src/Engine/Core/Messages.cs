using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Text messages to named scene objects, the way the device side talks to the game: from any
/// thread, delivered on the main thread in the next frame to every behaviour of the first active
/// object with that name that has a method of that name taking one string (or nothing).
/// </summary>
public static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Send(string objectName, string methodName, string? message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => Deliver(objectName, methodName, message ?? ""));
    }

    /// <summary>Delivers at once; main thread only. False when no object or method took it.</summary>
    public static bool Deliver(string objectName, string methodName, string message)
    {
        if (!MainThread.IsMainThread) throw new InvalidOperationException("messages are delivered on the main thread");
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            Log.Warning($"SendMessage: object {objectName} not found!");
            return false;
        }
        return SendTo(target, methodName, message);
    }

    /// <summary>Calls the method on every behaviour of <paramref name="target"/> that has it.</summary>
    public static bool SendTo(GameObject target, string methodName, string? message)
    {
        var any = false;
        foreach (var c in target.GetComponents<Behaviour>())
        {
            var m = Find(c.GetType(), methodName);
            if (m == null) continue;
            any = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 1 ? new object?[] { message } : Array.Empty<object?>());
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                Log.Exception(ex.InnerException);
            }
        }
        if (!any) Log.Warning($"SendMessage {methodName} has no receiver on {target.Name}!");
        return any;
    }

    private static MethodInfo? Find(Type t, string name) => Cache.GetOrAdd((t, name), static key =>
    {
        for (var type = key.Item1; type != null && type != typeof(Behaviour); type = type.BaseType)
        {
            var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == key.Item2 && !m.IsGenericMethodDefinition).ToArray();
            var one = methods.FirstOrDefault(m => m.GetParameters() is { Length: 1 } p && p[0].ParameterType == typeof(string));
            if (one != null) return one;
            var none = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (none != null) return none;
        }
        return null;
    });
}
