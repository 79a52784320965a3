using Engine;

namespace GVBase;

/// <summary>The transport's log: info lines of at most 1000 characters each.</summary>
public static class SL
{
    public static void Log(string? message) => GVCommon.GVDebug.WriteChunked(message ?? "Null");
}

/// <summary>Marker component for a scene object that hosts background work.</summary>
public class GVTaskHost : Behaviour
{
}
