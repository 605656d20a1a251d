using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Game-wide state that outlives battle scenes.</summary>
public sealed class GameManager : SingletonMono<GameManager>
{
}
