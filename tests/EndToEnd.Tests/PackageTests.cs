/*
 * Checks the packaged Data folder of the built game without starting the game. One test points
 * Application at that folder and reads the launcher settings through it; the other reads each
 * setup asset twice, with the engine's reader and with the JSON object mapper, and compares the
 * results.
 */
using Engine;
using Launcher;
using Newtonsoft.Json;

namespace EndToEnd.Tests;

public class PackageTests
{
    [Fact]
    public void Packaged_app_json_gives_every_launcher_setting_and_the_notice_pages_come_from_it()
    {
        // Settings are static state, so they are cleared before the test and again in the finally
        // block, which keeps them from leaking into other tests.
        Application.Reset();
        try
        {
            // Has to come before any use of LauncherSettings, whose values are expected from the
            // app.json in this folder.
            Application.Configure(dataPath: Path.Combine(GameRun.GameOutput, "Data"));
            Assert.All(LauncherSettings.Keys, k => Assert.True(Application.Settings.ContainsKey(k), $"app.json has no setting '{k}'"));
            Assert.Equal("http://127.0.0.1:18080/init/init/getRegster?bundleid=com.vornel.galvorpuzzle&gid=75", LauncherSettings.UserAgreementUrl);
            Assert.Equal("http://127.0.0.1:18080/init/init/getPrivacy?bundleid=com.vornel.galvorpuzzle&gid=75", LauncherSettings.PrivacyPolicyUrl);
            Assert.Equal(5, LauncherSettings.ProbeTimeoutSeconds);
        }
        finally { Application.Reset(); }
    }

    [Theory]
    [InlineData("GalvorSDK/CommonSetupData", typeof(GVCore.CommonSetupData))]
    [InlineData("PlatformSetupData", typeof(GVCore.PlatformSetupData))]
    [InlineData("GalvorSDK/AssemblyDefinisionFileManager", typeof(GVCommon.AssemblyDefinisionFileManager))]
    [InlineData("GalvorSDK/LocalizationSetupData", typeof(GVFramework.LocalizationSetupData))]
    public void Packaged_setup_assets_read_the_same_as_with_the_object_mapper(string name, Type type)
    {
        var text = File.ReadAllText(Path.Combine(GameRun.GameOutput, "Data", "Resources", name + ".json"));
        // Both results are turned back into JSON text, so they are compared by content and not by
        // object reference.
        var expected = JsonConvert.SerializeObject(JsonConvert.DeserializeObject(text, type, Resources.JsonSettings));
        Assert.Equal(expected, JsonConvert.SerializeObject(Resources.ReadJson(text, type)));
        // Serializing a null object gives the text "null"; without this check, two readers that
        // both returned nothing would count as equal.
        Assert.NotEqual("null", expected);
    }
}
