using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A fog drawn as a mask picture lying in the object's x-y plane: it starts all clear (transparent black), and
/// <see cref="MakeHole"/> paints opaque discs, the holes the mask lets through. 100 pixels make a world unit at
/// scale 1.
/// </summary>
public sealed class BsFow : Component
{
    [Authored] int _textureWidth = 512;
    [Authored] int _textureHeight = 512;
    /// <summary>The mask picture, RGBA bytes row by row.</summary>
    public byte[] fogOfWarTexture = Array.Empty<byte>();
    /// <summary>World size the picture covers.</summary>
    public Vector2 worldScale;
    /// <summary>The picture's width and height in pixels.</summary>
    public (int X, int Y) pixelScale;
    /// <summary>Goes up whenever the mask is made anew from the picture (the host would upload it then).</summary>
    public int SpriteVersion { get; private set; }

    protected override void OnCreate()
    {
        int w = Math.Clamp(_textureWidth, 1, 4096), h = Math.Clamp(_textureHeight, 1, 4096);
        pixelScale = (w, h);
        var s = Object.LocalScale;
        worldScale = new Vector2(w / 100f * s.X, h / 100f * s.Y);
        // All transparent black; nothing is shown until the first hole.
        fogOfWarTexture = new byte[w * h * 4];
    }

    /// <summary>The pixel under <paramref name="position"/> (x and y in the world), rounding halves to even.</summary>
    public (int X, int Y) WorldToPixel(Vector2 position)
    {
        var o = Object.Position;
        int w = pixelScale.X, h = pixelScale.Y;
        int x = (int)MathF.Round(w / 2f + (position.X - o.X) * w / worldScale.X, MidpointRounding.ToEven);
        int y = (int)MathF.Round(h / 2f + (position.Y - o.Y) * h / worldScale.Y, MidpointRounding.ToEven);
        return (x, y);
    }

    /// <summary>Opens a disc of world radius <paramref name="holeRadius"/> at <paramref name="position"/>; at the edges it is clipped.</summary>
    public void MakeHole(Vector2 position, float holeRadius)
    {
        if (fogOfWarTexture.Length == 0 || !(worldScale.X > 0) || !(worldScale.Y > 0)) return;
        var c = WorldToPixel(position);
        int w = pixelScale.X, h = pixelScale.Y;
        int r = (int)MathF.Round(w * holeRadius / worldScale.X, MidpointRounding.ToEven);
        for (int i = 0; i < r; i++)
        {
            int half = (int)MathF.Round(MathF.Sqrt((float)r * r - (float)i * i), MidpointRounding.ToEven);
            for (int l = 0; l < half; l++)
            {
                Opaque(c.X + i, c.Y + l, w, h); Opaque(c.X - i, c.Y + l, w, h);
                Opaque(c.X + i, c.Y - l, w, h); Opaque(c.X - i, c.Y - l, w, h);
            }
        }
        CreateSprite();
    }

    public bool IsHole(int x, int y) =>
        (uint)x < (uint)pixelScale.X && (uint)y < (uint)pixelScale.Y && fogOfWarTexture[(y * pixelScale.X + x) * 4 + 3] == 255;

    void Opaque(int x, int y, int w, int h)
    {
        x = Math.Clamp(x, 0, w - 1); y = Math.Clamp(y, 0, h - 1);
        int i = (y * w + x) * 4;
        fogOfWarTexture[i] = 0; fogOfWarTexture[i + 1] = 0; fogOfWarTexture[i + 2] = 0; fogOfWarTexture[i + 3] = 255;
    }

    /// <summary>Makes the mask anew from the whole picture.</summary>
    public void CreateSprite() => SpriteVersion++;
}
