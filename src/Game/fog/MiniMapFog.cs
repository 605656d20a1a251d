using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The fog as the minimap lays it over its map: one colour pixel per fog cell (rows from the map's smallest z
/// upward), clear where the player sees now, the material's explored shade where the player has seen, its
/// unexplored shade elsewhere. Remade only when asked for after the fog changed; <see cref="Version"/> says when.
/// </summary>
public sealed class MiniMapFog : Component
{
    [Authored] FogSystem? _fogSystem;
    [Authored] FogMaterial? _material;
    byte[] _picture = Array.Empty<byte>();
    int _madeFrom = -1;

    /// <summary>Goes up whenever the picture changes.</summary>
    public int Version => Fog?.Version ?? 0;
    public int Width => Fog?.Grid?.Width ?? 0;
    public int Height => Fog?.Grid?.Height ?? 0;
    /// <summary>How many fog pictures were made (for measurements).</summary>
    public int Builds { get; private set; }

    FogSystem? Fog
    {
        get
        {
            if (!_fogSystem.Exists()) _fogSystem = FogSystem.Of(World);
            return _fogSystem;
        }
    }

    public void SetFog(FogSystem? fog, FogMaterial? material)
    {
        if (fog != null) _fogSystem = fog;
        if (material != null) _material = material;
        _madeFrom = -1;
    }

    /// <summary>RGBA bytes, <see cref="Width"/> by <see cref="Height"/>; empty before the fog starts.</summary>
    public byte[] Picture
    {
        get
        {
            var grid = Fog?.Grid;
            if (grid == null) return Array.Empty<byte>();
            int version = Version;
            if (version == _madeFrom && _picture.Length == grid.Picture.Length * 4) return _picture;
            Build(grid);
            _madeFrom = version;
            return _picture;
        }
    }

    void Build(FogGrid grid)
    {
        var cells = grid.Picture;
        if (_picture.Length != cells.Length * 4) _picture = new byte[cells.Length * 4];
        var m = _material.Exists() ? _material! : FogMaterial.Default;
        uint explored = Pack(m.ExploredColor), unexplored = Pack(m.UnexploredColor);
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_picture.AsSpan());
        for (int i = 0; i < cells.Length; i++)
            px[i] = cells[i] switch { FogGrid.Visible => 0u, FogGrid.Explored => explored, _ => unexplored };
        Builds++;
    }

    // Bytes R, G, B, A in memory order.
    static uint Pack(ColorF c) =>
        B(c.R) | (uint)B(c.G) << 8 | (uint)B(c.B) << 16 | (uint)B(c.A) << 24;

    static byte B(float v) => (byte)(MathUtil.Clamp01(v) * 255 + 0.5f);
}
