namespace Engine.Web;

/// <summary>The polled operation of a sent <see cref="WebRequest"/>; yield it in a step sequence to wait for the reply.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override bool IsDone => Request.IsDone;

    public override float Progress => Request.DownloadProgress;

    internal void NotifyCompleted() => RaiseCompleted();
}
