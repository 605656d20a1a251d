using System.Runtime.InteropServices;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The minimap's picture as RGBA bytes, top row first (the map's far side): the ground seen from above, the fog
/// as the minimap lays it over, and a square dot for every unit the player sees. Made on the CPU, so a redraw
/// never waits for the GPU; the host only uploads it.
/// </summary>
public sealed class MiniMapPicture
{
    byte[] _pixels = Array.Empty<byte>();
    uint[] _ground = Array.Empty<uint>();
    int[] _fogColumn = Array.Empty<int>();

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>RGBA, <see cref="Width"/> by <see cref="Height"/>, top row first.</summary>
    public byte[] Pixels => _pixels;
    /// <summary>The minimap version it was last made from.</summary>
    public int Version { get; private set; } = int.MinValue;
    /// <summary>How many times it was made.</summary>
    public int Redraws { get; private set; }
    /// <summary>The ground's colour where no overhead view was given.</summary>
    public ColorF Ground = new(0.16f, 0.19f, 0.16f);

    /// <summary>Makes it this size, with a plain ground.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == Width && height == Height && _pixels.Length == width * height * 4) return;
        Width = width; Height = height;
        _pixels = new byte[width * height * 4];
        _ground = new uint[width * height];
        Array.Fill(_ground, Pack(Ground.WithAlpha(1)));
        _fogColumn = new int[width];
        Version = int.MinValue;
    }

    /// <summary>The overhead view, RGBA of this picture's size; <paramref name="bottomRowFirst"/> as GL reads pixels back.</summary>
    public void SetGround(ReadOnlySpan<byte> rgba, bool bottomRowFirst)
    {
        if (rgba.Length < Width * Height * 4) return;
        var src = MemoryMarshal.Cast<byte, uint>(rgba);
        for (int y = 0; y < Height; y++)
        {
            int from = (bottomRowFirst ? Height - 1 - y : y) * Width;
            src.Slice(from, Width).CopyTo(_ground.AsSpan(y * Width, Width));
        }
        // Opaque, whatever the view's alpha.
        for (int i = 0; i < _ground.Length; i++) _ground[i] |= 0xFF000000u;
        Version = int.MinValue;
    }

    /// <summary>Makes the picture anew when the minimap changed since; true when it did.</summary>
    public bool Update(BsUiMiniMap mini)
    {
        if (mini.Version == Version && Version != int.MinValue) return false;
        Compose(mini);
        Version = mini.Version;
        Redraws++;
        return true;
    }

    void Compose(BsUiMiniMap mini)
    {
        // PERF: a few tens of thousands of pixels a redraw, each a lookup and a blend with integer arithmetic.
        int w = Width, h = Height;
        var px = MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan());
        var fog = mini.Fog;
        var cells = fog?.Picture ?? Array.Empty<byte>();
        int fw = fog?.Width ?? 0, fh = fog?.Height ?? 0;
        if (cells.Length < fw * fh * 4 || fw == 0 || fh == 0)
            _ground.AsSpan(0, w * h).CopyTo(px);
        else
        {
            var shade = MemoryMarshal.Cast<byte, uint>(cells.AsSpan());
            for (int x = 0; x < w; x++) _fogColumn[x] = Math.Min(fw - 1, x * fw / w);
            for (int y = 0; y < h; y++)
            {
                // The fog's first row is the map's near side, the picture's last.
                int fy = Math.Min(fh - 1, (h - 1 - y) * fh / h) * fw;
                int row = y * w;
                for (int x = 0; x < w; x++)
                    px[row + x] = Over(_ground[row + x], shade[fy + _fogColumn[x]]);
            }
        }
        var size = mini.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        int side = Math.Max(3, (int)MathF.Round(Math.Min(w, h) / 24f));
        var units = mini.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var d = units[i];
            if (!d.IsShown) continue;
            int cx = (int)MathF.Round((d.Position.X / size.X + 0.5f) * w), cy = (int)MathF.Round((0.5f - d.Position.Y / size.Y) * h);
            Square(px, cx - side / 2, cy - side / 2, side, Pack(d.Color.WithAlpha(1)));
        }
    }

    void Square(Span<uint> px, int x0, int y0, int side, uint colour)
    {
        int x1 = Math.Min(Width, x0 + side), y1 = Math.Min(Height, y0 + side);
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        for (int y = y0; y < y1; y++) px.Slice(y * Width + x0, Math.Max(0, x1 - x0)).Fill(colour);
    }

    /// <summary>Shade <paramref name="top"/> (RGBA in memory order) laid over the opaque <paramref name="under"/>.</summary>
    static uint Over(uint under, uint top)
    {
        uint a = top >> 24;
        if (a == 0) return under;
        uint na = 255 - a;
        uint r = ((top & 0xFF) * a + (under & 0xFF) * na) / 255;
        uint g = ((top >> 8 & 0xFF) * a + (under >> 8 & 0xFF) * na) / 255;
        uint b = ((top >> 16 & 0xFF) * a + (under >> 16 & 0xFF) * na) / 255;
        return r | g << 8 | b << 16 | 0xFF000000u;
    }

    static uint Pack(ColorF c) => B(c.R) | (uint)B(c.G) << 8 | (uint)B(c.B) << 16 | (uint)B(c.A) << 24;
    static byte B(float v) => (byte)(MathUtil.Clamp01(v) * 255 + 0.5f);
}
