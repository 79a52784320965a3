/*
 * Splits a DSN string into its parts once, in the constructor, and rebuilds from them the address
 * that events are posted to; a string that does not match the pattern yields no object.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace GVCore;

public partial class GVSentry
{
    /// <summary>The parts of a DSN: scheme, keys, host and project.</summary>
    public partial class Dsn
    {
        public static readonly Regex Pattern = DsnPattern();

        /// <summary>
        /// The host group is greedy and runs to the last slash that has digits after it, so a port
        /// or path prefix stays in it: "example.com:9000/sub/42" gives host "example.com:9000/sub"
        /// and project "42".
        /// </summary>
        [GeneratedRegex(@"(?<protocol>https?)://(?<public>[0-9a-h]{32})(:(?<secret>[0-9a-h]{32}))?@(?<host>.+)/(?<project>[0-9]+)", RegexOptions.CultureInvariant)]
        private static partial Regex DsnPattern();

        public Dsn(string? dsn)
        {
            // Match.Empty counts as unsuccessful, so null ends in the same ArgumentException as
            // malformed text.
            var m = dsn == null ? Match.Empty : Pattern.Match(dsn);
            if (!m.Success) throw new ArgumentException("Invalid sentry dsn.");
            Protocol = m.Groups["protocol"].Value;
            PublicKey = m.Groups["public"].Value;
            SecretKey = m.Groups["secret"].Success ? m.Groups["secret"].Value : "";
            Host = m.Groups["host"].Value;
            ProjectId = m.Groups["project"].Value;
        }

        public string Protocol { get; }
        public string PublicKey { get; }
        public string SecretKey { get; }
        public string Host { get; }
        public string ProjectId { get; }

        public string Endpoint => string.Format(CultureInfo.InvariantCulture, "{0}://{1}/api/{2}/store/", Protocol, Host, ProjectId);
    }
}
