using System.Runtime.InteropServices;

namespace GVBase;

/// <summary>
/// An HTTP request to one of the SDK's servers: built, executed once through
/// <see cref="EngineRequest"/>, answered later through one callback on the main thread.
/// Every request is sent as a POST.
/// </summary>
public class HttpRequest
{
    public delegate void CALLBACK_HTTP(int status, string response);

    public delegate void CALLBACK_HTTP_HEADER(int status, string response, HeaderTable? headerTable);

    public delegate void CALLBACK_HTTP_OBJ(int status, string response, object http);

    public delegate void CALLBACK_HTTP_HEADER_OBJ(int status, string response, HeaderTable? headerTable, object http);

    /// <summary>Declared for callers; never called.</summary>
    public delegate void CALLBACK_HTTP_USERDATA(int status, string response, object userdata);

    /// <summary>Declared for callers; never called.</summary>
    public delegate void CALLBACK_HTTP_HEADER_USERDATA(int status, string response, HeaderTable? headerTable, object userdata);

    /// <summary>Shape of the native completion entry <see cref="__CallBack_Http"/>.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void __CALLBACK_HTTP(int status, IntPtr responsePtr, IntPtr headerPtr, IntPtr userPtr);

    /// <summary>The callback and its request, kept alive from execution until the completion frees them.</summary>
    public struct UserData
    {
        public Delegate cb;
        public HttpRequest obj;
    }

    public const string ErrorNoCallback = "HttpRequest Error : not found callback ";
    public const string ErrorNoDomain = "HttpRequest Error : domain is null";
    public const string ErrorNoSender = "HttpRequest Error : no EngineRequest component to send with";
    public const string CallbackErrorPrefix = "HttpRequest CallBack Error : ";

    private int m_eType;
    // Fresh parameters are made at first use: a request given its own (SetParam) never makes them.
    private HttpRequestParam? param;
    private string? m_domain;
    private object? m_dele;
    private string? m_api;

    public int RequestType => m_eType;

    public HttpRequestParam Param => param ??= new();

    public string? Domain => m_domain;

    public string? API => m_api;

    public static HttpRequest Create() => new();

    public static HttpRequest Create(HttpRequestParam? param)
    {
        var r = new HttpRequest();
        if (param != null) r.param = param;
        return r;
    }

    public static HttpRequest Create(string sDomain) => new() { m_domain = sDomain };

    public HttpRequest SetType(int eType)
    {
        m_eType = eType;
        return this;
    }

    public HttpRequest SetDomain(string domain)
    {
        m_domain = domain;
        return this;
    }

    public HttpRequest SetAPI(string api)
    {
        m_api = api;
        return this;
    }

    public HttpRequest SetParam(HttpRequestParam? param)
    {
        if (param != null) this.param = param;
        return this;
    }

    public HttpRequest SetData(WebData? data)
    {
        Param.SetData(data);
        return this;
    }

    /// <summary>Appends one form field; the request needs a body first (<see cref="SetData"/>).</summary>
    public HttpRequest AddData(string sKey, object? val)
    {
        Body().Add(sKey, val);
        return this;
    }

    public HttpRequest AddData(WebData data)
    {
        Body().Add(data);
        return this;
    }

    private WebData Body() =>
        Param.WebData ?? throw new InvalidOperationException("HttpRequest Error : no body to add to; call SetData first");

    public HttpRequest SetDele<T>(T dele)
    {
        m_dele = dele;
        return this;
    }

    public int Get() => __Execute(0);

    public int Post() => __Execute((int)ERequestFlag.POST);

    public int Get(CALLBACK_HTTP dele) => SetDele(dele).Get();
    public int Get(CALLBACK_HTTP_HEADER dele) => SetDele(dele).Get();
    public int Get(CALLBACK_HTTP_OBJ dele) => SetDele(dele).Get();
    public int Get(CALLBACK_HTTP_HEADER_OBJ dele) => SetDele(dele).Get();
    public int Post(CALLBACK_HTTP dele) => SetDele(dele).Post();
    public int Post(CALLBACK_HTTP_HEADER dele) => SetDele(dele).Post();
    public int Post(CALLBACK_HTTP_OBJ dele) => SetDele(dele).Post();
    public int Post(CALLBACK_HTTP_HEADER_OBJ dele) => SetDele(dele).Post();

    internal void __CheckCB()
    {
        if (m_dele == null) throw new InvalidOperationException(ErrorNoCallback);
    }

    internal string __MakeURL()
    {
        if (m_domain == null) throw new InvalidOperationException(ErrorNoDomain);
        if (string.IsNullOrEmpty(m_api)) return m_domain;
        return m_domain.TrimEnd('/') + m_api;
    }

    /// <summary>Sends the request (always as a POST; <paramref name="type"/> is not used) and returns 0.</summary>
    internal int __Execute(int type)
    {
        _ = type;
        __CheckCB();
        var url = __MakeURL();
        var headerText = HeaderText(Param.HeaderTable);
        var body = Param.WebData;
        var bodyText = body?.ToString() ?? "";
        LogRequest(url, headerText, body != null ? bodyText : null);
        var sender = EngineRequest.Instance;
        if (!sender.IsAliveSender()) throw new InvalidOperationException(ErrorNoSender);
        var userPtr = AllocUserData(new UserData { cb = (Delegate)m_dele!, obj = this });
        try
        {
            sender!.StartRequest(url, headerText, bodyText, userPtr, Param.Timeout);
        }
        catch
        {
            FreeUserData(userPtr);
            throw;
        }
        return 0;
    }

    /// <summary>The lines logged for each request sent: address, headers and body, credentials masked.</summary>
    internal static void LogRequest(string url, string headerText, string? bodyText)
    {
        if (!Engine.Log.WantsInfo) return; // masking costs a pass over the body: only when someone reads the lines
        SL.Log("URL : " + url);
        SL.Log("Header : " + CredentialMask.Headers(headerText));
        if (bodyText != null) SL.Log("Request : " + CredentialMask.Body(bodyText) + " [END]");
    }

    /// <summary>
    /// The header table as "Name: value" rows. A name or value that HTTP cannot carry (a line break or a NUL
    /// in it) is skipped with a warning here, before the text is split into rows, so no value can add a header.
    /// </summary>
    internal static string HeaderText(HeaderTable table)
    {
        var rows = new List<string>();
        foreach (var (name, value) in table)
        {
            if (Uncarriable(name) || Uncarriable(value))
            {
                Engine.Log.Warning("HttpRequest: header '" + Printable(name) + "' holds a line break and is skipped");
                continue;
            }
            rows.Add(name + ": " + value);
        }
        return string.Join("\n", rows);
    }

    private static bool Uncarriable(string? text) => text != null && text.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0;

    private static string Printable(string text) => new(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    internal static IntPtr AllocUserData(UserData data) => GCHandle.ToIntPtr(GCHandle.Alloc(data));

    /// <summary>The pair behind <paramref name="userPtr"/>; the handle stays allocated.</summary>
    internal static UserData PeekUserData(IntPtr userPtr) => (UserData)GCHandle.FromIntPtr(userPtr).Target!;

    internal static void FreeUserData(IntPtr userPtr)
    {
        if (userPtr == IntPtr.Zero) return;
        var h = GCHandle.FromIntPtr(userPtr);
        if (h.IsAllocated) h.Free();
    }

    /// <summary>Calls the callback by its exact kind; a callback of any other kind is not called.</summary>
    internal static void Dispatch(UserData pair, int status, string response, HeaderTable? headers)
    {
        switch (pair.cb)
        {
            case CALLBACK_HTTP h:
                h(status, response);
                break;
            case CALLBACK_HTTP_HEADER h:
                h(status, response, headers);
                break;
            case CALLBACK_HTTP_OBJ h:
                h(status, response, pair.obj);
                break;
            case CALLBACK_HTTP_HEADER_OBJ h:
                h(status, response, headers, pair.obj);
                break;
        }
    }

    /// <summary>
    /// Completion entry of a native HTTP transport: the reply and header text as 8-bit C strings
    /// and the <c>userPtr</c> it was given. Frees the pair exactly once.
    /// </summary>
    public static void __CallBack_Http(int status, IntPtr responsePtr, IntPtr headerPtr, IntPtr userPtr)
    {
        try
        {
            var pair = PeekUserData(userPtr);
            var headers = headerPtr == IntPtr.Zero ? null : HeaderTable.CreateHeaderTable(Marshal.PtrToStringUTF8(headerPtr));
            var response = Marshal.PtrToStringUTF8(responsePtr) ?? "";
            if (Engine.Log.WantsInfo) SL.Log("http result  status : " + status + ",  response : " + CredentialMask.Body(response));
            Dispatch(pair, status, response, headers);
        }
        catch (Exception ex)
        {
            Engine.Log.Error(CallbackErrorPrefix + ex.Message);
        }
        finally
        {
            try { FreeUserData(userPtr); }
            catch (InvalidOperationException) { /* not a pair of ours */ }
        }
    }
}
