namespace CrystalSquad.Platform;

/// <summary>
/// Anything with an opacity that fades can act on: images, texts, sounds (their volume).
/// A fade stops, silently, once <see cref="IsAlive"/> turns false.
/// </summary>
public interface IFadeable
{
    /// <summary>Opacity in [0, 1] (a sound's volume).</summary>
    float Alpha { get; set; }
    /// <summary>False once the thing is gone (its object destroyed, its resource released).</summary>
    bool IsAlive { get; }
}
