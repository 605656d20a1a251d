/*
 * Times the tween system in two states. TweenBench starts its tweens once in Setup and then only
 * steps the world, so it measures steady updating; TweenChurnBench starts new tweens in every call
 * and steps far enough for the moves to end, so it measures starting, finishing and reuse.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>One frame with a battle's worth of running tweens: moves, fades, shakes and looping sequences.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    sealed class Fader : IFadeable
    {
        public float Alpha { get; set; } = 1f;
        public bool IsAlive => true;
    }

    World _world = null!;

    [Params(1000)]
    public int Tweens;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var t = _world.Tweens;
        for (int i = 0; i < Tweens; i++)
        {
            var o = _world.CreateObject("o" + i);
            // Splits the tweens evenly, 250 of each kind per 1,000. Frame starts none, so all are
            // set to loop; otherwise the load would fall away as they ended.
            switch (i % 4)
            {
                case 0: t.Move(o, new Vector3(i, 0, 1), 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo); break;
                case 1: t.Fade(new Fader(), 0f, 0.7f).SetLoops(-1, LoopMode.Yoyo); break;
                case 2: t.ShakePosition(o, 2f, new Vector3(0.3f, 0, 0.3f)).SetLoops(-1); break;
                default:
                    t.Sequence()
                        .Append(t.Scale(o, 1.2f, 0.3f).SetEase(Ease.OutBack))
                        .Join(t.Rotate(o, new Vector3(0, 90, 0), 0.3f))
                        .AppendCallback(static () => { })
                        .Append(t.Scale(o, 1f, 0.3f))
                        .SetLoops(-1);
                    break;
            }
        }
        _world.Run(10);
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}

/// <summary>Tweens started and finished every frame (hit pops, floating numbers): the pool must absorb them.</summary>
[MemoryDiagnoser]
public class TweenChurnBench
{
    World _world = null!;
    SceneObject[] _objects = null!;
    Action _done = null!;
    int _completed;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _objects = new SceneObject[100];
        for (int i = 0; i < _objects.Length; i++) _objects[i] = _world.CreateObject("o" + i);
        _done = () => _completed++;
        // Warms up through the measured method itself, so the first timed call finds the tween
        // storage already used by the same mix.
        for (int i = 0; i < 20; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // Four steps advance about 0.067, which covers the 0.05 moves. The sequence lasts 0.05 +
        // 0.02 = 0.07, so its end falls into the next call. The shared _done delegate avoids an
        // allocation for each move.
        var t = _world.Tweens;
        for (int i = 0; i < _objects.Length; i++)
            t.Move(_objects[i], new Vector3(i, 1, 0), 0.05f).SetEase(Ease.OutQuad).OnComplete(_done);
        t.Sequence().Append(t.PunchScale(_objects[0], new Vector3(0.2f), 0.05f)).AppendInterval(0.02f);
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
    }
}
