using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>The SDK's failure: a result code and a message.</summary>
public class GVException : Exception
{
    private readonly string? _message;

    public GVException(GVRESULT result, string? message)
        : base(message)
    {
        Result = result;
        _message = message;
    }

    public GVRESULT Result { get; }

    public override string Message => string.IsNullOrEmpty(_message)
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "GVRESULT : {0}", Result)
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, "GVRESULT : {0}, Message : {1}", Result, _message);
}

/// <summary>A transport failure of the request pipeline, with the transport's status.</summary>
public class HttpRequestException : GVException
{
    public HttpRequestException(GVRESULT result, int statusCode, string? message)
        : base(result, message)
    {
        StatusCode = statusCode;
    }

    public int StatusCode { get; }

    public override string Message => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}, StatusCode : {1}", base.Message, StatusCode);
}

/// <summary>The platform account is linked and carries game data; the reply's data comes along.</summary>
public class LinkedAccountAndDataException : Exception
{
    public LinkedAccountAndDataException(string? message, JToken? data)
        : base(message)
    {
        packetData = data;
    }

    public JToken? packetData;
}

/// <summary>The publisher's channeling check refused the sign-in.</summary>
public class NotAllowAuthException : Exception
{
    public NotAllowAuthException() { }
    public NotAllowAuthException(string? message) : base(message) { }
    public NotAllowAuthException(string? message, Exception? inner) : base(message, inner) { }
}

/// <summary>The server says consent is still missing; carries the reply that said so.</summary>
public class NotAcceptTermsException : Exception
{
    public NotAcceptTermsException(JToken? termsJson) { this.termsJson = termsJson; }
    public NotAcceptTermsException(JToken? termsJson, string? message) : base(message) { this.termsJson = termsJson; }
    public NotAcceptTermsException(JToken? termsJson, string? message, Exception? inner) : base(message, inner) { this.termsJson = termsJson; }

    public JToken? termsJson;
}

public class GameCenterLoginUserCancelException : Exception
{
    public GameCenterLoginUserCancelException(string? message) : base(message) { }
}

public class GameCenterLoginTimeOutException : Exception
{
    public GameCenterLoginTimeOutException(string? message) : base(message) { }
}

public class FacebookErrorException : Exception
{
    public FacebookErrorException(string? message) : base(message) { }
}

public class FacebookNotLoginStateException : Exception
{
    public FacebookNotLoginStateException() { }
}
