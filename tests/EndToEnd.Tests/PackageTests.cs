using Engine;
using Launcher;

namespace EndToEnd.Tests;

public class PackageTests
{
    [Fact]
    public void Packaged_app_json_gives_every_launcher_setting_and_the_notice_pages_come_from_it()
    {
        Application.Reset();
        try
        {
            Application.Configure(dataPath: Path.Combine(GameRun.GameOutput, "Data"));
            Assert.All(LauncherSettings.Keys, k => Assert.True(Application.Settings.ContainsKey(k), $"app.json has no setting '{k}'"));
            Assert.Equal("http://127.0.0.1:18080/init/init/getRegster?bundleid=com.vornel.galvorpuzzle&gid=75", LauncherSettings.UserAgreementUrl);
            Assert.Equal("http://127.0.0.1:18080/init/init/getPrivacy?bundleid=com.vornel.galvorpuzzle&gid=75", LauncherSettings.PrivacyPolicyUrl);
            Assert.Equal(5, LauncherSettings.ProbeTimeoutSeconds);
        }
        finally { Application.Reset(); }
    }
}
