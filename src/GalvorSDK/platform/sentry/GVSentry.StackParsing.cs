/*
 * Turns exceptions into the records that GVSentry stores, by two routes that end in the same
 * shape. ReportException calls SentryException.From for each exception in the chain, which reads
 * live StackFrame objects; EngineLogHandler calls FromLogLine, which parses text with the regular
 * expressions. Both routes reverse the frames they are given, so the innermost call comes last.
 * Each frame is filled, marked in_app by a name prefix, and only then handed to Tidy, which
 * rewrites generated method names.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace GVCore;

// Exceptions and stack texts read into the event's exception records: from an exception object
// (its chain and frames) or from a log line and its stack text.
public partial class GVSentry
{
    public partial class SentryException
    {
        /// <summary>
        /// Public field names become JSON keys as they stand, so renaming one changes the event and
        /// what can be read back from stored ones.
        /// </summary>
        public string? type;
        public string? value;
        public string? module;
        public SentryStacktrace? stacktrace;

        /// <summary>
        /// The lazy type stops at the first ": ", so "IOException: disk: full" gives type
        /// "IOException" and message "disk: full". A dot does not match a newline, so a message
        /// that goes on after a line break fails to match and is kept whole as the value.
        /// </summary>
        [GeneratedRegex(@"^(?<type>.+?)(: (?<message>.*))?$", RegexOptions.CultureInvariant)]
        private static partial Regex MessagePattern();

        internal static SentryException From(Exception e)
        {
            var ex = new SentryException { type = e.GetType().FullName, value = e.Message, module = e.Source };
            var frames = new StackTrace(e, true).GetFrames();
            // An exception that was never thrown has no frames; stacktrace then stays null.
            if (frames.Length > 0)
            {
                ex.stacktrace = new SentryStacktrace();
                for (var i = frames.Length - 1; i >= 0; i--) ex.stacktrace.frames.Add(SentryStacktraceFrame.From(frames[i]));
            }
            return ex;
        }

        internal static SentryException FromLogLine(string message, string? stack)
        {
            var ex = new SentryException();
            var m = MessagePattern().Match(message);
            if (m.Success)
            {
                ex.type = m.Groups["type"].Value;
                ex.value = m.Groups["message"].Success ? m.Groups["message"].Value : null;
            }
            else
            {
                ex.value = message;
            }
            // A CRLF leaves an empty piece between its two characters, which the filter drops.
            var lines = (stack ?? "").Split('\r', '\n').Where(l => l.Length > 0).Reverse().ToList();
            if (lines.Count > 0)
            {
                ex.stacktrace = new SentryStacktrace();
                foreach (var line in lines) ex.stacktrace.frames.Add(SentryStacktraceFrame.FromLine(line));
            }
            return ex;
        }
    }

    public partial class SentryStacktraceFrame
    {
        public string? filename;
        public string? function;
        public string? module;
        public int lineno;
        public int colno;
        public string? abs_path;
        public string? context_line;
        public List<string>? pre_context;
        public List<string>? post_context;
        public bool in_app;

        [GeneratedRegex(@"^(?<method>.+?)\s*\((?<parameters>.*?)\)( \(at (?<path>.+?):(?<lineno>\d+?)\))?$", RegexOptions.CultureInvariant)]
        private static partial Regex StackLinePattern();

        // The runtime's own stack form: "   at Type.Method(params) in /path/file.cs:line 12".
        [GeneratedRegex(@"^\s*at (?<method>.+?)\((?<parameters>.*?)\)( in (?<path>.+):line (?<lineno>\d+))?$", RegexOptions.CultureInvariant)]
        private static partial Regex RuntimeStackLinePattern();

        [GeneratedRegex(@"^<(?<method>[^>]+)>b__[0-9_]+$", RegexOptions.CultureInvariant)]
        private static partial Regex ClosurePattern();

        [GeneratedRegex(@"^(?<type>.+)\+<(?<method>[^>]+)>d__[0-9]+$", RegexOptions.CultureInvariant)]
        private static partial Regex ResumablePattern();

        private static readonly string[] SystemPrefixes = { "System.", "Microsoft.", "Engine." };

        internal static SentryStacktraceFrame From(StackFrame frame)
        {
            // Without debug symbols the file line is 0 and lineno carries the IL offset instead,
            // so it is a source line only when the symbols were found.
            var f = new SentryStacktraceFrame
            {
                filename = frame.GetFileName(),
                lineno = frame.GetFileLineNumber() != 0 ? frame.GetFileLineNumber() : frame.GetILOffset(),
                colno = frame.GetFileColumnNumber(),
            };
            var method = frame.GetMethod();
            if (method == null)
            {
                f.function = "(null)";
                f.module = "(null)";
                f.context_line = "(null)";
            }
            else
            {
                f.function = method.Name;
                f.context_line = method.ToString();
                f.module = method.DeclaringType?.FullName;
            }
            // A null module, as for a method without a declaring type, counts as in_app.
            f.in_app = !IsSystemModule(f.module);
            f.Tidy();
            return f;
        }

        internal static SentryStacktraceFrame FromLine(string line)
        {
            var f = new SentryStacktraceFrame();
            var m = StackLinePattern().Match(line);
            var runtime = RuntimeStackLinePattern().Match(line);
            // The runtime form must win: "   at System.IO.File.Open()" fits both patterns, but the
            // first would keep "   at " in the method name and the "System." prefix would be
            // missed.
            if (runtime.Success) m = runtime;
            if (m.Success)
            {
                f.function = string.Format(CultureInfo.InvariantCulture, "{0}({1})", m.Groups["method"].Value, m.Groups["parameters"].Value);
                if (m.Groups["path"].Success)
                {
                    f.filename = m.Groups["path"].Value;
                    // Digits too large for an int give 0 and the frame is kept.
                    f.lineno = int.TryParse(m.Groups["lineno"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
                }
                else
                {
                    f.filename = "(null)";
                    f.lineno = 0;
                }
            }
            else
            {
                // An unparsed line survives whole as the filename; function stays null, so the
                // frame counts as in_app.
                f.filename = line;
            }
            f.in_app = !IsSystemModule(f.function);
            f.Tidy();
            return f;
        }

        /// <summary>
        /// The dot ending each prefix matters: "Engine.Log" matches, "EngineRoom.Start" does not.
        /// </summary>
        internal static bool IsSystemModule(string? name) =>
            !string.IsNullOrEmpty(name) && SystemPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));

        private void Tidy()
        {
            if (function != null)
            {
                // A lambda's generated name such as "<Buy>b__3_0" becomes "Buy { <lambda> }".
                var c = ClosurePattern().Match(function);
                if (c.Success) function = c.Groups["method"].Value + " { <lambda> }";
            }
            // Async and iterator bodies run as MoveNext of a nested generated type, so the real
            // name is in the module: "Game.Shop+<Buy>d__5" gives module "Game.Shop" and function
            // "Buy".
            if (module != null && function == "MoveNext")
            {
                var r = ResumablePattern().Match(module);
                if (r.Success)
                {
                    module = r.Groups["type"].Value;
                    function = r.Groups["method"].Value;
                }
            }
        }
    }
}
