using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>An ability object spawned for an owner from its record.</summary>
public class Ability : Component
{
    public Entity? Owner { get; set; }
    public DataAbility? Data { get; set; }
    public virtual void Init() { }
}
