/*
 * Declares an empty static class that holds no state or behaviour.
 */
namespace GVCommon;

public static class SdkInfo
{
}
