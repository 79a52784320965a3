using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the device. Each can be overridden (tests, the desktop host).</summary>
public static class SystemInfo
{
    /// <summary>File in the persistent data folder that keeps the device's stable identifier.</summary>
    public const string DeviceIdFileName = "device-id";

    private static readonly object Gate = new();
    private static string? _deviceName;
    private static string? _deviceModel;
    private static string? _operatingSystem;
    private static int? _systemMemory;
    private static int? _graphicsMemory;
    private static int? _processorCount;
    private static string? _deviceId;
    private static (string Folder, string Id)? _storedId;

    public static string DeviceName
    {
        get { lock (Gate) return _deviceName ?? Environment.MachineName; }
        set { lock (Gate) _deviceName = value; }
    }

    public static string DeviceModel
    {
        get { lock (Gate) return _deviceModel ??= ReadDeviceModel(); }
        set { lock (Gate) _deviceModel = value; }
    }

    public static string OperatingSystem
    {
        get { lock (Gate) return _operatingSystem ?? RuntimeInformation.OSDescription; }
        set { lock (Gate) _operatingSystem = value; }
    }

    /// <summary>Installed memory in MB (MemTotal of /proc/meminfo).</summary>
    public static int SystemMemorySize
    {
        get { lock (Gate) return _systemMemory ??= ReadMemTotalMb(); }
        set { lock (Gate) _systemMemory = value; }
    }

    /// <summary>Graphics memory in MB; the engine cannot know it, the desktop backend may tell.</summary>
    public static int GraphicsMemorySize
    {
        get { lock (Gate) return _graphicsMemory ?? 1024; }
        set { lock (Gate) _graphicsMemory = value; }
    }

    public static int ProcessorCount
    {
        get { lock (Gate) return _processorCount ?? Environment.ProcessorCount; }
        set { lock (Gate) _processorCount = value; }
    }

    /// <summary>
    /// A stable identifier of this installation: 32 lower-case hex digits, made once and kept in the
    /// persistent data folder, so it stays the same across starts and differs between data folders.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                if (_deviceId != null) return _deviceId;
                var folder = Application.PersistentDataPath;
                if (_storedId is { } s && s.Folder == folder) return s.Id;
                var id = ReadOrCreateId(folder);
                _storedId = (folder, id);
                return id;
            }
        }
        set { lock (Gate) _deviceId = value; }
    }

    /// <summary>Drops every override and cached fact (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _deviceName = _deviceModel = _operatingSystem = _deviceId = null;
            _systemMemory = _graphicsMemory = _processorCount = null;
            _storedId = null;
        }
    }

    private static string ReadOrCreateId(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "N", out var g)) return g.ToString("N");
                Log.Warning("the stored device identifier is damaged; a new one is made");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the stored device identifier cannot be read: " + ex.Message);
        }
        var id = Guid.NewGuid().ToString("N");
        try { AtomicFile.WriteAllText(path, id); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the device identifier cannot be stored: " + ex.Message);
        }
        return id;
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // not readable on this machine: fall through to the generic name
        }
        return RuntimeInformation.OSArchitecture + " PC";
    }

    internal static int ReadMemTotalMb(string path = "/proc/meminfo")
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line["MemTotal:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                    return (int)Math.Min(int.MaxValue, kb / 1024);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // no /proc here: fall back below
        }
        var total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return total > 0 ? (int)Math.Min(int.MaxValue, total / (1024 * 1024)) : 0;
    }
}
