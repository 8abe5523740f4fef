using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The Replays screen: the newest recorded sessions, one button each, and why the last one asked for
/// was refused. Playing one is the host's work (<see cref="ReplayLibrary"/>).
/// </summary>
public sealed class ReplaysPanel : Behaviour
{
    /// <summary>The buttons, top first; each one's first Text child shows a replay's name.</summary>
    public Button[] slots = [];
    public Text? message;

    private List<string> _shown = [];

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (message == null) return;
        var refusal = World.Replays.refusal;
        string text = refusal ?? (_shown.Count == 0 ? "No replays yet: every game you play is recorded here." : "");
        if (message.text != text) message.text = text;
    }

    public void Refresh()
    {
        _shown = World.Replays.List(slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            var b = slots[i];
            if (b == null) continue;
            b.gameObject.SetActive(i < _shown.Count);
            var label = b.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.text = i < _shown.Count ? Path.GetFileNameWithoutExtension(_shown[i]) : "";
        }
    }

    /// <summary>Bound to slot <paramref name="index"/> (0 is the top).</summary>
    public void Play(int index)
    {
        if (index >= 0 && index < _shown.Count) World.Replays.Play(_shown[index]);
    }
}
