/*
 * Checks which draw items UiPainter.OnScreen keeps for a 540 by 960 screen, by feeding it boxes
 * and labels placed around the edges together with the expected answer.
 */
using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class UiPainterTests
{
    static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// The default width of 40 decides the left-edge cases: at x -41 the box ends at -1 and is
    /// dropped, while at -42 an outline of 3 carries its right end from -2 to 1.
    /// </summary>
    static UiDrawItem Box(float x, float y, float w = 40, float h = 8, float outline = 0) =>
        new() { Kind = UiDrawKind.Image, Screen = new RectF(x, y, w, h), OutlinePx = outline };

    /// <summary>
    /// The box stays 16 by 16 whatever the text.
    /// </summary>
    static UiDrawItem Label(float x, float y, string text, float font = 12) =>
        new() { Kind = UiDrawKind.Text, Screen = new RectF(x, y, 16, 16), Text = text, FontPx = font };

    public static TheoryData<UiDrawItem, bool> Items() => new()
    {
        { Box(100, 100), true },
        { Box(-39, 100), true },            // one pixel still in
        { Box(-41, 100), false },
        { Box(-42, 100, outline: 3), true },// its outline reaches in
        { Box(541, 100), false },
        { Box(100, 961), false },
        { Box(100, -9), false },
        { Label(-60, 100, "12"), true },    // a text spills past its box
        { Label(-200, 100, "12"), false },
        { Label(100, 1200, "a long line of text"), false },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void Items_wholly_off_screen_are_left_out(UiDrawItem item, bool drawn) =>
        Assert.Equal(drawn, UiPainter.OnScreen(item, Screen));
}
