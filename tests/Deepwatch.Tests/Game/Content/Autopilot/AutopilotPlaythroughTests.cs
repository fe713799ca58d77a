using Deepwatch.Game.State;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Autopilot;

public class AutopilotPlaythroughTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void From_a_fresh_installation_the_autopilot_wins_the_first_two_levels_in_a_row()
    {
        using var f = new AutopilotFixture();

        int n = f.RunUntil(() => f.Pilot.Figures.LevelsWon >= 2, frameLimit: 30_000);
        output.WriteLine(n + " " + f.Pilot.Figures.Summary());
        foreach (var l in f.T.Log.Entries) output.WriteLine(l.Category + ": " + l.Message);

        var figures = f.Pilot.Figures;
        Assert.Equal([1, 2], figures.WonLevels);
        Assert.Equal(0, figures.LevelsLost);
        Assert.Equal(0, figures.Escapes);
        Assert.Equal(400, f.T.Store.GetInt("Coins"));
        Assert.Equal(3, f.T.Store.GetInt("Level"));
    }
}
