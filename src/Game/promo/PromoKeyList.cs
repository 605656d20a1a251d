using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The promo scene's key list on the HUD, one line a key, made from <see cref="PromoController.Keys"/> (and <see cref="PromoController2.Keys"/>) so it never
/// tells of a key the controller does not answer. Shown from the start; H folds it away for a clean picture.
/// </summary>
public sealed class PromoKeyList : Component
{
    [Authored] float _fontSize = 34;
    [Authored] float _lineHeight = 44;
    [Authored] float _keyWidth = 210;
    [Authored] float _padding = 16;
    [Authored] ColorF _keyColor = new(1f, 0.85f, 0.3f, 1f);
    [Authored] ColorF _textColor = ColorF.White;
    readonly List<UiText> _lines = new();

    public const Key ToggleKey = Key.H;

    public bool Shown => Object.ActiveInHierarchy;
    /// <summary>The lines as shown: the keys, then what they do.</summary>
    public IReadOnlyList<UiText> Lines => _lines;

    // Made on the first frame, not at creation: lines made while the scene was still loading left the window black.
    protected override void OnFirstFrame()
    {
        // The second hand's keys only where the scene has one.
        var keys = World.FindFirst<PromoController2>() != null ? [.. PromoController.Keys, .. PromoController2.Keys] : PromoController.Keys;
        var rect = Object.Get<UiRect>();
        if (rect != null) rect.Size = new Vector2(rect.Size.X, keys.Length * _lineHeight + 2 * _padding);
        for (int i = 0; i < keys.Length; i++)
        {
            float y = _padding + i * _lineHeight;
            Line("Key" + i, keys[i].Keys, _keyColor, _padding, _keyWidth, y);
            Line("Does" + i, keys[i].Does, _textColor, _padding + _keyWidth, -(_padding * 2 + _keyWidth), y);
        }
    }

    void Line(string name, string text, ColorF color, float x, float width, float y)
    {
        var o = World.CreateObject(name, Object);
        var r = o.Add<UiRect>();
        // A width of 0 or less stretches over the parent less that much.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = width > 0 ? Vector2.Zero : new Vector2(1, 0);
        r.Pivot = Vector2.Zero;
        r.Size = new Vector2(width, _lineHeight);
        r.Offset = new Vector2(x, y);
        var t = o.Add<UiText>();
        t.Text = text;
        t.FontSize = _fontSize;
        t.Color = color;
        t.Align = TextAlign.Left;
        o.Add<UiOutline>().Width = 2;
        _lines.Add(t);
    }

    /// <summary>Folds the list away or brings it back.</summary>
    public void Toggle() => Object.Active = !Object.Active;
}

/// <summary>Listens for the key list's toggle key; lives beside the list, since an inactive list hears no keys.</summary>
public sealed class PromoKeyListToggle : Component, IFrameHook
{
    [Authored] PromoKeyList? _list;

    public void OnFrame()
    {
        if (_list != null && World.Input.WentUp(PromoKeyList.ToggleKey)) _list.Toggle();
    }
}
