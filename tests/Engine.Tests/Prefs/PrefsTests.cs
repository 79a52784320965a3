/*
 * Checks that preferences keep their types, survive a reload, and withstand damaged files,
 * interrupted saves, engine shutdown and a change of data folder. Calling Prefs.Reset drops the
 * store in memory, so the next read has to come from prefs.json; a Save must come before it or the
 * changes are lost. AtomicFile.WrapTempStream lets a test put FailingStream between the save and
 * its temporary file, and the fixture clears that hook.
 */
using Engine.Tests.Platform;

namespace Engine.Tests.Preferences;

public sealed class PrefsTests : IoFixture
{
    /// <summary>
    /// Worked out on each use from the fixture's UserDir, the folder that PersistentDataPath points
    /// to unless a test moves it.
    /// </summary>
    private string PrefsFile => Path.Combine(UserDir, "prefs.json");

    [Fact]
    public void Values_keep_their_type_and_come_back_from_the_file_after_the_store_is_dropped()
    {
        Prefs.SetInt("PrivatePolicy", 1);
        Prefs.SetFloat("Volume", 0.1f);
        // A float without a fraction must still be a float after reloading: GetInt("Whole", 7)
        // below gives the fallback 7, not 2.
        Prefs.SetFloat("Whole", 2f);
        Prefs.SetString("Language", "한국어 🎮");
        // Looks like a date, which a JSON reader may turn into a date value; it has to come back
        // as the same text.
        Prefs.SetString("Date", "2024-01-02T03:04:05");
        Prefs.SetString("Number", "12");
        Prefs.Save();
        Prefs.Reset();

        Assert.Equal(1, Prefs.GetInt("PrivatePolicy", 7));
        Assert.Equal(0.1f, Prefs.GetFloat("Volume"));
        Assert.Equal(2f, Prefs.GetFloat("Whole"));
        Assert.Equal("한국어 🎮", Prefs.GetString("Language"));
        Assert.Equal("2024-01-02T03:04:05", Prefs.GetString("Date"));
        // A value stored as one type is not read as another.
        Assert.Equal(7, Prefs.GetInt("Whole", 7));
        // The text "12" is not parsed into a number, so the fallback is returned.
        Assert.Equal(7, Prefs.GetInt("Number", 7));
        Assert.Equal("d", Prefs.GetString("PrivatePolicy", "d"));
        Assert.Equal(7, Prefs.GetInt("Missing", 7));
        Assert.True(Prefs.HasKey("Volume"));

        Prefs.DeleteKey("Volume");
        // Deleting a key that does not exist does nothing and must not throw.
        Prefs.DeleteKey("Never there");
        // A deletion is a change like any other: without this Save, the reload would bring Volume
        // back.
        Prefs.Save();
        Prefs.Reset();
        Assert.False(Prefs.HasKey("Volume"));
        Assert.True(Prefs.HasKey("Language"));

        Prefs.DeleteAll();
        Prefs.Save();
        Prefs.Reset();
        Assert.False(Prefs.HasKey("Language"));
    }

    [Fact]
    public void A_file_left_by_an_earlier_run_is_read()
    {
        // Written straight to disk before Prefs is first used in this test, so the first read
        // below loads it.
        File.WriteAllText(PrefsFile, """
            {
              "PrivatePolicy": 1,
              "Volume": 0.5,
              "Language": "Korean",
              "ASSETBUNDLE_VERSION_1.0.0": "2024-05-06T07:08:09Z"
            }
            """);

        Assert.Equal(1, Prefs.GetInt("PrivatePolicy"));
        Assert.Equal(0.5f, Prefs.GetFloat("Volume"));
        Assert.Equal("Korean", Prefs.GetString("Language"));
        Assert.Equal("2024-05-06T07:08:09Z", Prefs.GetString("ASSETBUNDLE_VERSION_1.0.0"));
    }

    /// <summary>
    /// The rows are a cut-off object, a root that is not an object, control characters, and a
    /// complete object followed by extra text. In the last one "a" could be read, but the file is
    /// rejected as a whole.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1,")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"a\": 1} trailing")]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);

        // This first access triggers the load, which finds the damage, logs it and starts an empty
        // store.
        Assert.False(Prefs.HasKey("a"));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllText(PrefsFile + ".bad"));
        // The file was moved, not copied, so its exact content is kept under .bad and the next
        // save starts with a free name.
        Assert.False(File.Exists(PrefsFile));

        Prefs.SetInt("a", 2);
        Prefs.Save();
        Prefs.Reset();
        Assert.Equal(2, Prefs.GetInt("a"));
    }

    [Fact]
    public void A_save_interrupted_half_way_leaves_the_previous_file_readable()
    {
        Prefs.SetString("key", "old");
        Prefs.Save();
        var before = File.ReadAllText(PrefsFile);

        Prefs.SetString("key", "new");
        // The saved JSON is longer than 5 bytes, so the write breaks off partway with an
        // IOException.
        AtomicFile.WrapTempStream = s => new FailingStream(s, failAfterBytes: 5);
        // The failure is logged and does not reach the caller.
        Prefs.Save();
        AtomicFile.WrapTempStream = null;

        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("preferences could not be saved", StringComparison.Ordinal));
        // The bytes went to the temporary file, so the real one is untouched, and the partial
        // temporary file is removed.
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Equal("new", Prefs.GetString("key")); // the change is not lost

        // A second run reading the file sees the last good save; the kept change is written at the next save.
        Prefs.Save();
        Prefs.Reset();
        Assert.Equal("new", Prefs.GetString("key"));
    }

    [Fact]
    public void A_partial_temporary_file_from_a_crash_does_not_disturb_loading_or_saving()
    {
        File.WriteAllText(PrefsFile, "{\"key\":\"good\"}");
        // Loading must ignore this leftover, and the next save must get past it and leave no .tmp
        // behind.
        File.WriteAllText(PrefsFile + ".tmp", "{\"key\":\"ha");

        Assert.Equal("good", Prefs.GetString("key"));
        Prefs.SetString("key", "better");
        Prefs.Save();
        Prefs.Reset();
        Assert.Equal("better", Prefs.GetString("key"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void The_store_is_saved_when_the_application_quits_also_after_an_engine_restart()
    {
        Prefs.SetInt("first", 1);
        // There is no explicit Save: shutting down the engine writes the store.
        EngineRuntime.Shutdown();
        Assert.Contains("\"first\": 1", File.ReadAllText(PrefsFile));

        EngineRuntime.StartHeadless();
        // The store was not reset in between, so this shows that saving on quit works again for a
        // store already loaded before the restart.
        Prefs.SetInt("second", 2);
        EngineRuntime.Shutdown();
        Prefs.Reset();
        Assert.Equal(2, Prefs.GetInt("second"));
    }

    [Fact]
    public void Another_data_folder_has_its_own_store()
    {
        Prefs.SetString("who", "A");
        Prefs.Save();

        // Prefs follows the folder without a Reset, so the key saved under UserDir is not visible
        // here.
        Application.PersistentDataPath = Path.Combine(Root, "Other");
        Assert.False(Prefs.HasKey("who"));
        Prefs.SetString("who", "B");

        Application.PersistentDataPath = UserDir;
        Assert.Equal("A", Prefs.GetString("who"));
        Application.PersistentDataPath = Path.Combine(Root, "Other");
        Assert.Equal("B", Prefs.GetString("who")); // unsaved change was written when the folder changed
    }

    /// <summary>
    /// Passes writes to the inner stream until failAfterBytes have gone through, then throws, which
    /// leaves a truncated file like that of a full disk. It can only be written to; reading and
    /// seeking throw.
    /// </summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        private int _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// The other synchronous Write overload and WriteByte of Stream end up here by default, so
        /// they share the same limit.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // With a limit of 5, a first write of 20 bytes stores 5 and throws; a further write
            // stores 0 and throws again. The inner Max keeps the remainder from going below zero.
            var n = Math.Min(count, Math.Max(0, failAfterBytes - _written));
            inner.Write(buffer, offset, n);
            _written += n;
            if (n < count) throw new IOException("disk full (simulated)");
        }
    }
}
