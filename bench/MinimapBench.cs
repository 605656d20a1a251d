using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Desktop;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>
/// A redraw of the minimap when something changed, in Level_01 with 400 more units under its fog: every unit
/// has stepped to another minimap unit, the dots are placed again and the picture (ground, fog, dots) made anew at
/// the size the window shows it (180 by 400 pixels, a 1080 by 1920 window). The baseline is the same call when
/// nothing changed, which a still battle costs.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class MinimapBench
{
    GameSession _session = null!;
    BsUiMiniMap _mini = null!;
    readonly MiniMapPicture _picture = new();
    readonly List<Entity> _units = new();
    float _step = 1;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _session = GameSession.Create(null, 5);
        if (!_session.LoadScene("Level_01")) throw new InvalidOperationException("Level_01 did not load");
        StressUnits.Spawn(_session.World, 400);
        _session.World.Run(60, 1f / 60);
        _mini = BsUiMiniMap.Of(_session.World)!;
        _units.AddRange(_session.Master!.Units);
        _picture.Resize(180, 400);
        _picture.Update(_mini);
    }

    [Benchmark]
    public bool RedrawAfterAChange()
    {
        // A unit's step across a minimap unit: the dots move, the fog stays (its own picture is the fog's cost).
        _step = -_step;
        var d = new Vector3(_step * 0.6f, 0, 0);
        for (int i = 0; i < _units.Count; i++) _units[i].Object.Position += d;
        _mini.PlaceDots();
        return _picture.Update(_mini);
    }

    [Benchmark(Baseline = true)]
    public bool NothingChanged()
    {
        _mini.PlaceDots();
        return _picture.Update(_mini);
    }
}
