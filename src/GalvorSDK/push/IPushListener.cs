/*
 * Contract through which push outcomes reach the application. For token registration and consent
 * changes, success passes a result with a null error and failure passes a null result with the
 * error; a received message has no error form.
 */
namespace GVCore;

/// <summary>The application's receiver of push results.</summary>
public interface IPushListener
{
    void OnRegisterToken(GVRegisterPushToken? result, GVException? error);

    void OnReceivePushMessage(GVPushMessage result);

    void OnPushTermsChanged(GVPushTermsChanged? result, GVException? error);
}

public class GVRegisterPushToken : GVBaseResult
{
    public string? pushToken;

    public GVRegisterPushToken(bool success, string? message) : base(success, message) { }
}

public class GVPushMessage : GVBaseResult
{
    public string? message;
}

public class GVPushTermsChanged : GVBaseResult
{
    public bool pushNotiTerm;
    public bool nightNotiTerm;

    public GVPushTermsChanged(bool success, string? message) : base(success, message) { }
}
