using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tests.Game;

/// <summary>Records the animation requests a mover makes (each change of name once), without a model.</summary>
public sealed class AnimProbe : ModuleAnimator
{
    public readonly List<string> Played = new();
    public string? Last => Played.Count > 0 ? Played[^1] : null;

    public override bool PlayAnim(string sname, float speed, bool isLoop, bool isRebind = false, bool canBreak = false, float exitTime = 1f)
    {
        if (Last != sname) Played.Add(sname);
        return true;
    }
}

/// <summary>Counts the calls of one move-end callback and what the mover said about each.</summary>
public sealed class EndProbe
{
    readonly ModuleMovement _move;
    public readonly List<MoveEndReason> Reasons = new();
    public int Calls => Reasons.Count;
    public readonly Action Callback;

    public EndProbe(ModuleMovement move)
    {
        _move = move;
        Callback = () => Reasons.Add(_move.LastEndReason);
    }
}

/// <summary>Small worlds with one kind of mover on units made in code.</summary>
public static class MovementFixtures
{
    public const string WalkerJson =
        """{"type":"DataUnit","_id":"Walker","_size":1,"_stats":[{"Type":"HealthMax","Value":100},{"Type":"HealthCurrent","Value":100},{"Type":"MoveSpeedNumeric","Value":4},{"Type":"RotationSpeedNumeric","Value":720}]}""";

    public static DataUnit Walker(float speed = 4)
    {
        var reg = TestWorlds.Records(("Walker", WalkerJson.Replace("\"Value\":4}", "\"Value\":" + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}")));
        return reg.Get<DataUnit>("Walker")!;
    }

    /// <summary>A unit carrying stats (unless left out), an animation probe and the mover <typeparamref name="TMove"/>.</summary>
    public static Unit Spawn<TMove>(World w, Vector3 at, float speed = 4, bool stats = true, string name = "Unit", Action<SceneObject>? extra = null)
        where TMove : ModuleMovement, new()
    {
        return TestUnits.Make(w, Walker(speed), at, name, o =>
        {
            o.Add<AnimProbe>();
            o.Add<TMove>();
            extra?.Invoke(o);
        }, stats: stats);
    }

    public static TMove Mover<TMove>(this Entity u) where TMove : ModuleMovement => u.GetModule<TMove>(false)!;
    public static AnimProbe Anim(this Entity u) => u.GetModule<AnimProbe>(false)!;

    /// <summary>A grid from rows of text ('#' blocked; row = y along z, column = x), deliveries waited for each frame.</summary>
    public static BsGrid Grid(World w, string[] rows, float cell = 1)
    {
        var g = GridFixtures.Grid(w, rows, cell);
        g.PathFinder.WaitEachFrame = true;
        return g;
    }

    /// <summary>The world centre of cell (x, y) of a grid made by <see cref="Grid"/>.</summary>
    public static Vector3 At(int x, int y, float cell = 1) => new((x + 0.5f) * cell, 0, (y + 0.5f) * cell);

    /// <summary>Runs frames of <paramref name="dt"/> until the mover stops or <paramref name="seconds"/> have passed; returns the frames run.</summary>
    public static int RunUntilStopped(World w, ModuleMovement m, float dt, float seconds = 20, Action? eachFrame = null)
    {
        int frames = 0, max = (int)(seconds / dt);
        while (m.IsMoving && frames < max)
        {
            w.Step(dt);
            eachFrame?.Invoke();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// A fresh world with one walker of the mover <typeparamref name="TMove"/> at <paramref name="at"/>, standing on a
    /// navigation mesh over <paramref name="ground"/> when one is given.
    /// </summary>
    public static Walk<TMove> Walk<TMove>(Vector3 at, NavMeshDescription? ground = null, float speed = 4, bool stats = true)
        where TMove : ModuleMovement, new()
    {
        var w = TestWorlds.Empty();
        var mesh = ground == null ? null : Surface(w, ground);
        var u = Spawn<TMove>(w, at, speed, stats);
        return new Walk<TMove>(w, u, u.Mover<TMove>(), mesh!);
    }

    /// <summary>A navigation mesh surface over the described ground.</summary>
    public static NavMesh Surface(World w, NavMeshDescription d)
    {
        var mesh = NavMesh.Build(d)!;
        w.CreateObject("Ground").Add<NavMeshSurface>().Mesh = mesh;
        return mesh;
    }
}

/// <summary>A walker made by <see cref="MovementFixtures.Walk"/>: its world, the unit, its mover and the mesh under it (null without ground).</summary>
public sealed record Walk<TMove>(World World, Unit Unit, TMove Move, NavMesh Mesh) where TMove : ModuleMovement;
