using GVCommon;
using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>Text members whose default may be null (most reply members default to null).</summary>
internal static class JsonRead
{
    internal static string? Str(JToken? data, string key, string? defaultValue) =>
        GVJson.GetPropAsObject(data, key) == null ? defaultValue : GVJson.GetPropAsString(data, key, defaultValue ?? "");
}
