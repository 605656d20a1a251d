/*
 * Runs each content generator into a fresh temporary folder and compares the result with the
 * committed files. Python scripts are started as processes with an --out folder, while scene grids
 * are measured in-process on a full copy of the content. Both ways end in AssertSameFiles, which
 * compares the names first and the bytes second, and both delete their folder even when a check
 * fails.
 */
using System.Diagnostics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests;

/// <summary>
/// The committed files that a generator writes are its output, byte for byte: a generator that drifted from its
/// files would overwrite hand work or lose content the next time someone runs it.
/// </summary>
public class GeneratorTests
{
    static string ContentRoot => ContentStore.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder");
    /// <summary>
    /// The tools folder is expected beside the content folder, under the same parent.
    /// </summary>
    static string ToolsDir => Path.Combine(Path.GetDirectoryName(ContentRoot)!, "tools");

    static string Scratch()
    {
        // A new name for each call keeps tests that run at the same time out of each other's
        // output.
        var d = Path.Combine(Path.GetTempPath(), "gen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Every file the generator wrote equals the committed one, and every committed file of its kind there was written.</summary>
    static void AssertSameFiles(string committedDir, string writtenDir, string pattern)
    {
        // Directory listings come in no promised order, so both are sorted by ordinal value before
        // they are compared as sequences.
        var written = Directory.GetFiles(writtenDir, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var committed = Directory.GetFiles(committedDir, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Two empty lists would be equal; this stops a wrong folder or pattern from passing.
        Assert.NotEmpty(written);
        Assert.Equal(committed, written);
        foreach (var f in written)
            Assert.True(File.ReadAllBytes(Path.Combine(committedDir, f!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(writtenDir, f!))),
                $"{f} written by the generator differs from the committed {Path.Combine(committedDir, f!)}");
    }

    public static IEnumerable<object[]> PythonGenerators => new[]
    {
        new object[] { "synth_audio.py", "Game/Source/Audio", "*.wav" },
        new object[] { "make_icons.py", "Game/Source/Sprites", "*.png" },
        new object[] { "make_upgrade_icons.py", "Game/Source/Sprites/Icons", "*.png" },
    };

    [Theory]
    [MemberData(nameof(PythonGenerators))]
    public async Task A_python_generator_writes_exactly_its_committed_files(string script, string folder, string pattern)
    {
        var outDir = Scratch();
        try
        {
            var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(ToolsDir, script));
            psi.ArgumentList.Add("--out");
            psi.ArgumentList.Add(outDir);
            using var p = Process.Start(psi)!;
            // Reading of stderr starts before stdout is awaited. Read one after the other, a full
            // stderr pipe could block the script while the test waits for its stdout to end.
            var stderr = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, $"{script} failed: {await stderr}");
            AssertSameFiles(Path.Combine(ContentRoot, folder), outDir, pattern);
        }
        finally { Directory.Delete(outDir, true); }
    }

    [Fact]
    public void Measuring_every_scene_grid_again_writes_exactly_the_committed_grids()
    {
        var root = Scratch();
        try
        {
            // Measuring writes below the root it is given, so it works on a copy and leaves the
            // committed grids alone.
            CopyTree(ContentRoot, root);
            var grids = Path.Combine(root, "Game", "Grids");
            // With the copied grids gone, a scene that writes nothing shows up as a missing name
            // and cannot pass with its old file.
            foreach (var f in Directory.GetFiles(grids, "*.json")) File.Delete(f);
            Log.ToConsole = false;
            // Scene names come from the committed folder, because the copy's was just emptied.
            foreach (var scene in Directory.GetFiles(Path.Combine(ContentRoot, "Game", "Grids"), "*.json").Select(Path.GetFileNameWithoutExtension))
            {
                // Each scene gets a new session, so none starts from the state left by the one
                // before.
                var session = GameSession.Create(root, 1);
                Assert.NotNull(GridMeasuring.MeasureScene(session, scene!));
            }
            AssertSameFiles(Path.Combine(ContentRoot, "Game", "Grids"), grids, "*.json");
        }
        finally { Directory.Delete(root, true); }
    }

    static void CopyTree(string from, string to)
    {
        // Folders first, since File.Copy does not create missing ones.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
