using Engine;
using Engine.UI;

namespace SampleGame.Hub;

/// <summary>The game's own page: what it is and which build runs.</summary>
public sealed class AboutSection : IntroSection
{
    public override string Title => "About";

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        var text = UIFactory.Label(content.GameObject, "AboutText", "", 14, new Color(0.15f, 0.15f, 0.2f)).Show(
            GameInfo.Title + "\n" + HubText.L("about_code", "code {0}", GameInfo.CodeVersion) + "\n" + hub.View.StartVersion.ToString() + "\n\n"
            + HubText.L("about_tagline", "A block-matching puzzle"));
        text.RectTransform.Stretch(8, 8, 8, 8);
    }
}
