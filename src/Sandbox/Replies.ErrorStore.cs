using Newtonsoft.Json.Linq;

namespace Sandbox;

// The error store's replies.
public static partial class Replies
{
    /// <summary>What the error store answers for a kept event.</summary>
    public static JObject StoredEvent(string id) => new() { ["id"] = id };

    public static JObject StoreError(string error) => new() { ["error"] = error };
}
