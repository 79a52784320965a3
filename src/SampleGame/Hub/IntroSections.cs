namespace SampleGame.Hub;

/// <summary>The sections of the Intro screen, in menu order. One line per section.</summary>
public static class IntroSections
{
    public static IReadOnlyList<Func<IntroSection>> All { get; } =
    [
        () => new AboutSection(),
        () => new AccountSection(),
        () => new TermsSection(),
        () => new ServersSection(),
        () => new PushSection(),
        () => new AssetsSection(),
        () => new LanguageSection(),
        () => new ShopSection(),
        () => new ChatSection(),
    ];
}
