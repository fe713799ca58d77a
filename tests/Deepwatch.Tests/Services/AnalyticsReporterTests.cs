/*
 * Checks what AnalyticsReporter passes to the analytics service: event name, text parameter, debug
 * line, call order and flush. The constructor builds RecordingServices over the test engine, after
 * which the static reporter's calls land in its Analytics recorder and the tests read them back
 * from there. Debug lines are read from the engine's log instead. Later tests go through the
 * ReportEvents behaviour, which picks the level number before reporting, and the last one pins the
 * enum names that end up in the sent texts.
 */
using Deepwatch.Game.Services;
using Deepwatch.Game.State;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Services;

public sealed class AnalyticsReporterTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly RecordingServices _services;

    public AnalyticsReporterTests()
    {
        _services = new RecordingServices(_t.Engine);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Filters the log afresh on each read, so a test must read it after its reports. Both the
    /// category and the Debug level have to match, which keeps other engine output out of the
    /// counts.
    /// </summary>
    private string[] DebugLines => _t.Log.Entries
        .Where(e => e.Category == AnalyticsReporter.LogCategory && e.Level == LogLevel.Debug)
        .Select(e => e.Message).ToArray();

    /// <summary>
    /// Names the reporter call a data row uses, since the scene and the number alone do not tell a
    /// game event from an advertising event.
    /// </summary>
    public enum Form
    {
        WithText,
        WithoutText,
        Ads,
    }

    /// <summary>Every reporting point of the game, as its screen makes it.</summary>
    public static TheoryData<Form, analyticsScenes, int, string?, string> ReportingPoints => new()
    {
        { Form.WithoutText, analyticsScenes.MainMenu, (int)analyticsGameEvents.PlayButtonClicked, null, "MainMenu PlayButtonClicked=None" },
        { Form.WithoutText, analyticsScenes.MainMenu, (int)analyticsGameEvents.Rateus, null, "MainMenu Rateus=None" },
        { Form.WithText, analyticsScenes.SubmarineSelection, (int)analyticsGameEvents.SubmarineSelected, "3", "SubmarineSelection SubmarineSelected=3" },
        { Form.Ads, analyticsScenes.SubmarineSelection, (int)analyticsAdsEvents.RewardGiven, null, "SubmarineSelection RewardGiven=None" },
        { Form.Ads, analyticsScenes.SubmarineSelection, (int)analyticsAdsEvents.RewardFail, null, "SubmarineSelection RewardFail=None" },
        { Form.WithoutText, analyticsScenes.LevelsSelection, (int)analyticsGameEvents.LevelsSelected, null, "LevelsSelection LevelsSelected=None" },
        { Form.WithText, analyticsScenes.GamePlay, (int)analyticsGameEvents.GamePlayStartWithLevel, "7", "GamePlay GamePlayStartWithLevel=7" },
        { Form.WithoutText, analyticsScenes.GamePlay, (int)analyticsGameEvents.PauseClicked, null, "GamePlay PauseClicked=None" },
        { Form.WithoutText, analyticsScenes.GamePlay, (int)analyticsGameEvents.ResumedFromPause, null, "GamePlay ResumedFromPause=None" },
        { Form.WithText, analyticsScenes.GamePlay, (int)analyticsGameEvents.LevelCompleted, "12", "GamePlay LevelCompleted=12" },
        { Form.WithText, analyticsScenes.GamePlay, (int)analyticsGameEvents.LevelFailed, "15", "GamePlay LevelFailed=15" },
        { Form.WithoutText, analyticsScenes.GamePlay, (int)analyticsGameEvents.MovedToMainMenuFromGameplay, null, "GamePlay MovedToMainMenuFromGameplay=None" },
        { Form.WithoutText, analyticsScenes.GamePlay, (int)analyticsGameEvents.Rateus, null, "GamePlay Rateus=None" },
        { Form.Ads, analyticsScenes.GamePlay, (int)analyticsAdsEvents.RewardGiven, null, "GamePlay RewardGiven=None" },
        { Form.Ads, analyticsScenes.GamePlay, (int)analyticsAdsEvents.RewardFail, null, "GamePlay RewardFail=None" },
    };

    /// <summary>
    /// The event travels as an int because the rows mix two enums in one column; the form decides
    /// which enum it is cast back to. A row with a wrong form would therefore send the name of
    /// another event that has the same number.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReportingPoints))]
    public void Each_reporting_point_sends_one_event_with_one_text_parameter_then_flushes(Form form, analyticsScenes scene, int eventType, string? text, string expected)
    {
        switch (form)
        {
            case Form.WithText:
                AnalyticsReporter.EventReport(scene, (analyticsGameEvents)eventType, text!);
                break;
            case Form.WithoutText:
                AnalyticsReporter.EventReport(scene, (analyticsGameEvents)eventType);
                break;
            case Form.Ads:
                AnalyticsReporter.EventReportAds(scene, (analyticsAdsEvents)eventType);
                break;
        }

        // Assert.Single fails on zero events as well as on two, so a report that is dropped or
        // doubled is caught here.
        var sent = Assert.Single(_services.Analytics.Events);
        // The recorder's text joins the event name, which is the scene, with the parameter's key
        // and value: GamePlay, LevelFailed and "15" give "GamePlay LevelFailed=15". Forms without
        // a text are expected to send "None".
        Assert.Equal(expected, sent.ToString());
        var parameter = Assert.Single(sent.Parameters);
        // Parameter values are typed as object, so a level sent as a number would print the same;
        // the type check is what keeps it a string.
        Assert.IsType<string>(parameter.Value);
        Assert.Equal(1, _services.Analytics.FlushCount);
        // Only the three-argument form and the advertising form write the start-up line.
        Assert.Equal(form == Form.WithoutText ? 0 : 1, DebugLines.Length);
    }

    /// <summary>
    /// Three reports are made but two lines are expected, because the two-argument form writes
    /// none. The flush count of 3 shows that the form without a line still sends its event.
    /// </summary>
    [Theory]
    [InlineData(true, "Initialize on Startup")]
    [InlineData(false, "Not Initialize on Startup")]
    public void The_debug_line_says_whether_the_service_starts_with_the_application(bool onStartup, string line)
    {
        _services.Analytics.InitializeOnStartup = onStartup;

        AnalyticsReporter.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelCompleted, "2");
        AnalyticsReporter.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardGiven);
        AnalyticsReporter.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked);

        Assert.Equal([line, line], DebugLines);
        Assert.Equal(3, _services.Analytics.FlushCount);
    }

    /// <summary>
    /// The order is observed through the read of InitializeOnStartup, which the debug line depends
    /// on: the flag is read first, then the event is recorded, then the flush follows.
    /// </summary>
    [Fact]
    public void The_debug_line_is_written_before_the_event_is_recorded()
    {
        var order = new List<string>();
        var analytics = new OrderedAnalytics(order);
        // Replaces the recorder set up by the constructor, so _services.Analytics sees nothing in
        // this test.
        _t.Engine.Services.Set<Deepwatch.Platform.Services.IAnalytics>(analytics);

        AnalyticsReporter.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardFail);

        Assert.Equal(["startup?", "event GamePlay", "flush"], order);
    }

    /// <summary>
    /// With the service set to null the report must return normally, and the line falls back to the
    /// text for a service that does not start with the application.
    /// </summary>
    [Fact]
    public void Without_an_analytics_service_a_report_changes_nothing_and_goes_on()
    {
        _t.Engine.Services.Set<Deepwatch.Platform.Services.IAnalytics>(null);

        AnalyticsReporter.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelFailed, "3");

        Assert.Equal(["Not Initialize on Startup"], DebugLines);
    }

    /// <summary>
    /// Rows ending in 6 take the level last clicked, rows with 4 take the saved current level, and
    /// PlayClicked sends no level. Levelfailed and LevelFailed differ by one capital yet use
    /// different sources, so renaming either would change the number reported.
    /// </summary>
    public static TheoryData<string, string> BoundReports => new()
    {
        { nameof(ReportEvents.PlayClicked), "MainMenu PlayButtonClicked=None" },
        { nameof(ReportEvents.PauseClicked), "GamePlay PauseClicked=6" },
        { nameof(ReportEvents.ResumeClicked), "GamePlay ResumedFromPause=6" },
        { nameof(ReportEvents.Levelfailed), "GamePlay LevelFailed=6" },
        { nameof(ReportEvents.LevelCleared), "GamePlay LevelCompleted=6" },
        { nameof(ReportEvents.GameplayStarted), "GamePlay GamePlayStartWithLevel=6" },
        { nameof(ReportEvents.GameQuited), "GamePlay QuitedGame=6" },
        { nameof(ReportEvents.LevelComleted), "GamePlay LevelCompleted=4" },
        { nameof(ReportEvents.LevelFailed), "GamePlay LevelFailed=4" },
        { nameof(ReportEvents.LevelFailedTimeover), "GamePlay LevelFailed=4 Timeover" },
    };

    [Theory]
    [MemberData(nameof(BoundReports))]
    public void The_bindable_reports_send_the_level_clicked_or_the_saved_current_level(string method, string expected)
    {
        var reports = _t.Create("Reports").AddBehaviour<ReportEvents>();
        // The saved level (4) and the clicked level (6) differ on purpose of the check: the number
        // in the sent text then shows which one the method used.
        SavedProgress.SetCurrentLevelNumber(4);
        reports.LevelClicked(6);
        // LevelClicked sends an event of its own, which has to be cleared or the single expected
        // line below would not match.
        _services.Analytics.Events.Clear();

        // Looks the method up by its exact, case-sensitive name and with no parameters, as the row
        // names come from nameof. A method that gained a parameter would come back null and fail
        // here.
        typeof(ReportEvents).GetMethod(method, Type.EmptyTypes)!.Invoke(reports, null);

        Assert.Equal([expected], _services.Analytics.Lines);
    }

    [Fact]
    public void Level_clicked_stores_the_level_and_reports_it()
    {
        var reports = _t.Create("Reports").AddBehaviour<ReportEvents>();

        reports.LevelClicked(9);

        Assert.Equal(9, reports.levelNo);
        Assert.Equal(["LevelsSelection LevelsSelected=9"], _services.Analytics.Lines);
    }

    /// <summary>
    /// Member names are sent as event texts, so a rename changes the reported data. The lists
    /// follow numeric order, which means that reordering members fails too, while the numbers
    /// themselves are not compared.
    /// </summary>
    [Fact]
    public void The_vocabulary_texts_are_the_names_letter_for_letter()
    {
        Assert.Equal(["MainMenu", "LevelsSelection", "GamePlay", "Loading", "SubmarineSelection"], Enum.GetNames<analyticsScenes>());
        Assert.Equal(
            ["PlayButtonClicked", "LevelsSelected", "SubmarineSelected", "LevelFailed", "LevelCompleted", "PauseClicked", "ResumedFromPause",
             "LevelRestarted", "NextLevelClicked", "MovedToMainMenuFromGameplay", "QuitedGame", "GamePlayStartWithLevel", "LevelSelectionStart", "Rateus"],
            Enum.GetValues<analyticsGameEvents>().OrderBy(v => (int)v).Select(v => v.ToString()));
        Assert.Equal(["Banner", "Interstitial", "RewardedAdShown", "RewardGiven", "RewardFail"],
            Enum.GetValues<analyticsAdsEvents>().OrderBy(v => (int)v).Select(v => v.ToString()));
    }

    /// <summary>
    /// Writes each call into the list owned by the test, so calls of different kinds share one
    /// sequence. The getter records as well, which means an extra read of the flag would show up as
    /// an extra entry.
    /// </summary>
    private sealed class OrderedAnalytics(List<string> order) : Deepwatch.Platform.Services.IAnalytics
    {
        public bool InitializeOnStartup
        {
            get
            {
                order.Add("startup?");
                return true;
            }
        }

        public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters) => order.Add("event " + eventName);

        public void Flush() => order.Add("flush");
    }
}
