using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>
/// The player's own bindings file in the data folder, read over the shipped content/bindings.json. A
/// file that cannot be used is set aside under a new name with a message, never written over.
/// </summary>
public static class UserBindings
{
    /// <summary>The bindings in force: the player's file when it is good, else the shipped ones (else the built-in ones).</summary>
    public static Bindings Load(string userFile, string shippedFile, Log log)
    {
        if (File.Exists(userFile))
        {
            var mine = Bindings.Load(userFile, out var problem);
            if (problem is null) return mine;
            var aside = SetAside(userFile);
            log.Warning(aside is null
                ? $"bindings: {problem}; your file could not be moved aside, so it is left as it is and the shipped bindings are used"
                : $"bindings: {problem}; your file is kept as {aside} and the shipped bindings are used");
        }
        return Shipped(shippedFile, log);
    }

    public static Bindings Shipped(string shippedFile, Log log)
    {
        var b = Bindings.Load(shippedFile, out var problem);
        if (problem is not null) log.Warning("bindings: " + problem + "; using the built-in bindings");
        return b;
    }

    /// <summary>Written whole through a rename, so a crash leaves the old file or the new one.</summary>
    public static bool Save(Bindings bindings, string userFile, Log log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(userFile));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(userFile, bindings.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"cannot save your bindings to {userFile}: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves the file to the first free "name.bad", "name.bad2", ...; null when it cannot be moved.</summary>
    private static string? SetAside(string file)
    {
        for (int i = 1; i < 100; i++)
        {
            var aside = file + (i == 1 ? ".bad" : ".bad" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(file, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}

/// <summary>
/// What the rebinding screen edits: one control at a time given to an action, the other actions that
/// hold the same control named, and the shipped bindings back on request.
/// </summary>
public sealed class BindingEditor(Bindings bindings, Func<Bindings> defaults)
{
    public Bindings bindings { get; private set; } = bindings;

    /// <summary>Every line of the screen: an action with what it is bound to.</summary>
    public List<(string label, string keys)> Lines()
    {
        var lines = new List<(string, string)>();
        foreach (var a in bindings.axes)
        {
            lines.Add((a.name + " +", Join(a.positive, a.gamepadAxis is null ? [] : [a.gamepadAxis])));
            if (a.negative.Count > 0 || a.mode == "direct") lines.Add((a.name + " -", Join(a.negative, [])));
        }
        foreach (var b in bindings.buttons) lines.Add((b.name, Join(b.keys, b.gamepad)));
        return lines;
    }

    private static string Join(List<string> keys, List<string> pad) =>
        string.Join("/", keys) + (pad.Count == 0 ? "" : "   pad " + string.Join("/", pad));

    /// <summary>Binds <paramref name="key"/> (a key name) alone to the line at <paramref name="index"/>; false when it names no key.</summary>
    public bool BindKey(int index, string key) => ControlNames.TryKey(key, out _) && Edit(index, key, pad: false);

    /// <summary>
    /// Binds a gamepad button to a button line, or a gamepad axis to an axis line, alone; false (and
    /// nothing changed) for anything else, so the saved file always reads back.
    /// </summary>
    public bool BindPad(int index, string control) =>
        (IsAxisLine(index) ? ControlNames.TryPadAxis(control, out _) : ControlNames.TryPadButton(control, out _))
        && Edit(index, control, pad: true);

    /// <summary>Whether the line at <paramref name="index"/> is one end of an axis (a gamepad axis binds to it, not a button).</summary>
    public bool IsAxisLine(int index)
    {
        int lines = 0;
        foreach (var a in bindings.axes) lines += a.negative.Count > 0 || a.mode == "direct" ? 2 : 1;
        return index < lines;
    }

    private bool Edit(int index, string control, bool pad)
    {
        int i = 0;
        foreach (var a in bindings.axes)
        {
            bool hasNegative = a.negative.Count > 0 || a.mode == "direct";
            if (i == index)
            {
                if (pad) a.gamepadAxis = control;
                else a.positive = [control];
                return true;
            }
            i++;
            if (!hasNegative) continue;
            if (i == index)
            {
                // The stick's one axis serves both ends; it is bound on the + line.
                if (pad) return false;
                a.negative = [control];
                return true;
            }
            i++;
        }
        foreach (var b in bindings.buttons)
        {
            if (i++ != index) continue;
            if (pad) b.gamepad = [control];
            else b.keys = [control];
            return true;
        }
        return false;
    }

    /// <summary>The other lines that share a control with the line at <paramref name="index"/>, by label.</summary>
    public List<string> Conflicts(int index)
    {
        var lines = Lines();
        var found = new List<string>();
        if (index < 0 || index >= lines.Count) return found;
        var mine = Controls(lines[index].keys);
        for (int i = 0; i < lines.Count; i++)
            if (i != index && Controls(lines[i].keys).Overlaps(mine)) found.Add(lines[i].label);
        return found;
    }

    private static HashSet<string> Controls(string keys)
    {
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var part in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            foreach (var k in part.Split('/', StringSplitOptions.RemoveEmptyEntries))
                if (k != "pad") set.Add(k);
        return set;
    }

    public void Reset() => bindings = defaults();
}
