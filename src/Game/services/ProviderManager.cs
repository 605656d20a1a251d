using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Holds the root data record, through which everything global is reached.</summary>
public sealed class ProviderManager : SingletonMono<ProviderManager>
{
    Data? _data;

    public Data? Data
    {
        get
        {
            if (_data == null && World.Content.Assets is DataRegistry reg) _data = reg.Root;
            return _data;
        }
        set => _data = value;
    }
}
