using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop;

/// <summary>Copies raylib's view of mouse, keyboard and the first gamepad into the world's input state.</summary>
static class DeviceInput
{
    static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    const float StickDeadZone = 0.15f;

    static KeyboardKey[] BuildKeyMap()
    {
        // Entries not assigned below keep the value zero, so a new Key needs its own line here.
        var map = new KeyboardKey[(int)Key.Count];
        // Relies on the letters being consecutive in both enums; the digits and function keys
        // below do too.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        return map;
    }

    /// <param name="keys">The bindings: the gamepad's buttons press the keys bound to their actions.</param>
    public static void Read(InputState input, LiveSettings keys)
    {
        // PERF: every frame; fixed tables, no allocation.
        input.MovePointer(Raylib.GetMousePosition());
        input.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.Wheel += Raylib.GetMouseWheelMove();
        for (int k = 1; k < KeyMap.Length; k++) input.SetKey((Key)k, Raylib.IsKeyDown(KeyMap[k]));

        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // raylib's stick y grows downwards; ours grows up.
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            float len = stick.Length();
            stick = len < StickDeadZone ? Vector2.Zero : stick / len * MathF.Min(1, (len - StickDeadZone) / (1 - StickDeadZone));
            // The pad's buttons as the settings screen shows them: Start pauses, Select takes a screenshot, A and B pick.
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight)) input.SetKey(keys.Pause, true);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleLeft)) input.SetKey(keys.Screenshot, true);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) input.SetKey(keys.PickFirst, true);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight)) input.SetKey(keys.PickSecond, true);
        }
        input.Stick = stick;
    }
}
