using System.Net;
using System.Net.Sockets;
using Engine;

namespace Launcher.Tests;

public class ProbeTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Probe_to_a_silent_address_gives_up_after_its_own_time_out()
    {
        // Accepts the connection and never answers, like a network that drops every packet.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        Application.SetSetting(LauncherSettings.ProbeUrlKey, $"http://127.0.0.1:{port}/probe");
        Application.SetSetting(LauncherSettings.ProbeTimeoutKey, "1");
        var c = _f.NewController();
        c.CheckCount = 5;
        var ran = false;
        c.StartCoroutine(c.CheckNetRoot(() => ran = true));
        // Far less than the transport's 30 s default.
        Assert.True(_f.StepUntil(() => ran, maxFrames: 1000), "the probe did not give up");
        Assert.True(_f.Log.Has("请求失败，等待重试"));
        Assert.Equal(0, c.CheckCount);
    }
}
