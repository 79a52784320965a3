using Engine;

namespace SampleGame.Hub;

/// <summary>
/// Runs an action when the hub goes away (leaving Intro): a section takes its handlers off the
/// SDK's static events with it, so those events do not keep the section alive.
/// </summary>
internal sealed class Unsubscriber : Behaviour
{
    public Action? OnGone;

    protected override void OnDestroy() => OnGone?.Invoke();
}
