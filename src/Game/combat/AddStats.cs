using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A stat bonus: once, before its first frame, adds the record's stats to its owner (when the owner's tags fit)
/// and multiplies the sums by <see cref="Modifier"/>; then removes itself. A bonus placed in a scene waits for
/// its owner and record to be handed over.
/// </summary>
public sealed class AddStats : Ability, IFrameHook
{
    [Authored] int _modifier = 1;
    bool _done;

    public int Modifier { get => _modifier; set => _modifier = value; }

    protected override void OnFirstFrame() => TryApply();

    public void OnFrame() { if (!_done) TryApply(); }

    void TryApply()
    {
        // Not handed over yet (a scene-placed bonus before the level starts).
        if (Owner == null || Data == null) return;
        _done = true;
        if (Owner.Exists() && Fits(Data, Owner.Data))
        {
            var stats = Owner.GetModule<ModuleStatsController>(false)?.StatController;
            if (stats != null)
            {
                var list = Data.Stats;
                for (int i = 0; i < list.Length; i++)
                    stats.SetStat(list[i].Type, (stats.GetStat(list[i].Type) + list[i].Value) * _modifier);
            }
        }
        DestroyAbility();
    }

    /// <summary>An empty tag list fits any owner; otherwise the owner must carry one of the tags.</summary>
    public static bool Fits(DataAbility a, DataEntity? owner)
    {
        var tags = a.UnitTag;
        if (tags.Count == 0) return true;
        if (owner == null) return false;
        for (int i = 0; i < tags.Count; i++) if (owner.HasTag(tags[i])) return true;
        return false;
    }
}
