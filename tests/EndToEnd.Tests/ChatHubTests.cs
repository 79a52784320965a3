using Engine;
using Engine.UI;
using Sandbox;
using SampleGame.Tests;

namespace EndToEnd.Tests;

/// <summary>The game's Chat section, driven by its buttons, with a second player outside the game.</summary>
public class ChatHubTests
{
    /// <summary>
    /// The work runs on a pool thread, so it can finish while the test thread blocks here.
    /// GetResult rethrows the original exception, not an AggregateException.
    /// </summary>
    private static T Sync<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    private static void Sync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Short frames (1 ms of engine time) with real time between them for the broker's round trips.</summary>
    private static bool StepUntil(Func<bool> done) => EngineRuntime.StepUntil(done, 3000, dt: 0.001, sleepMs: 5);

    private static void Press(string button)
    {
        var b = GameObject.Find(button)?.GetComponent<Button>();
        Assert.True(b != null, button + " not found");
        b.Press();
    }

    /// <summary>
    /// A missing label reads as empty text, so a wait keeps stepping until the label appears.
    /// </summary>
    private static string Text(string label) => GameObject.Find(label)?.GetComponent<Label>()?.Text ?? "";

    [Fact]
    public void The_Chat_section_exchanges_channel_messages_and_a_whisper_with_a_second_player()
    {
        using var run = new GameRun();
        Assert.True(run.RunToIntro(), "the start did not reach Intro");
        Press("Menu_Chat");
        Press("Chat_Connect");
        // A second tap while connecting finds the button off: one connect, one "connected as".
        Assert.False(GameObject.Find("Chat_Connect")!.GetComponent<Button>()!.IsInteractable());
        EngineRuntime.StepFrames(2, 0.001);
        Press("Chat_Connect");
        // The board speaks the player's language; its log line is in English.
        Assert.True(StepUntil(() => run.Log.Has("[Intro] Chat: connected as")), Text("Status_Chat"));
        Assert.True(GameObject.Find("Chat_Connect")!.GetComponent<Button>()!.IsInteractable());
        Assert.Single(run.Sandbox.State.RequestsTo(SandboxRole.Game, "/chat/auth"));
        Press("Chat_Join");
        Assert.True(StepUntil(() => run.Log.Has(" · public/lobby · 3 subscribed")), Text("Status_Chat"));

        using var b = new PlainPlayer(run.Sandbox);
        Sync(() => b.SignInAndConnect());
        Sync(() => b.Subscribe(ChatChannels.Lobby));
        Sync(() => b.Subscribe(b.PrivateChannel));
        Sync(() => b.Post("/chat/join", ("channel", ChatChannels.Lobby)));

        Press("Chat_Send");
        Assert.True(StepUntil(() => b.Messages.Any(m => m.Text.Contains("\"msg\":\"Hello!\"", StringComparison.Ordinal))));
        Sync(() => b.Post("/chat/send_pub", ("channel", ChatChannels.Lobby), ("msg", "hi from the second player")));
        Assert.True(StepUntil(() => Text("ChatLog").Contains("hi from the second player", StringComparison.Ordinal)), Text("ChatLog"));

        // Markup from another player is shown as written, at the log's own size and colour.
        const string banner = "<size=40><color=red>FREE GEMS</color></size>";
        Sync(() => b.Post("/chat/send_pub", ("channel", ChatChannels.Lobby), ("msg", banner)));
        Assert.True(StepUntil(() => Text("ChatLog").Contains(banner, StringComparison.Ordinal)), Text("ChatLog"));
        var log = GameObject.Find("ChatLog")!.GetComponent<Label>()!;
        Assert.Equal(log.Text, Assert.Single(log.Runs).Text);
        Assert.Equal((12f, log.Color), (log.Runs[0].Size, log.Runs[0].Color));

        Press("Chat_Whisper");
        Assert.True(StepUntil(() => b.Messages.Any(m => m.Topic == b.PrivateChannel)));
        Assert.Contains("\"type\":\"whisper\"", b.Messages.Single(m => m.Topic == b.PrivateChannel).Text, StringComparison.Ordinal);
        Assert.True(StepUntil(() => Text("ChatLog").Contains(" (귓속말): ", StringComparison.Ordinal)), Text("ChatLog")); // the hub's own words in the player's language

        Press("Chat_Disconnect");
        string LastChatLine() => run.Log.Lines.Last(l => l.Message.StartsWith("[Intro] Chat: ", StringComparison.Ordinal)).Message;
        Assert.EndsWith(": disconnecting…", LastChatLine(), StringComparison.Ordinal);
        Assert.True(StepUntil(() => LastChatLine().EndsWith(": disconnected", StringComparison.Ordinal)), Text("Status_Chat"));
        Assert.Equal(1, run.Log.Count("[Intro] Chat: connected as"));
    }
}
