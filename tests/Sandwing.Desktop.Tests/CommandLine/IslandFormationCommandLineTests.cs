/*
 * Runs the shipped formation timeline through Program.Run inside the test process, then reads the
 * dump to check two things: the text of the formation list, and how near the two following
 * aircraft are to their slots. The dump has the slots and aircraft as separate objects, so they
 * are paired by order and by path.
 */
using System.Text.Json;

namespace Sandwing.Desktop.Tests.CommandLine;

public class IslandFormationCommandLineTests() : ScratchFolderTests("sandwing-island-formation")
{
    private static Vector3 Position(JsonElement e)
    {
        // The dump holds a position as an array of numbers; fewer than three would throw at the
        // indexing below.
        var p = e.GetProperty("position").EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }

    [Fact]
    public void The_shipped_timeline_forms_two_circuit_flyers_behind_the_third_and_the_dump_shows_the_list_and_them_near_their_slots()
    {
        var input = Path.Combine(AppContext.BaseDirectory, "content", "inputs", "island-formation.json");
        var dump = Path.Combine(Dir, "out.json");
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "island", "--input", input, "--seconds", "21.8", "--dump", dump, "--data-dir", Dir], err);
        Assert.True(code == Program.ExitOk, err.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var objects = doc.RootElement.EnumerateArray().ToArray();
        // Takes the first object with the path, since paths can repeat, and throws if there is
        // none.
        JsonElement At(string path) => objects.First(e => e.GetProperty("path").GetString() == path);
        // Aboard: the avatar sits, hidden, in the propeller aeroplane.
        Assert.False(At("Propplane/Avatar").GetProperty("active").GetBoolean());
        // The pattern below ends at the end of the text, so a further record after AiPlane3 would
        // fail it.
        var info = At("GameCanvas/Takeover/Screen/Formation/Info").GetProperty("components").GetProperty("Text").GetProperty("text").GetString();
        // The scene's own records first, then the two formed: AiPlane2 on the right, AiPlane3 on the left, both behind.
        Assert.Matches(@"\nAiPlane2 LEADER: AiPlane, POS: \(\d+\.\d, -?\d+\.\d, -\d+\.\d\)\nAiPlane3 LEADER: AiPlane, POS: \(-\d+\.\d, -?\d+\.\d, -\d+\.\d\)$", info);

        // The slots hang below the leader in the order they were made.
        var slots = objects.Where(e => e.GetProperty("path").GetString() == "AiPlane/Marker").Select(Position).ToArray();
        Assert.Equal(2, slots.Length);
        // Marker 0 is measured against AiPlane2 and marker 1 against AiPlane3; swapping the
        // indexes would measure each aircraft from the other's slot.
        float wing2 = Vector3.Distance(Position(At("AiPlane2")), slots[0]);
        float wing3 = Vector3.Distance(Position(At("AiPlane3")), slots[1]);
        Assert.True(wing2 < 10f && wing3 < 10f, $"AiPlane2 {wing2:F1} m and AiPlane3 {wing3:F1} m from their slots");
    }
}
