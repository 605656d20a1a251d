/*
 * Drives the on-screen joystick, the click area behind it and the keyboard with simulated pointer
 * and key states, then reads the result from InputController by joystick number. Make builds a
 * canvas in code, fills the handlers' authored fields by name, instantiates it in a world and
 * returns a Rig with the live parts. The Rig's helpers set the input and then step the world once,
 * because the handlers act on input during a step. The last test uses the real battle instead,
 * where two joysticks share a spot and differ by button.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class InputTests
{
    /// <summary>
    /// A world with one instantiated input canvas. The references point at the instantiated
    /// objects, not at the prototype they were copied from; Make fills them all before a test sees
    /// the rig.
    /// </summary>
    sealed class Rig
    {
        public World W = null!;
        public Canvas Canvas = null!;
        public InputControllerClickHandler Area = null!;
        public InputControllerJoystickHandler Stick = null!;
        public CanvasGroup Group = null!;
        public UiRect Knob = null!;

        public void Step() => W.Step(TestWorlds.Dt);
        /// <summary>Canvas units to screen pixels.</summary>
        public Vector2 Px(float x, float y) => new Vector2(x, y) * Canvas.Scale;
        /// <summary>
        /// The pointer is moved before the button goes down and both are seen in one step, so the
        /// press lands at p and not at the last position.
        /// </summary>
        public void Down(Vector2 p, int button = 0) { W.Input.MovePointer(p); W.Input.SetButton(button, true); Step(); }
        public void Drag(Vector2 p) { W.Input.MovePointer(p); Step(); }
        public void Up(int button = 0) { W.Input.SetButton(button, false); Step(); }
    }

    /// <summary>
    /// Builds the key record from JSON through the same registry that game data uses, so the code
    /// lands in its authored field. The id is both the record's name and its _id.
    /// </summary>
    static InputKeyData Key(string id, int code) =>
        TestWorlds.Records((id, $$"""{"type":"InputKeyData","_id":"{{id}}","_code":{{code}}}""")).Get<InputKeyData>(id)!;

    /// <summary>
    /// Passing an existing world puts a second canvas into it, which is how a test gets two
    /// joysticks with the same number.
    /// </summary>
    static Rig Make(Vector2 screen, int code = InputKeyData.PrimaryButton, int number = 0, SceneObject? canvasObj = null, World? world = null)
    {
        var r = new Rig { W = world ?? TestWorlds.Empty() };
        r.W.ScreenSize = screen;
        var proto = new SceneObject("InputCanvas");
        proto.Add(new Canvas());
        var area = new SceneObject("ClickArea");
        var ar = new UiRect(); ar.Stretch(); area.Add(ar); area.Add(new InputControllerClickHandler());
        area.SetParent(proto);
        var stick = new SceneObject("Joystick");
        // Both anchors are at zero, so the offset is measured from one corner of the canvas and
        // does not depend on the window's shape.
        stick.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Size = new Vector2(300, 300), Offset = new Vector2(300, 1500) });
        stick.Add(new CanvasGroup());
        stick.SetParent(proto);
        var knob = new SceneObject("Knob");
        knob.Add(new UiRect { Size = new Vector2(100, 100) });
        knob.SetParent(stick);
        var js = new InputControllerJoystickHandler();
        stick.Add(js);
        // These fields are set on the prototype before Instantiate, so the copy is already
        // configured when it first wakes. The references to the group and the knob must end up on
        // the copied objects, which the alpha and knob checks rely on.
        SetField(js, "_data", Key("Primary" + code, code));
        SetField(js, "_number", number);
        SetField(js, "_alpha", stick.Get<CanvasGroup>());
        SetField(js, "_handler", knob.Get<UiRect>());
        // Half the stick's size of 300, so the rim is 150 canvas units from the press.
        SetField(js, "_range", 150f);
        var o = r.W.Instantiate(proto);
        r.Canvas = o.Get<Canvas>()!;
        r.Area = o.FindChild("ClickArea")!.Get<InputControllerClickHandler>()!;
        r.Stick = o.FindChild("Joystick")!.Get<InputControllerJoystickHandler>()!;
        r.Group = o.FindChild("Joystick")!.Get<CanvasGroup>()!;
        r.Knob = o.FindPath("Joystick/Knob")!.Get<UiRect>()!;
        // One step lets the handlers start up; the joystick is expected to be hidden after it.
        r.Step();
        return r;
    }

    /// <summary>
    /// Sets a non-public authored field. A misspelt or renamed field makes Find return null and the
    /// test fails at once.
    /// </summary>
    static void SetField(object o, string name, object? v) => AuthoredFields.Find(o.GetType(), name)!.SetValue(o, v);

    [Theory]
    [InlineData(540, 960)]    // canvas scale 0.5
    [InlineData(1080, 1920)]  // scale 1
    [InlineData(300, 900)]    // a narrow window
    public void Pressing_anywhere_brings_the_hidden_joystick_and_dragging_to_the_rim_gives_full_input(float sw, float sh)
    {
        var r = Make(new Vector2(sw, sh));
        Assert.Equal(0, r.Group.Alpha);
        // The test works in canvas units and converts: at 540 by 960 the scale is 0.5, so (500,
        // 1000) is pressed at pixel (250, 500).
        var press = r.Px(500, 1000);
        r.Down(press);
        Assert.True(r.Stick.IsPressed);
        Assert.Equal(1, r.Group.Alpha);
        // 400 units to the right is past the 150 rim, so the knob stops at 150 and the axis reads
        // 1.
        r.Drag(r.Px(500 + 400, 1000));   // beyond the rim: clamped
        var v = InputController.Of(r.W)!.GetInput(0);
        Assert.Equal(1, v.X, 3);
        Assert.Equal(0, v.Y, 3);
        Assert.Equal(150, r.Knob.Offset.X, 2);
        // Screen y grows downwards, so going up means subtracting: 75 of 150 gives 0.5, and the
        // input's Y is positive for up.
        r.Drag(r.Px(500, 1000 - 75));    // half-way up
        v = InputController.Of(r.W)!.GetInput(0);
        Assert.Equal(0.5f, v.Y, 2);
        r.Up();
        Assert.False(r.Stick.IsPressed);
        Assert.Equal(Vector3.Zero, InputController.Of(r.W)!.GetInput(0));
        Assert.Equal(Vector2.Zero, r.Knob.Offset);
        Assert.Equal(0, r.Group.Alpha);
    }

    [Fact]
    public void Inside_the_dead_zone_the_axis_is_zero_and_just_outside_it_jumps()
    {
        var r = Make(new Vector2(1080, 1920));
        r.Down(new Vector2(500, 1000));
        // At scale 1 a drag of 9 pixels is still inside the dead zone, and 11 is outside it. The
        // axis then reads 11 / 150, about 0.073: it is not rescaled to start from zero at the
        // zone's edge.
        r.Drag(new Vector2(509, 1000));
        Assert.Equal(Vector2.Zero, r.Stick.Axis);
        r.Drag(new Vector2(511, 1000));
        Assert.Equal(11f / 150f, r.Stick.Axis.Length(), 3);
    }

    [Fact]
    public void A_joystick_on_the_secondary_button_lets_go_when_its_own_button_is_released()
    {
        var r = Make(new Vector2(1080, 1920), InputKeyData.SecondaryButton);
        r.Down(new Vector2(500, 1000), button: 1);
        Assert.True(r.Stick.IsPressed);
        r.Drag(new Vector2(600, 1000));
        // 100 of 150 units gives about 0.67.
        Assert.True(r.Stick.Axis.X > 0.5f);
        r.Up(button: 1);
        Assert.False(r.Stick.IsPressed);
        Assert.Equal(Vector2.Zero, r.Stick.Axis);
        // A primary press on the click area reaches only primary keys.
        r.Down(new Vector2(100, 300), button: 0);
        Assert.False(r.Stick.IsPressed);
    }

    [Fact]
    public void Keys_and_joysticks_register_once_and_input_beyond_them_is_zero()
    {
        var r = Make(new Vector2(1080, 1920));
        var ic = InputController.Of(r.W)!;
        r.W.Input.SetKey(CrystalSquad.Platform.Key.D, true);
        Assert.Equal(1, ic.GetInput(0).X);
        Assert.Equal(Vector3.Zero, ic.GetInput(1));
        var twin = Make(new Vector2(1080, 1920), number: 0, world: r.W);
        // The second canvas has a joystick with number 0 too, and only one is kept for that
        // number.
        Assert.Single(ic.Joysticks);

        var data = Key("X", InputKeyData.PrimaryButton);
        var sub = new Counter();
        // Subscribing twice must still give one call per press, and a null key must be accepted
        // without an exception.
        ic.Subscribe(data, sub);
        ic.Subscribe(data, sub);
        ic.Subscribe((InputKeyData?)null, sub);
        Assert.Same(ic.AddKey(data), ic.AddKey(data));
        r.W.Input.SetKey(CrystalSquad.Platform.Key.D, false);
        r.Down(new Vector2(500, 1000));
        Assert.Equal(1, sub.Downs);
        r.Up();
        Assert.Equal(1, sub.Ups);
        Assert.True(sub.Holds >= 1);
    }

    [Fact]
    public void A_release_without_a_press_on_the_click_area_raises_nothing()
    {
        var r = Make(new Vector2(1080, 1920));
        int ups = 0;
        r.Area.OnPointUpEvent += _ => ups++;
        // The handler is called directly, since a simulated release would need a press first.
        r.Area.OnPointerUp(new PointerEvent(Vector2.Zero, Vector2.Zero, 0));
        Assert.Equal(0, ups);
    }

    [Fact]
    public void In_the_battle_a_left_drag_steers_and_only_a_right_drag_pans()
    {
        var s = TestWorlds.Battle();
        var w = s.World;
        var ic = InputController.Of(s.World)!;
        // Both joysticks rest at the same spot; a press there must reach the one of its button.
        var spot = new Vector2(270, 750);
        w.Input.MovePointer(spot); w.Input.SetButton(0, true); w.Step(TestWorlds.Dt);
        // Up by 60 pixels on the left button moves joystick 0 only.
        w.Input.MovePointer(spot + new Vector2(0, -60)); w.Step(TestWorlds.Dt);
        Assert.True(ic.GetInput(0).Y > 0.3f);
        Assert.Equal(Vector3.Zero, ic.GetInput(1));
        w.Input.SetButton(0, false); w.Step(TestWorlds.Dt);
        w.Input.SetButton(1, true); w.Step(TestWorlds.Dt);
        // The pointer was still at the end of the first drag when the right button went down, so
        // this is a move of 60 pixels straight to the right.
        w.Input.MovePointer(spot + new Vector2(60, -60)); w.Step(TestWorlds.Dt);
        Assert.Equal(Vector3.Zero, ic.GetInput(0));
        var pan = ic.GetInput(1);
        Assert.True(pan.X > 0.3f);
        // Keys steer; they do not pan.
        w.Input.SetKey(CrystalSquad.Platform.Key.W, true); w.Step(TestWorlds.Dt);
        // The right button is still held: the key gives full input on 0 while the pan on 1 stays
        // exactly as it was.
        Assert.Equal(1, ic.GetInput(0).Y, 3);
        Assert.Equal(pan, ic.GetInput(1));
    }

    /// <summary>
    /// Counts the calls a key makes to its subscriber; PressedKey is counted as a hold, apart from
    /// the down and the up.
    /// </summary>
    sealed class Counter : IInputControllerKey
    {
        public int Downs, Ups, Holds;
        public void PressedKey(InputControllerKey key) => Holds++;
        public void DownKey(InputControllerKey key) => Downs++;
        public void UpKey(InputControllerKey key) => Ups++;
    }
}
