using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Plays the unit's animation states on its model. Every animation request of the game goes through
/// <see cref="PlayAnim(string, float, bool, bool, bool, float)"/>: by state name ("Idle", "Run", "Attack_1",
/// "TakeDamage", "Death" or a tree task's name), with a speed, looping or an end callback, a rebind flag, an
/// unbreakable flag and an exit time. The animation layer comes with the presentation work; until then a
/// request is remembered but nothing plays and no callback fires, as for a model without an animator.
/// </summary>
public class ModuleAnimator : Module
{
    [Authored] protected SceneObject? _model;
    public SceneObject? Model => _model ?? Object;

    /// <summary>The state name of the last request (for tools and tests); none before the first.</summary>
    public string? LastRequest { get; protected set; }

    /// <summary>
    /// Requests a looping or one-shot state without callback. An implementation must ignore a request for
    /// the state already waiting or playing, and <paramref name="canBreak"/> true makes the state
    /// unbreakable once it plays.
    /// </summary>
    public virtual void PlayAnim(string sname, float speed, bool isLoop, bool isRebind, bool canBreak, float exitTime)
    {
        LastRequest = sname;
    }

    /// <summary>
    /// Requests a one-shot state whose <paramref name="onEnd"/> must fire once, when the state reaches its
    /// clip's event point while it is current (attacks deal their hit from it).
    /// </summary>
    public virtual void PlayAnim(string sname, float speed, Action? onEnd, bool isRebind, bool canBreak, float exitTime)
    {
        LastRequest = sname;
    }

    /// <summary>No request is waiting.</summary>
    public virtual bool IsNextFree => true;
    /// <summary>The current state may be interrupted.</summary>
    public virtual bool CanBreak() => true;
    public virtual bool IsCurrentState(string s) => false;
    /// <summary>Length in seconds of the model's clip of that name; 0 when there is none.</summary>
    public virtual float GetClipLength(string cName) => 0f;
}
