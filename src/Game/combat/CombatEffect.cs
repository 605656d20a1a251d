using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A short burst shown where a hit lands or a cast starts: the object grows from <see cref="StartScale"/> to
/// <see cref="EndScale"/> of its rest size, rising by <see cref="Rise"/>, and goes back to its pool (or is
/// destroyed) after <see cref="Life"/> seconds. Looks only: nothing in it changes a fight.
/// </summary>
public sealed class CombatEffect : CombatTicked
{
    [Authored] public float Life = 0.35f;
    [Authored] public float StartScale = 0.3f;
    [Authored] public float EndScale = 1f;
    [Authored] public float Rise;
    /// <summary>Random spin around the vertical axis at start, in degrees either way (cosmetic).</summary>
    [Authored] public float Spin = 180f;

    float _age;
    Vector3 _rest = Vector3.One, _start;

    /// <summary>Most effects showing at once; more hits at once show none (looks only: a crowd of bursts reads as noise).</summary>
    public const int MaxShowing = 300;

    protected override void OnTickDisabled() => Ticker(World).Effects--;

    // PERF: the world's ticker, kept on the world (see World.Local): hit effects are asked for at every blow.
    sealed class Kept { public CombatTicker? Ticker; }

    static CombatTicker Ticker(World world)
    {
        var kept = world.Local<Kept>();
        var t = kept.Ticker;
        if (t != null && !t.IsDestroyed) return t;
        return kept.Ticker = CombatTicker.For(world);
    }

    protected override void OnTickEnabled()
    {
        Ticker(World).Effects++;
        _age = 0;
        var pooled = Object.Get<PooledObject>();
        _rest = pooled?.RestScale ?? Object.LocalScale;
        _start = WorldPosition;
        if (Spin > 0) WorldRotation = WorldRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.CosmeticRandom.Range(-Spin, Spin) * MathUtil.Deg2Rad);
        Apply(0);
    }

    /// <summary>The caller's scale for this showing (the weapon rules scale an effect by its target).</summary>
    public void SetScale(Vector3 scale)
    {
        _rest = scale;
        Apply(_age / MathF.Max(Life, 1e-3f));
    }

    public override void OnFrame()
    {
        _age += World.Time.DeltaTime;
        float life = MathF.Max(Life, 1e-3f);
        if (_age >= life)
        {
            CombatPool.Give(Object);
            return;
        }
        Apply(_age / life);
    }

    void Apply(float t)
    {
        // Fast out, slow settle: most of the growth happens at once, which reads as an impact.
        float e = 1 - (1 - t) * (1 - t);
        float s = StartScale + (EndScale - StartScale) * e;
        // Shrinks away over the last third.
        if (t > 0.66f) s *= MathUtil.Clamp01((1 - t) / 0.34f);
        Object.LocalScale = _rest * s;
        if (Rise != 0) WorldPosition = _start + new Vector3(0, Rise * e, 0);
    }

    /// <summary>Shows the effect template at a place, turned and scaled; nothing for no template.</summary>
    public static SceneObject? Show(World world, Template? template, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (template == null || Ticker(world).Effects >= MaxShowing) return null;
        var o = CombatPool.For(world).Take(template, position, rotation);
        if (o == null) return null;
        var fx = o.Get<CombatEffect>();
        if (fx != null) fx.SetScale(o.Get<PooledObject>()!.RestScale * scale);
        else o.LocalScale = o.LocalScale * scale;
        // An effect template without the burst component is simply removed after its time.
        if (fx == null) world.Destroy(o, 1f);
        return o;
    }
}
