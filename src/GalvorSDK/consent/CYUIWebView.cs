using Engine;

namespace GVCommon;

/// <summary>Placeholder component of the GDPR age-check page; it has no behaviour.</summary>
public class CYUIGDPRWebView : Behaviour
{
}

/// <summary>Placeholder component of an in-game web page; it has no behaviour.</summary>
public class CYUIWebView : Behaviour
{
}
