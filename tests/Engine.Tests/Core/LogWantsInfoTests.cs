/*
 * Checks that Log.WantsInfo follows the current sinks, listeners and the Enabled switch. The test
 * adds and removes one at a time and reads the flag after each step.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class LogWantsInfoTests
{
    public LogWantsInfoTests() => EngineRuntime.StartHeadless();

    [Fact]
    public void Info_lines_are_wanted_only_when_a_sink_keeps_them_or_someone_listens()
    {
        Log.ClearSinks();
        try
        {
            Assert.False(Log.WantsInfo);
            // A quiet console sink does not keep info lines, so adding it leaves the flag false.
            var quiet = new ConsoleLogSink(quiet: true);
            Log.AddSink(quiet);
            Assert.False(Log.WantsInfo);
            var memory = new MemoryLogSink();
            Log.AddSink(memory);
            Assert.True(Log.WantsInfo);
            Log.RemoveSink(memory);
            Assert.False(Log.WantsInfo);

            LogHandler listener = (_, _, _) => { };
            Log.MessageReceived += listener;
            Assert.True(Log.WantsInfo);
            Log.MessageReceived -= listener;
            Assert.False(Log.WantsInfo);

            Log.AddSink(memory);
            Log.Enabled = false;
            // The switch wins although the memory sink is attached again.
            Assert.False(Log.WantsInfo);
        }
        finally
        {
            // Log is static, so its state would otherwise carry over into later tests.
            Log.Enabled = true;
            Log.ClearSinks();
        }
    }
}
