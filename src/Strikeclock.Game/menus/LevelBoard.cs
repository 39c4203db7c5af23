using System.Globalization;
using System.Text;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// A level's best times, opened from its button in the level selection: the service's ten best and the player's rank,
/// or, when the table cannot be shown, why (refused, not reached, not readable); the player's name for the table,
/// which the player may change here; and the level's best runs to watch (the player's own kept one, the table's best).
/// </summary>
public class LevelBoard : Component
{
    public TextLabel? title;
    /// <summary>The table's columns, one line per place.</summary>
    public TextLabel? ranks, names, times;
    public TextLabel? mineText;
    /// <summary>Why there is no table to show (in its place).</summary>
    public TextLabel? statusText;
    /// <summary>What became of the best time sent from this level.</summary>
    public TextLabel? sentText;
    public TextLabel? nameText;
    public SceneObject? nameEditHint;
    public Button? watchOwnButton, watchTopButton;
    public SceneObject? loading;
    public string missionScene = LevelSelection.MissionScene;

    private int _level = -1;
    private (int Version, string Name, bool Own, bool Top, bool Editing) _shown;
    private bool _editing, _own;
    private long _editFrom;
    private string _typed = "";

    public int Level => _level;
    public bool Editing => _editing;

    /// <summary>Opens the board of <paramref name="level"/> and reads its table again.</summary>
    public void Open(int level)
    {
        _level = level;
        SetEditing(false);
        _shown = default;
        _own = OwnBestPath is { } own && File.Exists(own);
        Object.SetActive(true);
        if (title != null) title.text = "MISSION " + (level + 1).ToString(CultureInfo.InvariantCulture) + "  ·  BEST TIMES";
        BestTimesService.Of(World)?.Refresh(level);
        // Show asks for the table's best run too, which starts its fetch.
        Show();
    }

    public void Close() => Object.SetActive(false);

    protected override void OnDisabled() => SetEditing(false);

    /// <summary>The back key: ends an edit of the name without keeping it, else closes the board.</summary>
    public void Back()
    {
        if (_editing) { SetEditing(false); Show(); }
        else Close();
    }

    protected override void OnFrame()
    {
        if (_editing) Type();
        Show();
    }

    private string? OwnBestPath =>
        ReplayFiles.FolderOf(World) is { } folder && _level >= 0 ? ReplayFiles.BestPath(folder, _level) : null;

    private void Show()
    {
        if (_level < 0) return;
        var service = BestTimesService.Of(World);
        var b = service?.BoardOf(_level);
        var name = _editing ? _typed : BestTimesService.PlayerName(World);
        bool top = service?.Ghost(_level) != null;
        // Rebuilt only when something shown changed.
        var key = (b?.Version ?? -1, name, _own, top, _editing);
        if (key == _shown) return;
        _shown = key;

        if (nameText != null) nameText.text = _editing ? name + "_" : name;
        nameEditHint?.SetActive(_editing);
        if (watchOwnButton != null) watchOwnButton.interactable = _own;
        if (watchTopButton != null) watchTopButton.interactable = top;

        string status;
        bool table = b is { State: BoardState.Ready };
        if (b == null) status = "This game has no table service.";
        else if (!table) status = b.State == BoardState.Loading ? "Reading the table..." : b.Message;
        else if (b.Top.Count == 0) status = "No time in the table yet: be the first.";
        else status = "";
        if (statusText != null) statusText.text = status;
        if (sentText != null) sentText.text = b?.Sent ?? "";

        var r = new StringBuilder(); var n = new StringBuilder(); var t = new StringBuilder();
        if (table)
            foreach (var e in b!.Top)
            {
                r.Append('#').Append(e.Rank.ToString(CultureInfo.InvariantCulture)).Append('\n');
                n.Append(e.Player).Append('\n');
                t.Append(e.Seconds.ToString(CultureInfo.InvariantCulture)).Append(" s  ").Append('★', Math.Clamp(e.Stars, 0, 3)).Append('\n');
            }
        if (ranks != null) ranks.text = r.ToString();
        if (names != null) names.text = n.ToString();
        if (times != null) times.text = t.ToString();
        if (mineText != null)
            mineText.text = !table ? "" : b!.Mine is { } m
                ? $"YOU: #{m.Rank.ToString(CultureInfo.InvariantCulture)}  ·  {m.Seconds.ToString(CultureInfo.InvariantCulture)} s"
                : "You have no time in this table yet.";
    }

    // ---- the player's name ----

    public void OnClickEditName()
    {
        if (_editing) { FinishName(); return; }
        SetEditing(true);
        _typed = BestTimesService.PlayerName(World);
    }

    /// <summary>While the name is typed, the keys are the name's: Enter keeps it rather than pressing a focused button.</summary>
    private void SetEditing(bool on)
    {
        if (on) _editFrom = Time.FrameCount;
        if ((on || _editing) && EventSystem.Current is { } es) es.NavigationPaused = on;
        _editing = on;
    }

    private void Type()
    {
        var k = Input;
        // The key that opened the edit (Enter on EDIT) is not part of it.
        if (Time.FrameCount <= _editFrom) return;
        if (k.GetKeyDown(Key.Enter)) { FinishName(); return; }
        if (k.GetKeyDown(Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
        if (_typed.Length >= BestTimesService.MaxNameLength) return;
        for (var key = Key.A; key <= Key.Z; key++)
            if (k.GetKeyDown(key)) _typed += (char)('A' + (key - Key.A));
        for (var key = Key.Alpha0; key <= Key.Alpha9; key++)
            if (k.GetKeyDown(key)) _typed += (char)('0' + (key - Key.Alpha0));
        if (k.GetKeyDown(Key.Space) && _typed.Length > 0 && !_typed.EndsWith(' ')) _typed += ' ';
        if (_typed.Length > BestTimesService.MaxNameLength) _typed = _typed[..BestTimesService.MaxNameLength];
    }

    /// <summary>Keeps the typed name when it is one (else the old name stays) and reads the table under it.</summary>
    private void FinishName()
    {
        SetEditing(false);
        var name = _typed.Trim();
        if (BestTimesService.IsName(name) && name != BestTimesService.PlayerName(World))
        {
            World.Prefs.SetString(BestTimesService.PlayerNameKey, name);
            World.Prefs.Save();
            Log.Info("The player's name for the best-times tables is now " + name + ".");
            BestTimesService.Of(World)?.Refresh(_level);
        }
        Show();
    }

    // ---- watching ----

    public void OnClickWatchOwn()
    {
        if (OwnBestPath is not { } path) return;
        var run = ReplayFile.TryLoad(path, out var problem);
        if (run == null || run.Level != _level)
        {
            if (statusText != null) statusText.text = "Your best run cannot be played: " + (run == null ? problem : "it is a run of another level.");
            return;
        }
        Watch(run);
    }

    public void OnClickWatchTop()
    {
        if (BestTimesService.Of(World)?.Ghost(_level) is { } run) Watch(run);
    }

    private void Watch(Replay run)
    {
        if (Loading.LoadUnderWay(loading)) return;
        ReplayViewer.Watch(World, run);
        Close();
        Loading.LoadThrough(loading, missionScene, 0f);
    }
}

/// <summary>The results' line about the table: what came of sending the run's time (empty when nothing was sent).</summary>
public class TableLine : Component
{
    private TextLabel? _label;
    private string _shown = "";

    protected override void OnCreated() => _label = GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        if (_label == null || BestTimesService.Of(World) is not { } service || MissionTape.Of(World) is not { IsPlayback: false, NewBest: true } tape) return;
        var sent = service.BoardOf(tape.Tape.Level).Sent;
        if (sent == _shown) return;
        _shown = sent;
        _label.text = sent;
    }
}
