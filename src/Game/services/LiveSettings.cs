using System.Runtime.CompilerServices;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The stored settings the running game reads every frame (key bindings, the UI scale), kept ready as plain
/// values and read again only when the store has changed, so the frame never parses stored text.
/// </summary>
public sealed class LiveSettings
{
    static readonly ConditionalWeakTable<SettingsStore, LiveSettings> All = new();

    readonly SettingsStore _store;
    int _version = -1;

    public Key SteerUp, SteerDown, SteerLeft, SteerRight, Pause, Screenshot, PickFirst, PickSecond;
    public float UiScale = 1f;

    LiveSettings(SettingsStore store) => _store = store;

    /// <summary>The world's settings as they are now; also hands the steering keys and the UI scale to the platform.</summary>
    public static LiveSettings Of(World world)
    {
        var live = All.GetValue(SettingsStore.Of(world), static s => new LiveSettings(s));
        if (live._version != live._store.Version) live.Read(world);
        return live;
    }

    void Read(World world)
    {
        _version = _store.Version;
        var s = _store;
        SteerUp = s.Load(SettingsKey.KeySteerUp);
        SteerDown = s.Load(SettingsKey.KeySteerDown);
        SteerLeft = s.Load(SettingsKey.KeySteerLeft);
        SteerRight = s.Load(SettingsKey.KeySteerRight);
        Pause = s.Load(SettingsKey.KeyPause);
        Screenshot = s.Load(SettingsKey.KeyScreenshot);
        PickFirst = s.Load(SettingsKey.KeyPickFirst);
        PickSecond = s.Load(SettingsKey.KeyPickSecond);
        UiScale = s.Load(SettingsKey.UiScale) / 100f;
        var input = world.Input;
        input.SteerUp = SteerUp;
        input.SteerDown = SteerDown;
        input.SteerLeft = SteerLeft;
        input.SteerRight = SteerRight;
        world.Ui.UserScale = UiScale;
    }
}
