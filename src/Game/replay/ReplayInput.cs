using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// What the devices said before one tick, as a replay keeps it: the pointer in canvas units (so a click means
/// the same place in any window size), buttons, keys, the stick, the wheel and the screen's size (the camera's
/// view, and so what the units see, depends on it).
/// </summary>
public struct ReplayInput : IEquatable<ReplayInput>
{
    public Vector2 Pointer;
    public byte Buttons;
    public ulong Keys;
    public short StickX, StickY;
    public float Wheel;
    public ushort ScreenWidth, ScreenHeight;

    /// <summary>The canvas every pointer is kept in: the UI's default reference size.</summary>
    public static readonly Vector2 ReferenceCanvas = new(1080, 1920);
    const float StickUnit = 32767f;

    public const byte PointerBit = 1, ButtonsBit = 2, KeysBit = 4, StickBit = 8, WheelBit = 16, ScreenBit = 32, AllBits = 63;

    static float CanvasScale(Vector2 screen) =>
        MathF.Max(1e-4f, MathF.Min(screen.X / ReferenceCanvas.X, screen.Y / ReferenceCanvas.Y));

    /// <summary>Reads the input state as the host left it.</summary>
    public static ReplayInput Capture(InputState input, Vector2 screen)
    {
        var r = new ReplayInput
        {
            ScreenWidth = (ushort)Math.Clamp(MathF.Round(screen.X), 1, ushort.MaxValue),
            ScreenHeight = (ushort)Math.Clamp(MathF.Round(screen.Y), 1, ushort.MaxValue),
            StickX = Quantize(input.Stick.X),
            StickY = Quantize(input.Stick.Y),
            Wheel = input.Wheel,
        };
        r.Pointer = input.Pointer / CanvasScale(new Vector2(r.ScreenWidth, r.ScreenHeight));
        for (int b = 0; b < 3; b++) if (input.IsButtonDown(b)) r.Buttons |= (byte)(1 << b);
        for (int k = 1; k < (int)Key.Count; k++) if (input.IsDown((Key)k)) r.Keys |= 1UL << k;
        return r;
    }

    static short Quantize(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * StickUnit);

    /// <summary>
    /// Writes this input into the world's state for the next tick. The recording run applies it too, so it
    /// plays on exactly the values a playback will give (canvas units and a quantized stick round a little).
    /// </summary>
    public readonly void Apply(World world, ref Vector2 lastPointer)
    {
        var input = world.Input;
        var screen = new Vector2(ScreenWidth, ScreenHeight);
        world.ScreenSize = screen;
        var p = Pointer * CanvasScale(screen);
        input.Pointer = p;
        input.PointerDelta = p - lastPointer;
        lastPointer = p;
        for (int b = 0; b < 3; b++) input.SetButton(b, (Buttons & (1 << b)) != 0);
        for (int k = 1; k < (int)Key.Count; k++) input.SetKey((Key)k, (Keys & (1UL << k)) != 0);
        input.Stick = new Vector2(StickX / StickUnit, StickY / StickUnit);
        input.Wheel = Wheel;
    }

    /// <summary>The parts that differ from <paramref name="other"/>, as bits.</summary>
    public readonly byte Changes(in ReplayInput other)
    {
        byte m = 0;
        if (Pointer != other.Pointer) m |= PointerBit;
        if (Buttons != other.Buttons) m |= ButtonsBit;
        if (Keys != other.Keys) m |= KeysBit;
        if (StickX != other.StickX || StickY != other.StickY) m |= StickBit;
        if (Wheel != other.Wheel) m |= WheelBit;
        if (ScreenWidth != other.ScreenWidth || ScreenHeight != other.ScreenHeight) m |= ScreenBit;
        return m;
    }

    public readonly bool Equals(ReplayInput other) => Changes(other) == 0;
    public override readonly bool Equals(object? obj) => obj is ReplayInput r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(Pointer, Buttons, Keys, StickX, StickY, Wheel, ScreenWidth, ScreenHeight);
}
