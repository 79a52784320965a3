using System.Collections;
using Engine;
using Engine.Web;
using GVCore;
using Launcher;
using ELog = Engine.Log;

// The SDK start, the connectivity probe and the continuation into the version file.
public partial class StartController
{
    private void BeginSdkStart()
    {
        var listener = new StartListener { Action = Continue };
        CheckInitCommonAPI(listener, true);
    }

    /// <summary>Starts the SDK and asks for the game-server list; probes the network once when that fails.</summary>
    public void CheckInitCommonAPI(StartListener startListener, bool isCheckNetRoot)
    {
        ELog.Info("CheckInitCommonAPI + isCheckNetRoot=" + (isCheckNetRoot ? "True" : "False"));
        var result = CommonAPI.Initialize(startListener);
        var reachable = Application.InternetReachability is NetworkReachability.ReachableViaCarrierDataNetwork
            or NetworkReachability.ReachableViaLocalAreaNetwork;
        if (result == 0 && reachable)
        {
            CommonAPI.RequestGameServerList();
        }
        else if (isCheckNetRoot)
        {
            StartCoroutine(CheckNetRoot(() => CheckInitCommonAPI(startListener, false)));
        }
        else
        {
            ELog.Error("网络错误，直接加载本地缓存");
            SetOldVersionInfo();
        }
    }

    /// <summary>One probe of the network; a failed one waits 1 s and starts the next, at most six in all.</summary>
    public IEnumerator CheckNetRoot(Action action)
    {
        var url = LauncherSettings.ProbeUrl;
        ELog.Info("CheckNetRoot + url=" + url);
        var www = WebRequest.Get(url);
        www.TimeoutSeconds = LauncherSettings.ProbeTimeoutSeconds;
        yield return www.Send();
        if (www.Result == WebRequestResult.Success)
        {
            www.Dispose();
            ELog.Info("允许网络请求");
            action();
            yield break;
        }
        ELog.Info("请求失败，等待重试");
        www.Dispose();
        if (CheckCount >= 5)
        {
            CheckCount = 0;
            action();
            yield break;
        }
        CheckCount++;
        yield return new WaitForSeconds(1.0f);
        ELog.Info("没有授予网络权限，重试");
        StartCoroutine(CheckNetRoot(action));
    }

    // After the game-server list and the version: the patch address decides the road.
    private void Continue()
    {
        baseUrl = CommonAPI.PatchAddr ?? "";
        ELog.Error(baseUrl);
        if (string.IsNullOrEmpty(baseUrl))
        {
            SetOldVersionInfo();
        }
        else if (!SafeName.IsHttpBase(baseUrl))
        {
            ELog.Error("the patch address is not an http or https address; the local copies are used");
            SetOldVersionInfo();
        }
        else
        {
            StartCoroutine(DownloadVersionInfo());
        }
    }
}
