/*
 * Lets the automatic campaign play through a short list of levels and checks what it played, how
 * it ended and what the report says. Session builds a game with the given levels and autoplay
 * switched on and leaves it at the boot scene; RunUntil then steps it until something happens or
 * time runs out. One test plays a real battle to its end, while the other forces each result so
 * that retries and stopping can be checked quickly.
 */
using System.Text.Json;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class AutoCampaignTests
{
    static GameSession Session(string levels, int seed = 3)
    {
        Log.ToConsole = false;
        // The comma-separated names become a JSON list, so "A,B" turns into ["A","B"], and the
        // result takes the place of the Campaign data for this session.
        var campaign = $$"""{"type":"DataCampaign","_levels":[{{string.Join(",", levels.Split(',').Select(l => "\"" + l + "\""))}}]}""";
        var s = GameSession.Create(null, seed, standIns: new Dictionary<string, string> { ["Campaign"] = campaign });
        Assert.True(s.LoadScene("Initialize"));
        s.EnableAutoplay();
        return s;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="seconds"/> of real time have passed.</summary>
    static bool RunUntil(GameSession s, Func<bool> done, float seconds)
    {
        float end = s.World.Time.RealTime + seconds;
        // The condition is tested before each step, so one that already holds costs no frame and
        // one met on the last frame still counts. A quitting world ends the wait as a failure.
        while (!done())
        {
            if (s.World.Time.RealTime > end || s.World.IsQuitting) return false;
            s.World.Step(TestWorlds.Dt);
        }
        return true;
    }

    [Fact]
    public void From_the_boot_card_it_presses_play_wins_the_first_level_and_takes_the_next_one_and_the_report_lists_them()
    {
        var s = Session("Boss_01,Level_02");
        var w = s.World;
        var campaign = s.AutoCampaign!;
        // It thinks a moment before it presses, as a player would.
        w.Run(3, TestWorlds.Dt);
        Assert.Equal("Initialize", w.SceneName);
        Assert.True(RunUntil(s, () => w.SceneName == "Boss_01", 2f));
        Assert.True(RunUntil(s, () => w.SceneName == "Level_02", 240f), "still in " + w.SceneName + " doing " + s.AutoPlayer!.Doing);
        w.Run(10, TestWorlds.Dt);

        Assert.Equal(2, campaign.Played.Count);
        Assert.Equal(("Boss_01", (bool?)true), (campaign.Played[0].Name, campaign.Played[0].Result));
        Assert.InRange(campaign.Played[0].GameTime, 10f, 240f);
        // The second level has just begun, so it has no result yet; the report shows that null as
        // "unfinished".
        Assert.Null(campaign.Played[1].Result);
        Assert.False(campaign.IsDone);

        using var report = JsonDocument.Parse(s.BuildReportJson());
        var levels = report.RootElement.GetProperty("levels");
        Assert.Equal(new[] { "Boss_01", "Level_02" }, levels.EnumerateArray().Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(new[] { "win", "unfinished" }, levels.EnumerateArray().Select(l => l.GetProperty("result").GetString()));
        // The report rounds game time to two decimals, so the exact value is rounded the same way
        // before comparing.
        Assert.Equal(Math.Round(campaign.Played[0].GameTime, 2), levels[0].GetProperty("gameTime").GetDouble(), 2);
        // The boss died: the stored boss level went up once.
        Assert.Equal(1, report.RootElement.GetProperty("bossLevel").GetInt32());
        Assert.Equal("playing", report.RootElement.GetProperty("campaign").GetString());
    }

    [Theory]
    // Outcomes forced on the levels in turn; the levels it played; why it stopped.
    [InlineData("loss,loss,loss", "Level_01,Level_01,Level_01", "gave up on Level_01")]
    [InlineData("win,win", "Level_01,Boss_01", "campaign won")]
    [InlineData("loss,win,loss,loss,win", "Level_01,Level_01,Boss_01,Boss_01,Boss_01", "campaign won")]
    public void It_retries_a_lost_level_twice_and_stops_on_the_boot_card_after_the_last_level_or_giving_up(string outcomes, string played, string why)
    {
        // Losses count per level: in the third row one loss on Level_01 and two on Boss_01 still
        // end in a win, while three losses on Level_01 in the first row make it give up.
        var s = Session("Level_01,Boss_01");
        var w = s.World;
        var campaign = s.AutoCampaign!;
        campaign.QuitWhenDone = true;
        foreach (var o in outcomes.Split(','))
        {
            // The pattern is also false while Master is null, so the wait covers the change
            // between scenes as well as a level that is still setting up.
            Assert.True(RunUntil(s, () => s.Master is { IsInitialize: true, IsEnd: false }, 5f), "no level to play in " + w.SceneName);
            s.Master!.Complete(o == "win");
            // Kept in a variable because s.Master may point to the next level's master later; the
            // wait is for this one to go, which shows the result window was answered.
            var master = s.Master;
            Assert.True(RunUntil(s, () => !master.Exists(), 5f), "the result window was not answered");
        }
        Assert.True(RunUntil(s, () => campaign.IsDone, 5f));
        Assert.Equal("Initialize", w.SceneName);
        Assert.Equal(played.Split(','), campaign.Played.Select(l => l.Name));
        Assert.Equal(outcomes.Split(','), campaign.Played.Select(l => l.Result == true ? "win" : "loss"));
        Assert.Equal(why, campaign.Outcome);
        // A headless run ends there: PLAY is not pressed again.
        Assert.True(w.IsQuitting);
        w.Run(120, TestWorlds.Dt);
        Assert.Equal("Initialize", w.SceneName);
        Assert.Equal(0, w.ErrorCount);
    }
}
