using System.Collections;
using System.Text;
using Engine;
using Engine.Web;

namespace GVBase;

/// <summary>
/// The scene component that sends every <see cref="HttpRequest"/>: one step sequence per request
/// on the main thread, through the engine's web request. The application provides one before the
/// first request; the first to become active serves, later ones stay idle.
/// </summary>
public class EngineRequest : Behaviour
{
    public static EngineRequest? Instance;

    protected override void Awake()
    {
        if (Instance.IsAliveSender() && Instance != this) return;
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Starts the request's step sequence; the reply reaches the callback in a later frame.</summary>
    public void StartRequest(string url, string? strHeader, string? strParams, IntPtr userPtr) =>
        StartRequest(url, strHeader, strParams, userPtr, HttpRequestParam.DefaultTimeout);

    /// <summary>As above, giving the request up after <paramref name="timeoutSeconds"/> seconds.</summary>
    public void StartRequest(string url, string? strHeader, string? strParams, IntPtr userPtr, int timeoutSeconds) =>
        StartCoroutine(Send(url, strHeader, strParams ?? "", userPtr, timeoutSeconds));

    private static IEnumerator Send(string url, string? strHeader, string strParams, IntPtr userPtr, int timeoutSeconds)
    {
        WebRequest? req = null;
        WebRequestOperation? op = null;
        try
        {
            req = new WebRequest(url, "POST")
            {
                UploadBody = Encoding.UTF8.GetBytes(strParams),
                TimeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : HttpRequestParam.DefaultTimeout,
            };
            SetHeaders(req, strHeader);
            op = req.Send();
        }
        catch (Exception ex)
        {
            // The request could not even start (a malformed address, say): answer it as a failed
            // connection so the caller hears back and its queue moves on.
            req?.Dispose();
            Complete(url, userPtr, 0, ex.Message, null);
            yield break;
        }

        yield return op;

        try
        {
            var headers = req.ResponseHeaders != null ? new HeaderTable(req.ResponseHeaders) : null;
            var status = (int)req.ResponseCode;
            var response = req.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError
                ? req.Error ?? ""
                : req.Text;
            req.Dispose();
            Complete(url, userPtr, status, response, headers);
        }
        catch (Exception ex)
        {
            HttpRequest.FreeUserData(userPtr);
            Log.Error(HttpRequest.CallbackErrorPrefix + ex);
            req.Dispose();
        }
    }

    private static void Complete(string url, IntPtr userPtr, int status, string response, HeaderTable? headers)
    {
        try
        {
            var pair = HttpRequest.PeekUserData(userPtr);
            if (Log.WantsInfo) SL.Log("[EngineRequest] URL : " + url + "  status : " + status + "  callback : " + pair.cb.GetType().FullName);
            HttpRequest.Dispatch(pair, status, response, headers);
        }
        catch (Exception ex)
        {
            Log.Error(HttpRequest.CallbackErrorPrefix + ex);
        }
        finally
        {
            HttpRequest.FreeUserData(userPtr);
        }
    }

    private static void SetHeaders(WebRequest req, string? strHeader)
    {
        if (string.IsNullOrEmpty(strHeader))
        {
            Log.Error("strHeader is null");
            return;
        }
        foreach (var row in strHeader.Split('\n'))
        {
            var sep = row.IndexOf(": ", StringComparison.Ordinal);
            if (sep < 0) continue; // a row without a value (a line break inside a header) is left out
            req.SetRequestHeader(row[..sep], row[(sep + 2)..]);
        }
    }
}

internal static class EngineRequestExtensions
{
    public static bool IsAliveSender(this EngineRequest? sender) => sender.IsAlive();
}
