using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game.Tests;

/// <summary>
/// The game as a player first starts it, with a loopback server standing in for the remote
/// settings and the promotions: nothing reaches the server and nothing is recorded until the
/// privacy notice is answered, and a decline holds across a restart.
/// </summary>
public sealed class PrivacyConsentTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wreckfield-test-" + Guid.NewGuid().ToString("N"));
    private Runtime? rt;

    public void Dispose()
    {
        End();
        server.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private string AnalyticsFile => Path.Combine(folder, Analytics.FileName);

    /// <summary>A start of the game as the program makes it, on into the garage.</summary>
    private void Start()
    {
        Log.ConsoleEnabled = false;
        rt = GameSetup.Start(new BootOptions { DataFolder = folder, WriteLogFile = false, RethrowComponentErrors = true },
            new GameOptions { PromoBase = server.BaseUrl, RemoteSettingsAddress = server.Url("remote-settings.json") });
        Scenes.Load(GameSetup.FirstScene);
        for (var i = 0; i < 2000 && Scenes.ActiveSceneName != MainMenuScene.Name; i++) rt.Frame(1f / 30f);
        Assert.Equal(MainMenuScene.Name, Scenes.ActiveSceneName);
        Step(120);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) rt!.Frame(1f / 60f);
    }

    private void End()
    {
        if (rt == null) return;
        // The run was started by the test's body; its disposal may come in other code.
        using (rt.Enter())
        {
            rt.Quit();
            Runtime.Discard();
            Boot.Shutdown();
            Prefs.Store = PreferenceStore.InMemory();
        }
        rt = null;
    }

    private static SceneObject Notice => VX_MainMenuHandler.Instance!.PricacyScreen!;

    private static void Press(string button) => Notice.Transform.Find("Card/" + button)!.SceneObject.GetComponent<Button>()!.Click();

    /// <summary>Frames over real time, long enough for a request that wrongly went out to reach the server.</summary>
    private void Linger()
    {
        var until = DateTime.UtcNow + TimeSpan.FromMilliseconds(400);
        while (DateTime.UtcNow < until) Step(1);
        Analytics.Flush();
    }

    [Fact]
    public void Nothing_is_sent_or_recorded_until_the_player_accepts_even_when_the_notice_was_closed_unanswered()
    {
        Start();
        Assert.True(Notice.ActiveSelf);
        Linger();
        Assert.Empty(server.Requests);
        Assert.False(File.Exists(AnalyticsFile));

        // Closed with back, not answered: the next start (which shows no notice) still sends nothing.
        VX_MainMenuHandler.Instance!.PrivacyScreen(false);
        End();
        Assert.False(File.Exists(AnalyticsFile));
        Start();
        Assert.False(Notice.ActiveSelf);
        Linger();
        Assert.Empty(server.Requests);
        Assert.False(File.Exists(AnalyticsFile));
        Assert.False(Prefs.HasKey(Consent.Key));

        // The answer given later, on the options' policy page.
        var menu = VX_MainMenuHandler.Instance!;
        menu.OpenOptions();
        menu.optionsMenu!.Transform.Find("Card/PrivacyPolicy")!.SceneObject.GetComponent<Button>()!.Click();
        World.FindNamed(PrivacyUI.PageName)!.Transform.Find("Card/Accept")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal(1, Prefs.GetInt(Consent.Key, -1));
        // The requests that waited go out now: the remote settings and the promotions' descriptors.
        var sent = SpinWait.SpinUntil(() =>
        {
            Step(1);
            return server.Requests.Contains("remote-settings.json") && server.Requests.Count(r => r.EndsWith(".json", StringComparison.Ordinal)) >= 5;
        }, TimeSpan.FromSeconds(20));
        Assert.True(sent, "after ACCEPT the server got only: " + string.Join(", ", server.Requests));
        Analytics.Flush();
        Assert.Contains(File.ReadAllLines(AnalyticsFile), l => l.Contains($"\"{Analytics.GameStartEvent}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Accept_on_the_first_start_notice_lets_the_waiting_requests_and_events_go()
    {
        Start();
        Linger();
        Assert.Empty(server.Requests);
        Press("Accept");
        Assert.False(Notice.ActiveSelf);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Step(1);
            return server.Requests.Contains("remote-settings.json");
        }, TimeSpan.FromSeconds(20)), "after ACCEPT the server got only: " + string.Join(", ", server.Requests));
        Analytics.Flush();
        Assert.True(File.Exists(AnalyticsFile));
        End();

        // A player who accepted: the next start asks nothing and fetches at once, as the game always did.
        server.ClearRequests();
        Start();
        Assert.False(Notice.ActiveSelf);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Step(1);
            return server.Requests.Contains("remote-settings.json");
        }, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void After_a_decline_nothing_is_sent_or_recorded_in_that_run_or_after_a_restart()
    {
        Start();
        Press("Decline");
        Assert.False(Notice.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt(Consent.Key, -1));
        Linger();
        Assert.Empty(server.Requests);
        Assert.Equal(RemoteFetchState.Failed, RemoteSettings.FetchState);
        End();
        Assert.False(File.Exists(AnalyticsFile));

        Start();
        Assert.False(Notice.ActiveSelf);
        Linger();
        End();
        Assert.Empty(server.Requests);
        Assert.False(File.Exists(AnalyticsFile));
    }

    [Fact]
    public void The_policy_page_shows_the_shipped_text_and_changes_the_answer_without_opening_any_address()
    {
        var opened = new List<string>();
        Start();
        Platform.Opener = url => { opened.Add(url); return true; };
        Press("ReadPolicy");
        var page = World.FindNamed(PrivacyUI.PageName)!;
        Step(2);
        Assert.Equal(PrivacyPolicy.Text, page.Transform.Find("Card/PolicyText")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Contains("analytics.jsonl", PrivacyPolicy.Text, StringComparison.Ordinal);
        var answer = page.Transform.Find("Card/Answer")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal(ConsentAnswerLabel.UnansweredText, answer.Text);

        page.Transform.Find("Card/Decline")!.SceneObject.GetComponent<Button>()!.Click();
        Step(1);
        Assert.Equal(ConsentAnswerLabel.DeclinedText, answer.Text);
        // An answer given on the page is an answer: the notice under it goes.
        Assert.False(Notice.ActiveSelf);
        page.Transform.Find("Card/Accept")!.SceneObject.GetComponent<Button>()!.Click();
        Step(1);
        Assert.Equal(ConsentAnswerLabel.AcceptedText, answer.Text);
        Assert.Equal(1, Prefs.GetInt(Consent.Key, -1));
        Assert.Empty(opened);
    }
}
