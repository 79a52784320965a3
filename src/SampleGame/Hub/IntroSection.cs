using Engine;
using Engine.UI;

namespace SampleGame.Hub;

/// <summary>
/// One capability of the game shown from the Intro screen: a button in the menu that opens the
/// section's panel, a line on the status board, and a hook that runs once when Intro starts.
/// </summary>
public abstract class IntroSection
{
    /// <summary>Menu button text and panel title (short: the menu buttons are 82 units wide).</summary>
    public abstract string Title { get; }

    /// <summary>Whether the menu has a button for the section (a section may offer its own way in instead).</summary>
    public virtual bool InMenu => true;

    /// <summary>Runs once, on the main thread, right after the Intro screen is built.</summary>
    public virtual void OnIntroStart(IntroHub hub) { }

    /// <summary>
    /// Builds the panel's content under <paramref name="content"/> (a rect of
    /// <see cref="IntroHub.PanelContentSize"/> units, top left origin of its own children's layout
    /// is up to the section). Called the first time the panel opens.
    /// </summary>
    public abstract void BuildPanel(IntroHub hub, RectTransform content);

    /// <summary>Runs every time the panel becomes visible (after <see cref="BuildPanel"/> the first time).</summary>
    public virtual void OnPanelShown(IntroHub hub) { }
}
