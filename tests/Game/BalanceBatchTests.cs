/*
 * Runs small batches of seeded games through BalanceBatch and checks the numbers it reports. Run
 * has to come first, since Games, ToCsv and ToJson are read for its results. One test compares a
 * four-job run with a single-job run and works out the JSON summary again from the game entries;
 * the other looks at how failed games are reported.
 */
using System.Text.Json;
using CrystalSquad.Game;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class BalanceBatchTests
{
    static BalanceBatch Arena(int jobs) => new() { Scene = "Arena", FirstSeed = 1, Count = 4, Jobs = jobs, Seconds = 60 };

    [Fact]
    public void A_batch_of_seeds_sums_up_each_game_and_the_win_rate_the_same_side_by_side_as_one_by_one()
    {
        var together = Arena(jobs: 4);
        together.Run();
        var alone = Arena(jobs: 1);
        alone.Run();

        // Each game has its own world and settings: playing them at once changes nothing.
        Assert.Equal(alone.ToCsv(), together.ToCsv());
        Assert.Equal(new[] { 1, 2, 3, 4 }, together.Games.Select(g => g.Seed));
        foreach (var g in together.Games)
        {
            Assert.Null(g.Problem);
            Assert.Contains(g.Result, new[] { "win", "loss" });
            Assert.InRange(g.GameTime, 5, 60);
            Assert.Equal(1, g.Levels);
        }
        int wins = together.Games.Count(g => g.Result == "win");
        using var doc = JsonDocument.Parse(together.ToJson());
        var root = doc.RootElement;
        Assert.Equal(4, root.GetProperty("games").GetInt32());
        Assert.Equal(wins, root.GetProperty("wins").GetInt32());
        // The divisor is 4.0 because wins is an integer: 3 wins give 0.75, where 3 / 4 would give
        // 0.
        Assert.Equal(wins / 4.0, root.GetProperty("winRate").GetDouble(), 3);
        var times = together.Games.Select(g => (double)g.GameTime).ToArray();
        Assert.Equal(times.Average(), root.GetProperty("gameTime").GetProperty("mean").GetDouble(), 2);
        // This divides by the count, not the count minus one: times 10, 20, 30 and 40 give about
        // 11.18, not 12.91.
        double sd = Math.Sqrt(times.Select(t => (t - times.Average()) * (t - times.Average())).Average());
        Assert.Equal(sd, root.GetProperty("gameTime").GetProperty("sd").GetDouble(), 2);
        Assert.Equal(4, root.GetProperty("seeds").GetArrayLength());
        // Splitting on a bare \n also pins the line ends: with \r\n the header would keep a \r and
        // differ.
        Assert.Equal(BalanceBatch.CsvHeader, together.ToCsv().Split('\n')[0]);
    }

    [Fact]
    public void A_batch_of_an_unknown_scene_reports_each_game_as_failed()
    {
        var batch = new BalanceBatch { Scene = "NoSuchScene", Count = 2, Jobs = 2, Seconds = 5 };
        batch.Run();
        Assert.All(batch.Games, g => Assert.NotNull(g.Problem));
        Assert.Contains(",failed,", batch.ToCsv());
    }
}
