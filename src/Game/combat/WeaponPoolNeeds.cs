using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A template and how many copies of it one wielder may have out of the combat pool at once.</summary>
public readonly record struct PoolNeed(string Path, int Count);

/// <summary>
/// What one wielder of a weapon may have out of the combat pool at once, worked out from the weapon's cooldown
/// against how long its shots fly and its effects show, how many shots a volley fans or bounces into and how many
/// victims an area blow touches. The level's pool makes that many copies when the unit is set up, so a fight
/// that presses does not copy templates mid-battle.
/// </summary>
public static class WeaponPoolNeeds
{
    /// <summary>Ground one unit of a packed crowd takes, in square world units: how many victims an area holds.</summary>
    public const float CrowdAreaPerUnit = 1f;
    /// <summary>Reach of a hit collider beyond the centre of its unit (the shipped units' targets).</summary>
    public const float TargetRadius = 0.45f;
    /// <summary>Extra flight allowed to a homing shot whose target moves away, in seconds.</summary>
    public const float ChaseSlack = 0.25f;
    /// <summary>Most shots a bouncing volley is counted as, however crowded (the pool's cap bounds the rest).</summary>
    const int MaxVolley = 256;

    /// <summary>Enemies an area of <paramref name="radius"/> may hold in a packed crowd (at least one).</summary>
    public static int Crowd(float radius)
    {
        if (!(radius > 0) || !float.IsFinite(radius)) return 1;
        float r = radius + TargetRadius;
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * r * r / CrowdAreaPerUnit), 1, MaxVolley);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the pooled templates of <paramref name="wep"/> and how many copies of each
    /// one wielder may have out at once, for a wielder that strikes every <paramref name="coolDown"/> seconds and
    /// shoots from at most <paramref name="reach"/> away. Templates that are neither shots nor effects are left
    /// out: they are not given back to the pool.
    /// </summary>
    public static void Of(ContentStore content, DataWeapon? wep, float reach, float coolDown, List<PoolNeed> into)
    {
        if (wep == null) return;
        float cd = MathF.Max(float.IsFinite(coolDown) ? coolDown : 0f, ModuleEquipItemWeapon.MinCoolDown);
        int victims = Crowd(wep.GetStat(StatType.RadiusNumeric));
        int shots = 1;
        var shotPath = wep.Projectile?.Path;
        var shot = shotPath == null ? null : content.LoadTemplate(shotPath)?.Get<Projectile>();
        if (shot != null)
        {
            float speed = MathF.Max(shot.Speed, 0.1f);
            float flight;
            int volley = 1;
            if (shot is ProjectileTriple fan)
            {
                flight = fan.LifeTime;
                volley += fan.ExtraRotations.Count;
            }
            else
            {
                flight = MathF.Max(reach, 0f) / speed + ChaseSlack;
                if (shot is ProjectileBounce bounce && bounce.Charges > 0)
                {
                    // Each jump sends one shot to every enemy near the landing not yet hit by the chain.
                    int jump = Crowd(bounce.RadiusBounce), level = 1;
                    for (int c = 0; c < bounce.Charges && volley < MaxVolley; c++)
                    {
                        level = Math.Min(level * jump, MaxVolley);
                        volley = Math.Min(volley + level, MaxVolley);
                    }
                    flight += bounce.Charges * ((bounce.RadiusBounce + TargetRadius) / speed);
                }
            }
            shots = Volleys(flight, cd) * volley;
            into.Add(new PoolNeed(shotPath!, shots));
        }
        // Every shot that lands (or the blow itself) shows the hit effect on each victim.
        AddEffect(content, wep.TargetParticle, cd, shots * victims, into);
        AddEffect(content, wep.SelfParticle, cd, 1, into);
        AddEffect(content, wep.SelfParticleHit, cd, 1, into);
    }

    static int Volleys(float seconds, float cd) =>
        float.IsFinite(seconds) && seconds > 0 ? Math.Clamp((int)MathF.Ceiling(seconds / cd), 1, MaxVolley) : 1;

    static void AddEffect(ContentStore content, Template? template, float cd, int perStrike, List<PoolNeed> into)
    {
        if (template == null) return;
        var fx = content.LoadTemplate(template.Path)?.Get<CombatEffect>();
        if (fx == null) return;
        long n = (long)Volleys(MathF.Max(fx.Life, 1e-3f), cd) * perStrike;
        into.Add(new PoolNeed(template.Path, (int)Math.Min(n, CombatEffect.MaxShowing)));
    }
}
