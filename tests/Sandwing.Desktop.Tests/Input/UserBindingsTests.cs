/*
 * Exercises key and gamepad edits made through BindingEditor on the shipped bindings, and the
 * saving and loading of a player's file through UserBindings. Most checks compare the bindings as
 * JSON text, taken before and after an edit, a save or a reset. Files are written only to the
 * scratch folder, so the shipped file stays as it is for the other cases.
 */
using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Input;

/// <summary>The player's own bindings file over the shipped one, and the rebinding screen's edits.</summary>
public class UserBindingsTests() : ScratchFolderTests("sandwing-bindings")
{
    private static string Shipped => Path.Combine(ContentFolder.Find(), "bindings.json");

    /// <summary>
    /// The editor addresses lines by index, and this finds one by its exact label, including the
    /// "+" or "-" end of an axis. A label that matches nothing gives -1.
    /// </summary>
    private static int Line(BindingEditor e, string label) => e.Lines().FindIndex(l => l.label == label);

    [Theory]
    // line, key, the lines that then share it
    [InlineData("gear", "B", new[] { "airbrake" })]
    [InlineData("gear", "F12", new string[0])]   // a key no shipped line holds
    // The key with the steering lines; the gamepad's RightX it kept with the camera's.
    [InlineData("yaw +", "D", new[] { "Horizontal +", "drift +", "camx +" })]
    public void Binding_a_key_names_the_other_lines_that_hold_it(string line, string key, string[] shared)
    {
        var e = new BindingEditor(Bindings.Load(Shipped, out _), () => Bindings.Load(Shipped, out _));
        int i = Line(e, line);
        Assert.True(e.BindKey(i, key));
        // Only the start is compared because a line can list more after the new key: "yaw +" keeps
        // its RightX, which is why "camx +" is among its conflicts.
        Assert.StartsWith(key, e.Lines()[i].keys);
        Assert.Equal(shared, e.Conflicts(i));
    }

    [Theory]
    // line, gamepad control, taken
    [InlineData("Fire", "LeftThumb", true)]
    [InlineData("Fire", "LeftX", false)]          // an axis on a button
    [InlineData("yaw +", "LeftX", true)]
    [InlineData("yaw +", "RightFaceDown", false)] // a button on an axis
    [InlineData("yaw -", "LeftX", false)]         // the stick is bound on the + end
    [InlineData("gear", "NoSuchButton", false)]
    public void A_gamepad_control_binds_only_where_the_file_can_hold_it_so_a_saved_file_always_reads_back(string line, string control, bool taken)
    {
        var e = new BindingEditor(Bindings.Load(Shipped, out _), () => Bindings.Load(Shipped, out _));
        // Kept as text, so later edits to the bindings cannot change it; a refused control must
        // leave exactly this.
        var before = e.bindings.ToJson();
        Assert.Equal(taken, e.BindPad(Line(e, line), control));
        if (!taken) Assert.Equal(before, e.bindings.ToJson());
        var mine = Path.Combine(Dir, "bindings.json");
        // Saved in the refused cases too, so the file must read back without a problem whichever
        // way the edit went.
        Assert.True(UserBindings.Save(e.bindings, mine, new Log()));
        Bindings.Load(mine, out var problem);
        Assert.Null(problem);
    }

    [Fact]
    public void Reset_brings_back_the_shipped_bindings_and_a_save_reads_back_as_it_was()
    {
        var log = new Log();
        var e = new BindingEditor(Bindings.Load(Shipped, out _), () => Bindings.Load(Shipped, out _));
        var shipped = e.bindings.ToJson();
        Assert.True(e.BindKey(Line(e, "gear"), "F9"));
        Assert.True(e.BindPad(Line(e, "Fire"), "LeftThumb"));
        var mine = Path.Combine(Dir, "bindings.json");
        Assert.True(UserBindings.Save(e.bindings, mine, log));
        var back = UserBindings.Load(mine, Shipped, log);
        Assert.Equal(e.bindings.ToJson(), back.ToJson());
        // The new key replaces the old ones: F9 is the only key left on gear.
        Assert.Equal(["F9"], back.buttons.Single(b => b.name == "gear").keys);
        Assert.False(File.Exists(mine + ".tmp"));

        // The text in shipped was taken before both edits, so equality after the reset shows that
        // the key and the gamepad change are both undone.
        e.Reset();
        Assert.Equal(shipped, e.bindings.ToJson());
    }

    /// <summary>
    /// The first text is well-formed JSON with an unknown key name, and the warning must name that
    /// key. The second breaks off mid-array, and the warning must name the file.
    /// </summary>
    [Theory]
    [InlineData("{ \"buttons\": [ { \"name\": \"gear\", \"keys\": [\"NoSuchKey\"] } ] }", "NoSuchKey")]
    [InlineData("{ \"axes\": [ ", "bindings.json")]
    public void A_bad_user_file_is_set_aside_with_a_message_and_the_shipped_bindings_used(string text, string said)
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        // The sink has to be attached before the load, which is when the warning is logged.
        log.AddSink(sink);
        var mine = Path.Combine(Dir, "bindings.json");
        // One set aside before stays as it was.
        File.WriteAllText(mine + ".bad", "older");
        File.WriteAllText(mine, text);

        var b = UserBindings.Load(mine, Shipped, log);

        Assert.Equal(Bindings.Load(Shipped, out _).ToJson(), b.ToJson());
        Assert.False(File.Exists(mine));
        Assert.Equal("older", File.ReadAllText(mine + ".bad"));
        // With ".bad" already taken, the rejected text goes to ".bad2" unchanged, so the player's
        // edits can still be recovered.
        Assert.Equal(text, File.ReadAllText(mine + ".bad2"));
        var warning = Assert.Single(sink.Entries, x => x.Level == LogLevel.Warning);
        Assert.Contains(said, warning.Message);
        Assert.Contains(mine + ".bad2", warning.Message);
    }
}
