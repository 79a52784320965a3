/*
 * Checks the device identifier, the memory size and the screen state, which are all static and
 * reset by IoFixture around each test. The identifier is kept in a file in the persistent data
 * folder, so the tests move between folders and call SystemInfo.Reset to separate the remembered
 * value from the stored one.
 */
namespace Engine.Tests.Platform;

public sealed class DeviceAndScreenTests : IoFixture
{
    [Fact]
    public void The_device_identifier_is_stable_per_data_folder()
    {
        var first = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);

        // Forgets the value in memory, so the equal result below must come from the stored file.
        SystemInfo.Reset();
        Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);

        // No Reset here: changing the folder alone must be enough to give another identifier.
        Application.PersistentDataPath = Path.Combine(Root, "OtherUser");
        Assert.NotEqual(first, SystemInfo.DeviceUniqueIdentifier);

        Application.PersistentDataPath = UserDir;
        // Content that is not an identifier is replaced by a newly made one instead of being
        // returned or throwing.
        File.WriteAllText(Path.Combine(UserDir, SystemInfo.DeviceIdFileName), "not a guid");
        SystemInfo.Reset();
        var remade = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", remade);
        Assert.NotEqual(first, remade);
    }

    [Fact]
    public void Memory_comes_from_meminfo_and_can_be_overridden()
    {
        var meminfo = Write("meminfo", "MemFree:  1000 kB\nMemTotal:       4096000 kB\n");
        // MemTotal is found although it is not the first line, and 4096000 kB / 1024 = 4000 MB.
        Assert.Equal(4000, SystemInfo.ReadMemTotalMb(meminfo));
        Assert.True(SystemInfo.SystemMemorySize > 0);

        SystemInfo.SystemMemorySize = 1000;
        Assert.Equal(1000, SystemInfo.SystemMemorySize);
    }

    [Fact]
    public void SetResolution_changes_the_size_records_it_and_tells_listeners()
    {
        var changes = 0;
        void OnChange() => changes++;
        Screen.ResolutionChanged += OnChange;
        try
        {
            Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));

            Screen.SetResolution(886, 1920, true);

            Assert.Equal((886, 1920), (Screen.Width, Screen.Height));
            Assert.Equal(new Resolution(886, 1920), Screen.CurrentResolution);
            Assert.Equal(new Rect(0, 0, 886, 1920), Screen.SafeArea);
            Assert.Equal(1, changes);

            // Setting the size it already has raises no event, so the count stays at 1.
            Screen.SetSize(886, 1920);
            Assert.Equal(1, changes);

            Screen.SafeArea = new Rect(0, 80, 886, 1800);
            Assert.Equal(80, Screen.SafeArea.Y);

            Screen.Orientation = ScreenOrientation.LandscapeLeft;
            Screen.AutorotateToLandscapeLeft = false;
            Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 10, true));
        }
        finally
        {
            // The event is static and would keep calling this listener in later tests.
            Screen.ResolutionChanged -= OnChange;
        }
    }
}
