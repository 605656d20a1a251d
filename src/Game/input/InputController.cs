using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A logical key: a name and the platform code it reacts to (323 primary pointer button, 324 secondary).</summary>
public sealed class InputKeyData : DataRecord
{
    public const int PrimaryButton = 323;
    public const int SecondaryButton = 324;
    [Authored] string _id = "";
    [Authored] int _code;
    public string Id => _id;
    public int Code => _code;

    /// <summary>The pointer button of a pointer code, or -1 for other codes.</summary>
    public static int ButtonOf(int code) => code == PrimaryButton ? 0 : code == SecondaryButton ? 1 : -1;

    internal static InputKeyData Make(string id, int code) { var k = new InputKeyData { _id = id, _code = code }; k.Name = id; return k; }
}

/// <summary>One registered logical key and whether it is held.</summary>
public sealed class InputControllerKey
{
    public bool IsPressed;
    public InputKeyData? Data;
    public void Init(InputKeyData data) => Data = data;
    public void Down() => IsPressed = true;
    public void Up() => IsPressed = false;
    public void Pressed() { }
}

/// <summary>What a key subscriber is told.</summary>
public interface IInputControllerKey
{
    void PressedKey(InputControllerKey key);
    void DownKey(InputControllerKey key);
    void UpKey(InputControllerKey key);
}

/// <summary>
/// Turns pointer presses into key notifications and reads the on-screen joysticks by index.
/// </summary>
public sealed class InputController : SingletonMono<InputController>
{
    InputControllerClickHandler? _clickHandler;
    public readonly List<InputControllerJoystickHandler> Joysticks = new();
    public readonly List<InputControllerKey> Keys = new();
    readonly Dictionary<InputControllerKey, List<IInputControllerKey>> _subscribers = new();
    readonly List<IInputControllerKey> _walk = new();

    public InputControllerClickHandler? ClickHandler => _clickHandler;

    protected override void OnAwaken()
    {
        base.OnAwaken();
        var keys = ProviderManager.Of(World)?.Data?.Keys;
        if (keys != null) foreach (var k in keys) AddKey(k);
    }

    /// <summary>
    /// Binds the click area of the current scene. The area announces itself: the controller outlives
    /// scenes, so it cannot hold a reference set in one.
    /// </summary>
    public void BindClickArea(InputControllerClickHandler area)
    {
        if (_clickHandler == area) return;
        UnbindClickArea(_clickHandler);
        _clickHandler = area;
        area.OnPointClickEvent += OnPointClickEvent;
        area.OnPointDownEvent += OnPointDownEvent;
        area.OnPointUpEvent += OnPointUpEvent;
    }

    public void UnbindClickArea(InputControllerClickHandler? area)
    {
        if (area == null || area != _clickHandler) return;
        area.OnPointClickEvent -= OnPointClickEvent;
        area.OnPointDownEvent -= OnPointDownEvent;
        area.OnPointUpEvent -= OnPointUpEvent;
        _clickHandler = null;
    }

    protected override void OnDestroyed() => UnbindClickArea(_clickHandler);

    public void Subscribe(InputKeyData? key, IInputControllerKey a)
    {
        if (key == null) return;
        Subscribe(AddKey(key), a);
    }

    public void Subscribe(InputControllerKey? key, IInputControllerKey a)
    {
        if (key == null || !_subscribers.TryGetValue(key, out var list)) return;
        if (!list.Contains(a)) list.Add(a);
    }

    public void UnSubscribe(InputKeyData? key, IInputControllerKey a)
    {
        if (key == null) return;
        for (int i = 0; i < Keys.Count; i++) if (Keys[i].Data == key) UnSubscribe(Keys[i], a);
    }

    public void UnSubscribe(InputControllerKey? key, IInputControllerKey b)
    {
        if (key != null && _subscribers.TryGetValue(key, out var list)) list.Remove(b);
    }

    public InputControllerKey? AddKey(InputKeyData? inputKeyData)
    {
        if (inputKeyData == null) return null;
        for (int i = 0; i < Keys.Count; i++) if (ReferenceEquals(Keys[i].Data, inputKeyData)) return Keys[i];
        var k = new InputControllerKey();
        k.Init(inputKeyData);
        Keys.Add(k);
        _subscribers[k] = new List<IInputControllerKey>();
        return k;
    }

    public void SetJoystick(InputControllerJoystickHandler joystick)
    {
        if (Joysticks.Contains(joystick)) return;
        for (int i = 0; i < Joysticks.Count; i++) if (Joysticks[i].Number == joystick.Number) return;
        Joysticks.Add(joystick);
    }

    public void RemoveJoyStick(InputControllerJoystickHandler j) => Joysticks.Remove(j);

    /// <summary>The i-th registered joystick's value (the first one plus the keyboard and gamepad axes); zero beyond the joysticks.</summary>
    public Vector3 GetInput(int i)
    {
        if (i >= Joysticks.Count || i < 0) return Vector3.Zero;
        var axis = Joysticks[i].Axis;
        // The keys and the gamepad stick steer (joystick 0) only: added to every joystick they also panned the
        // camera, which then ran ahead of the squad.
        if (i != 0) return new Vector3(axis.X, axis.Y, 0);
        var input = World.Input;
        return new Vector3(input.Axis("Horizontal") + axis.X, input.Axis("Vertical") + axis.Y, 0);
    }

    public void OnPointDownEvent(int cod) => Dispatch(cod, 0);
    public void OnPointClickEvent(int cod) => Dispatch(cod, 1);
    public void OnPointUpEvent(int cod) => Dispatch(cod, 2);

    void Dispatch(int cod, int what)
    {
        for (int i = 0; i < Keys.Count; i++)
        {
            var key = Keys[i];
            if (key.Data == null || key.Data.Code != cod) continue;
            if (what == 0) key.Down();
            else if (what == 2) key.Up();
            // PERF: a reused copy, so subscribers may leave while being told.
            _walk.Clear();
            _walk.AddRange(_subscribers[key]);
            for (int s = 0; s < _walk.Count; s++)
            {
                try
                {
                    if (what == 0) _walk[s].DownKey(key);
                    else if (what == 1) _walk[s].PressedKey(key);
                    else _walk[s].UpKey(key);
                }
                catch (Exception e) { Logging.LogError("Key subscriber failed: " + e); }
            }
            _walk.Clear();
        }
    }
}

/// <summary>The full-screen invisible area that catches presses no other control takes.</summary>
public sealed class InputControllerClickHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IFrameHook
{
    public event Action<int>? OnPointClickEvent;
    public event Action<int>? OnPointUpEvent;
    public event Action<int>? OnPointDownEvent;
    bool _isClicked;
    int _clickButton;
    public PointerEvent LastClick { get; set; }
    public bool IsClicked => _isClicked;

    protected override void OnFirstFrame() => InputController.Of(World)?.BindClickArea(this);
    protected override void OnDestroyed() => InputController.Of(ObjectOrNull?.WorldOrNull)?.UnbindClickArea(this);

    static int CodeOf(int button) => button == 0 ? InputKeyData.PrimaryButton : InputKeyData.SecondaryButton;

    public void OnPointerUp(PointerEvent e)
    {
        if (!_isClicked) return;
        LastClick = e;
        _isClicked = false;
        _clickButton = CodeOf(e.Button);
        OnPointUpEvent?.Invoke(_clickButton);
    }

    public void OnPointerDown(PointerEvent e)
    {
        LastClick = e;
        _clickButton = CodeOf(e.Button);
        _isClicked = true;
        OnPointDownEvent?.Invoke(_clickButton);
    }

    public void OnPointerExit(PointerEvent e) { }

    public void OnFrame()
    {
        if (_isClicked) OnPointClickEvent?.Invoke(_clickButton);
    }
}

/// <summary>
/// An on-screen joystick: invisible until pressed, jumps to the press point, the knob follows the pointer
/// up to its rim. Positions and distances are all in canvas units.
/// </summary>
public sealed class InputControllerJoystickHandler : Component, IInputControllerKey, IPointerDownHandler, IPointerUpHandler, IFrameHook
{
    [Authored] InputKeyData? _data;
    [Authored] bool _moveClickPosition = true;
    [Authored] bool _hideWhenNotUse = true;
    [Authored] int _number;
    [Authored] CanvasGroup? _alpha;
    [Authored] UiRect? _handler;
    [Authored] float _range = 150;
    [Authored] float _deathZone = 10;
    public Vector2 Axis;
    bool _isPressed;
    int _button;

    public int Number => _number;
    /// <summary>The key whose press brings the joystick under the finger.</summary>
    public InputKeyData? Data => _data;
    public bool IsPressed => _isPressed;
    public float Range => _range;
    public float DeathZone => _deathZone;

    protected override void OnFirstFrame()
    {
        var ic = InputController.Of(World);
        if (ic == null) return;
        ic.SetJoystick(this);
        ic.Subscribe(_data, this);
        if (_hideWhenNotUse && _alpha != null) { _alpha.Alpha = 0; _alpha.Interactable = false; }
        _button = _data != null ? Math.Max(0, InputKeyData.ButtonOf(_data.Code)) : 0;
    }

    protected override void OnDestroyed()
    {
        var ic = InputController.Of(ObjectOrNull?.WorldOrNull);
        if (ic == null) return;
        ic.UnSubscribe(_data, this);
        ic.RemoveJoyStick(this);
    }

    public void Press()
    {
        if (_isPressed) return;
        // A hidden joystick lets presses through to the click area, where each joystick hears only its own button.
        if (_hideWhenNotUse && _alpha != null) { _alpha.Alpha = 1; _alpha.Interactable = true; }
        _isPressed = true;
    }

    public void UnPress()
    {
        if (!_isPressed) return;
        if (_hideWhenNotUse && _alpha != null) { _alpha.Alpha = 0; _alpha.Interactable = false; }
        _isPressed = false;
        Axis = Vector2.Zero;
        if (_handler != null) _handler.Offset = Vector2.Zero;
    }

    public void PressedKey(InputControllerKey key) { }

    public void DownKey(InputControllerKey key)
    {
        if (!_moveClickPosition) return;
        Press();
        var rect = Object.Get<UiRect>();
        if (rect == null) return;
        // The joystick's centre comes under the finger: its offset is measured from its anchor point.
        var p = PointerInCanvas();
        var parent = Object.Parent?.Get<UiRect>()?.Rect ?? Object.GetInParents<Canvas>()?.Area ?? default;
        var anchor = new Vector2(parent.X + parent.W * rect.AnchorMin.X, parent.Y + parent.H * rect.AnchorMin.Y);
        rect.Offset = p - anchor - rect.Size * (new Vector2(0.5f) - rect.Pivot);
        rect.Rect = new RectF(p.X - rect.Size.X / 2, p.Y - rect.Size.Y / 2, rect.Size.X, rect.Size.Y);
    }

    public void UpKey(InputControllerKey key) => UnPress();

    public void OnPointerDown(PointerEvent e) { if (e.Button == _button) Press(); }
    public void OnPointerUp(PointerEvent e) => UnPress();

    Vector2 PointerInCanvas()
    {
        var canvas = Object.GetInParents<Canvas>();
        var p = World.Input.Pointer;
        return canvas != null ? canvas.ScreenToCanvas(p) : p;
    }

    public void OnFrame()
    {
        if (!_isPressed) return;
        // Released by its own button, whichever it is.
        if (World.Input.ButtonWentUp(_button) || !World.Input.IsButtonDown(_button)) { UnPress(); return; }
        var rect = Object.Get<UiRect>();
        if (rect == null) return;
        var centre = rect.Rect.Center;
        var d = PointerInCanvas() - centre;
        float dist = d.Length();
        var dir = dist > 0.00001f ? d / dist : Vector2.Zero;
        var knob = dir * MathF.Min(_range, dist);
        if (_handler != null) _handler.Offset = knob;
        float c = knob.Length();
        Axis = c > _deathZone ? new Vector2(dir.X * c / _range, -dir.Y * c / _range) : Vector2.Zero;
    }
}
