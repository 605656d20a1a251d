using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The level-up window: two choices for each level gained.</summary>
public sealed class WindowUpgradeBoth : WindowBase
{
    public int LevelOpened { get; private set; }
    public int LevelCurrent { get; private set; }
    UnitGroup? _group;
    BattleSceneLevelMaster? _master;

    public override void OnShow(WindowManager.WindowSettings settings)
    {
        TimeManager.Instance?.SetPause(true);
        base.OnShow(settings);
    }

    public override void OnClose()
    {
        TimeManager.Instance?.SetPause(false);
        base.OnClose();
    }

    public void Init(BattleSceneLevelMaster? master, UnitGroup? group, int levelWas, int level)
    {
        _master = master; _group = group;
        LevelOpened = levelWas; LevelCurrent = level;
    }

    public void OnClick()
    {
        LevelOpened++;
        if (LevelOpened < LevelCurrent) Init(_master, _group, LevelOpened, LevelCurrent);
        else Close();
    }
}
