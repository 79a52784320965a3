/*
 * Groups build-wide switches and version data into one asset, whose three nested groups are
 * created with it, so their flags can be read before any is assigned.
 */
using Engine;

namespace Pallis
{
    /// <summary>The build's settings asset, published for the game code.</summary>
    public class QJSettings : Asset
    {
        public TutorialSettings tutorialSettings = new();
        public BuildSettings buildSettings = new();
        public TestFlag testFlag = new();
        public int buildVersion;
        public string? svnVersion;
        public string? Post_Url;
        public bool isAccountLogin;
        public bool isShowDebug;
    }

    [Serializable]
    public class TutorialSettings
    {
        public bool isService;
        public bool isTest;
        public bool isOfflineTest;
        public bool isGUITest;
    }

    [Serializable]
    public class BuildSettings
    {
        /// <summary>
        /// Computed with no setter, so neither loaded data nor code can turn it off.
        /// </summary>
        public bool isBundle => true;
    }

    [Serializable]
    public class TestFlag
    {
        public bool isForceOffline;
    }
}
