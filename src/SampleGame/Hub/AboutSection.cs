/*
 * Builds one label from the GameInfo constants and the StartVersion of the hub's view as read at
 * that moment, so the text does not change until the panel is built again.
 */
using Engine;
using Engine.UI;

namespace SampleGame.Hub;

/// <summary>The game's own page: what it is and which build runs.</summary>
public sealed class AboutSection : IntroSection
{
    public override string Title => "About";

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        var text = UIFactory.Label(content.GameObject, "AboutText",
            $"{GameInfo.Title}\ncode {GameInfo.CodeVersion}\n{hub.View.StartVersion}\n\n" +
            "블록을 맞추는 퍼즐 · ブロックパズル · 方块拼图",
            14, new Color(0.15f, 0.15f, 0.2f));
        text.RectTransform.Stretch(8, 8, 8, 8);
    }
}
