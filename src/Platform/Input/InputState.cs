using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>Keys a host can report. Letters and digits are their own names.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count
}

/// <summary>
/// The devices as the host read them this frame: pointer, buttons, keys, wheel, and the virtual axes.
/// Hosts (or tests) write it before a frame; the game reads it.
/// </summary>
public sealed class InputState
{
    readonly bool[] _keys = new bool[(int)Key.Count];
    readonly bool[] _keysPrev = new bool[(int)Key.Count];
    readonly bool[] _buttons = new bool[3];
    readonly bool[] _buttonsPrev = new bool[3];

    /// <summary>Pointer in screen pixels, origin at the top left.</summary>
    public Vector2 Pointer;
    public Vector2 PointerDelta;
    /// <summary>Wheel steps this frame (positive away from the player).</summary>
    public float Wheel;
    /// <summary>Gamepad left stick, x right and y up, in [-1, 1].</summary>
    public Vector2 Stick;
    /// <summary>Whether W, A, S and D drive the axes beside the arrows; a scene that gives those letters other work turns it off.</summary>
    public bool LetterAxes = true;

    /// <summary>The keys that steer as the virtual axes, besides the arrow keys and the stick (the game binds them).</summary>
    public Key SteerUp = Key.W, SteerDown = Key.S, SteerLeft = Key.A, SteerRight = Key.D;

    public void SetKey(Key k, bool down) => _keys[(int)k] = down;
    public void SetButton(int b, bool down) { if ((uint)b < 3) _buttons[b] = down; }
    public void MovePointer(Vector2 p) { PointerDelta += p - Pointer; Pointer = p; }

    public bool IsDown(Key k) => _keys[(int)k];
    public bool WentDown(Key k) => _keys[(int)k] && !_keysPrev[(int)k];
    public bool WentUp(Key k) => !_keys[(int)k] && _keysPrev[(int)k];
    public bool IsButtonDown(int b) => (uint)b < 3 && _buttons[b];
    public bool ButtonWentDown(int b) => (uint)b < 3 && _buttons[b] && !_buttonsPrev[b];
    public bool ButtonWentUp(int b) => (uint)b < 3 && !_buttons[b] && _buttonsPrev[b];

    /// <summary>
    /// The virtual axis "Horizontal" or "Vertical": keys (the bound steering keys, unless they are letters and
    /// <see cref="LetterAxes"/> is off; the arrows) plus the stick, clamped.
    /// </summary>
    public float Axis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp((Held(SteerRight) || IsDown(Key.Right) ? 1 : 0) - (Held(SteerLeft) || IsDown(Key.Left) ? 1 : 0) + Stick.X, -1f, 1f);
            case "Vertical":
                return Math.Clamp((Held(SteerUp) || IsDown(Key.Up) ? 1 : 0) - (Held(SteerDown) || IsDown(Key.Down) ? 1 : 0) + Stick.Y, -1f, 1f);
            case "Mouse ScrollWheel":
                return Wheel * 0.1f;
            default: return 0;
        }
    }

    bool Held(Key k) => IsDown(k) && (LetterAxes || k < Key.A || k > Key.Z);

    internal void EndFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_buttons, _buttonsPrev, _buttons.Length);
        Wheel = 0;
        PointerDelta = Vector2.Zero;
    }
}
