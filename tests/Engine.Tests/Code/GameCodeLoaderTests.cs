/*
 * Checks the loading of game code from raw bytes into the running engine. Each test restarts the
 * headless engine, then passes the fixture DLL and its PDB to GameCodeLoader.Load and looks the
 * fixture's types up by name in TypeRegistry. The loaded assembly outlives an engine restart while
 * the registry does not, so tests share the assembly and its static state.
 */
using System.Reflection;
using System.Runtime.Loader;
using Engine.Code;

namespace Engine.Tests.Code;

public sealed class GameCodeLoaderTests
{
    private static readonly string FixtureDll = Path.Combine(AppContext.BaseDirectory, "fixture", "Engine.Tests.Fixture.dll");

    public GameCodeLoaderTests() => EngineRuntime.StartHeadless();

    private static Assembly LoadFixture() =>
        GameCodeLoader.Load(File.ReadAllBytes(FixtureDll), File.ReadAllBytes(Path.ChangeExtension(FixtureDll, ".pdb")));

    [Fact]
    public void Game_code_from_bytes_shares_the_engine_with_the_host_and_its_types_are_found()
    {
        var asm = LoadFixture();

        Assert.Same(GameCodeLoader.Context, AssemblyLoadContext.GetLoadContext(asm));
        Assert.Equal("GameCode", GameCodeLoader.Context.Name);
        var type = TypeRegistry.FindType("FixtureGame.FrameCounter");
        Assert.NotNull(type);
        Assert.Same(typeof(Behaviour), type.BaseType);

        var updates = type.GetProperty("Updates")!;
        // Updates is static (its target is null) and keeps its value as long as the assembly stays
        // loaded, so it is zeroed before counting.
        updates.SetValue(null, 0);
        var go = new GameObject("counter");
        go.AddComponent(type);
        EngineRuntime.StepFrames(3);

        Assert.Equal(3, (int)updates.GetValue(null)!);
        Assert.Equal("hello from Engine.Tests.Fixture", type.GetProperty("LastGreeting")!.GetValue(null));
    }

    [Fact]
    public void Loading_the_same_code_again_gives_the_loaded_assembly_with_a_warning()
    {
        var first = LoadFixture();
        EngineRuntime.StartHeadless(); // a restart clears the registry
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var again = LoadFixture();

            Assert.Same(first, again);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("already loaded", StringComparison.Ordinal));
            // The restart emptied the registry, so finding the type shows that the repeated Load
            // registers types again although it returns the old assembly.
            Assert.NotNull(TypeRegistry.FindType("FixtureGame.FrameCounter"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Bad_bytes_and_host_names_are_refused_clearly()
    {
        var bad = Assert.Throws<GameCodeLoadException>(() => GameCodeLoader.Load([0x4D, 0x5A, 1, 2, 3]));
        Assert.IsType<BadImageFormatException>(bad.InnerException);
        Assert.Throws<GameCodeLoadException>(() => GameCodeLoader.Load("not an assembly at all"u8.ToArray()));

        var engineBytes = File.ReadAllBytes(typeof(Behaviour).Assembly.Location);
        // These bytes are a valid assembly, so the refusal rests on its name, which the host
        // already uses, and not on the format.
        var clash = Assert.Throws<GameCodeLoadException>(() => GameCodeLoader.Load(engineBytes));
        Assert.Contains("'Engine'", clash.Message);
    }
}
