namespace Device;

/// <summary>The desktop stand-in for the phone's Android side.</summary>
public static class DeviceSide
{
}
