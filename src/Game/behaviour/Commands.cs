using System.Numerics;

namespace CrystalSquad.Game;

/// <summary>Result of one update of a tree node.</summary>
public enum StateType { Running = 0, Failure = 1, Success = 2 }

public enum CommandType { Idle = 0, Move = 1, Attack = 2, MoveAttack = 3, UseAbility = 4, Guard = 5, AttackTarget = 6 }

public enum CommandStatus { None = 0, Running = 1, End = 2 }

/// <summary>An order a unit carries out through the behaviour tree of the matching action.</summary>
public abstract class Command
{
    /// <summary>A label only: a number drawn from a generator seeded with the clock's millisecond.</summary>
    public string name;
    public CommandType type;
    public CommandStatus status = CommandStatus.None;

    protected Command(CommandType type)
    {
        this.type = type;
        name = MakeName();
    }

    // Labels depend only on the millisecond, so they are made once per millisecond value and reused:
    // orders given every frame then cost no text.
    static readonly string?[] Names = new string?[1000];

    static string MakeName()
    {
        int ms = DateTime.Now.Millisecond;
        return Names[ms] ??= new Random(ms).Next(0, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override string ToString() => $"{GetType().Name} {name} ({status})";
}

public sealed class CommandIdle : Command { public CommandIdle() : base(CommandType.Idle) { } }

public sealed class CommandMove : Command
{
    public Vector3 position;
    public CommandMove(Vector3 position) : base(CommandType.Move) { this.position = position; }
}

public sealed class CommandMoveAttack : Command
{
    public Vector3 position;
    public CommandMoveAttack(Vector3 position) : base(CommandType.MoveAttack) { this.position = position; }
}

public sealed class CommandAttack : Command { public CommandAttack() : base(CommandType.Attack) { } }

/// <summary>Attack one chosen target.</summary>
public sealed class CommandAttackTarget2 : Command
{
    public ModuleDamageHandlerTrigger? target;
    public CommandAttackTarget2(ModuleDamageHandlerTrigger? target) : base(CommandType.AttackTarget) { this.target = target; }
}

/// <summary>Go and interact with an object; travels as a move-attack command.</summary>
public sealed class CommandActionTarget : Command
{
    public ModuleActionHandlerTrigger? target;
    public CommandActionTarget(ModuleActionHandlerTrigger? target) : base(CommandType.MoveAttack) { this.target = target; }
}

public sealed class CommandUseAbility : Command
{
    public string ability;
    public CommandUseAbility(string ability) : base(CommandType.UseAbility) { this.ability = ability ?? ""; }
}
