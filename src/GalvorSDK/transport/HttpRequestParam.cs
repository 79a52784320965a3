/*
 * Holds what one request sends and makes requests tagged with a kind. Setters change the object in
 * place and return it for chaining; HttpRequest reads the values when it executes, so later
 * changes miss a request already started. TRequest takes the kind from its struct argument and
 * stores it through SetType.
 */
namespace GVBase;

/// <summary>Headers, body and timeout of one request.</summary>
public class HttpRequestParam
{
    /// <summary>Seconds a request may take before it is given up.</summary>
    public const int DefaultTimeout = 20;

    public HeaderTable HeaderTable { get; private set; } = new();

    /// <summary>Seconds; the sender applies it to the web request.</summary>
    public int Timeout { get; private set; } = DefaultTimeout;

    public WebData? WebData { get; private set; }

    public HttpRequestParam SetHeader(string key, string value)
    {
        HeaderTable[key] = value;
        return this;
    }

    public HttpRequestParam SetHeaders(string headers)
    {
        // Null or empty text leaves the table as it was.
        HeaderTable.AddFromString(headers);
        return this;
    }

    public HttpRequestParam SetTimeOut(int timeout)
    {
        // Stored unchecked; EngineRequest replaces zero or less with DefaultTimeout, so 0 means 20
        // seconds, not unlimited.
        Timeout = timeout;
        return this;
    }

    public HttpRequestParam SetData(WebData? post)
    {
        // Null drops the body, and HttpRequest.AddData then throws until another is set.
        WebData = post;
        return this;
    }
}

public enum ERequestType
{
    NORMAL = 0,
    GVSDK = 4096,
}

[Flags]
public enum ERequestFlag
{
    VERBOSE = 1,
    HEADER = 2,
    POST = 16,
}

public interface IRequest
{
    int GetRequestType();
}

public struct TRequestNomal : IRequest
{
    public readonly int GetRequestType() => (int)ERequestType.NORMAL;
}

public struct TRequestGVSDK : IRequest
{
    public readonly int GetRequestType() => (int)ERequestType.GVSDK;
}

/// <summary>Makes requests of the kind <typeparamref name="T"/>.</summary>
public static class TRequest<T> where T : struct, IRequest
{
    public static readonly T request = default;

    public static HttpRequest __Create(string sURL) => HttpRequest.Create(sURL).SetType(request.GetRequestType());

    public static HttpRequest Create(string sURL) => __Create(sURL);

    public static HttpRequest Create(string sURL, WebData data) => __Create(sURL).SetData(data);

    /// <summary>
    /// The domain loses its trailing slashes when the two are joined, so sAPI brings its own:
    /// "host/" and "/login" give "host/login".
    /// </summary>
    public static HttpRequest Create(string sDomain, string sAPI) => Create(sDomain).SetAPI(sAPI);

    public static HttpRequest Create(string sDomain, string sAPI, WebData data) => Create(sDomain, sAPI).SetData(data);
}
