using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The HUD's quest list: one line a quest with its progress; a done quest is ticked and turns gold. It sits at the
/// left under the top bar, clear of the boss bar and timer, the minimap and the selection and action panels.
/// </summary>
public sealed class HudQuests : Component
{
    /// <summary>One line, kept inactive; it holds a "Mark" image and a "Label" text.</summary>
    [Authored] SceneObject? _line;
    [Authored] SceneObject? _container;
    [Authored] float _lineHeight = 64f;
    [Authored] ColorF _openColor = new(0.92f, 0.94f, 1f, 1f);
    [Authored] ColorF _doneColor = new(1f, 0.84f, 0.3f, 1f);
    [Authored] ColorF _markOpen = new(0.25f, 0.27f, 0.4f, 1f);
    [Authored] ColorF _markDone = new(0.45f, 0.85f, 0.35f, 1f);
    QuestController? _quests;
    readonly List<SceneObject> _lines = new();

    public int LineCount => _lines.Count;
    public string LineText(int i) => (uint)i < (uint)_lines.Count ? _lines[i].FindPath("Label")?.Get<UiText>()?.Text ?? "" : "";
    public bool LineDone(int i) => _quests != null && (uint)i < (uint)_quests.Quests.Count && _quests.Quests[i].IsComplete;

    public void Show(QuestController quests)
    {
        _quests = quests;
        if (_line == null || _container == null) { Logging.LogError(Object, "The quest list has no line or container"); return; }
        _line.Active = false;
        for (int i = 0; i < quests.Quests.Count; i++)
        {
            var o = World.Instantiate(_line, parent: _container);
            o.Active = true;
            var r = o.Get<UiRect>();
            if (r != null) r.Offset = new System.Numerics.Vector2(r.Offset.X, i * _lineHeight);
            _lines.Add(o);
        }
        Refresh();
    }

    public void Refresh()
    {
        if (_quests == null) return;
        for (int i = 0; i < _lines.Count && i < _quests.Quests.Count; i++)
        {
            var q = _quests.Quests[i];
            var (done, needed) = q.Progress();
            var label = _lines[i].FindPath("Label")?.Get<UiText>();
            if (label != null)
            {
                label.Text = q.IsComplete ? q.Data.Title + "  done" : needed > 1 ? $"{q.Data.Title}  {done}/{needed}" : q.Data.Title;
                label.Color = q.IsComplete ? _doneColor : _openColor;
            }
            var mark = _lines[i].FindPath("Mark")?.Get<UiImage>();
            if (mark != null) mark.Color = q.IsComplete ? _markDone : _markOpen;
            var tick = _lines[i].FindPath("Mark/Tick");
            if (tick != null) tick.Active = q.IsComplete;
        }
    }
}
