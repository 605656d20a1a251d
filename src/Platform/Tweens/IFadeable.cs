namespace CrystalSquad.Platform;

/// <summary>Something whose opacity can be faded: UI images and texts, canvas groups, sounds.</summary>
public interface IFadeable
{
    float Alpha { get; set; }
    bool IsAlive { get; }
}
