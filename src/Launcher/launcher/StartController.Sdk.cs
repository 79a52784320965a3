// SDK start: replaced by the platform-core calls once they are available.
public partial class StartController
{
    private void BeginSdkStart() => SetOldVersionInfo();
}
