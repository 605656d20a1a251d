using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The unit's looks: tints the team-coloured shapes of its model.</summary>
public class ModuleView : Module
{
    readonly List<Visual> _visuals = new();
    public ColorF TeamColor { get; private set; } = ColorF.White;

    public void SetColor(ColorF color)
    {
        TeamColor = color;
        _visuals.Clear();
        (_owner?.Object ?? Object).GetAllInChildren(_visuals);
        for (int i = 0; i < _visuals.Count; i++)
            if (_visuals[i].TeamTinted) _visuals[i].Color = color;
    }
}
