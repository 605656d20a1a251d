using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Footsteps of a unit: "step1" and "step2" in turn, 0.7 s of game time apart, while its movement says it moves.</summary>
public sealed class UnitMoveSound : Component
{
    public const float StepInterval = 0.7f;
    ModuleMovement? _mode;
    readonly WaitSeconds _wait = new(StepInterval);

    public ModuleMovement? Movement => _mode;
    /// <summary>Steps played so far.</summary>
    public int Steps { get; private set; }

    protected override void OnFirstFrame()
    {
        _mode = Object.GetInChildren<ModuleMovement>(true);
        StartRoutine(Footsteps());
    }

    IEnumerator<object?> Footsteps()
    {
        // PERF: one routine per unit with one reused wait: nothing is allocated per step.
        while (true)
        {
            yield return null;
            if (_mode == null) continue;
            Step("step1");
            yield return _wait;
            Step("step2");
            yield return _wait;
        }
    }

    void Step(string id)
    {
        if (_mode == null || !_mode.IsMoving) return;
        Steps++;
        AudioManager.Of(World)?.PlayOneShot(id);
    }
}
