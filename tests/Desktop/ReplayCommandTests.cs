/*
 * Starts the game as a separate process and judges its replay handling by exit code, stderr and
 * the files left behind. A headless run leaves replays/last.replay in its working folder, and a
 * second run gets that path through --replay. Exit code 0 stands for a playback that agreed, 2 for
 * a file that was refused.
 */
using Xunit;

namespace CrystalSquad.Tests.Desktop;

/// <summary>Replays from the command line, as a player's shell runs them.</summary>
public class ReplayCommandTests
{
    [Fact]
    public void A_run_keeps_its_replay_which_plays_back_headless_and_agrees()
    {
        var rec = DesktopProcess.Run(["--headless", "--scene", "Level_01", "--seconds", "3", "--autoplay"]);
        Assert.Equal(0, rec.ExitCode);
        var last = Path.Combine(rec.WorkDir, "replays", "last.replay");
        Assert.True(File.Exists(last), rec.Stderr);

        // The playback has a different working folder from the recording, so a last.replay found
        // there could only be its own.
        var play = DesktopProcess.Run(["--headless", "--replay", last]);
        Assert.Equal(0, play.ExitCode);
        // Three seconds at 60 ticks a second make 180 ticks; 18 hashes over them is one for every
        // ten ticks.
        Assert.Contains("Replay agrees: 18 state hashes matched over 180 ticks", play.Stderr);
        // A playback records nothing of its own.
        Assert.False(File.Exists(Path.Combine(play.WorkDir, "replays", "last.replay")));
    }

    [Fact]
    public void A_replay_of_other_content_is_refused_with_exit_code_2()
    {
        var rec = DesktopProcess.Run(["--headless", "--scene", "Level_01", "--seconds", "1"]);
        var path = Path.Combine(rec.WorkDir, "replays", "last.replay");
        var bytes = File.ReadAllBytes(path);
        // The content version's sixteen hex digits follow the magic, the format byte and their length.
        for (int i = 6; i < 22; i++) bytes[i] = (byte)'0';
        // The digits were overwritten in place, so the file keeps its length and only the version
        // differs.
        File.WriteAllBytes(path, bytes);

        var play = DesktopProcess.Run(["--headless", "--replay", path]);
        Assert.Equal(2, play.ExitCode);
        Assert.Contains("recorded with content version 0000000000000000", play.Stderr);
        Assert.Contains("a replay only plays on the content it was recorded with", play.Stderr);
    }

    [Fact]
    public void A_file_that_is_no_replay_is_refused_with_exit_code_2()
    {
        var dir = Directory.CreateTempSubdirectory("cs-replay-").FullName;
        var path = Path.Combine(dir, "x.replay");
        File.WriteAllText(path, "not one");
        var play = DesktopProcess.Run(["--headless", "--replay", path]);
        Assert.Equal(2, play.ExitCode);
        Assert.Contains("not a replay file", play.Stderr);
    }
}
