using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The seats of a vehicle: the transforms its riders sit on, set in the vehicle's template.</summary>
public sealed class TransportBox : Component
{
    [Authored] SceneObject[] _places = Array.Empty<SceneObject>();

    public SceneObject[] Places => _places;

    /// <summary>Whether <paramref name="e"/> sits on a seat of some vehicle.</summary>
    public static bool Carries(Entity? e)
    {
        var seat = e?.ObjectOrNull?.Parent;
        return seat != null && seat.GetInParents<TransportBox>() != null;
    }
}
