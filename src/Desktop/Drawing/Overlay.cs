using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>The host's own 2D layer over the scene: the frame rate in the top-right corner and the scene name.</summary>
sealed class Overlay
{
    readonly TextPainter _text;
    readonly char[] _fps = new char[24];
    int _fpsLength;
    int _shownFps = -1;

    public bool Visible = true;
    public float TextSize = 18;

    public Overlay(TextPainter text) { _text = text; }

    public void Draw(World world, Vector2 screen, int fps)
    {
        if (!Visible) return;
        // PERF: the frame-rate text is re-formatted only when the number changes, into a reused buffer.
        if (fps != _shownFps)
        {
            _shownFps = fps;
            fps.TryFormat(_fps, out _fpsLength);
            " FPS".AsSpan().CopyTo(_fps.AsSpan(_fpsLength));
            _fpsLength += 4;
        }
        var color = new ColorF(1, 1, 1, 0.9f);
        float margin = 8;
        ReadOnlySpan<char> fpsText = _fps.AsSpan(0, _fpsLength);
        var size = _text.Measure(fpsText, TextSize);
        _text.DrawShadowed(fpsText, new Vector2(screen.X - size.X - margin, margin), TextSize, color);
        _text.DrawShadowed(world.SceneName, new Vector2(margin, margin), TextSize, color);
    }
}
