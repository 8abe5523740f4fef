/*
 * Flies two wingmen into formation through a scripted timeline and checks the result in the dump.
 * The timeline is written to the scratch folder and run by Program.Run in the test process;
 * afterwards the formation list on screen and the distance of both wings from their slots are read
 * from the JSON.
 */
using System.Text.Json;

namespace Sandwing.Desktop.Tests.CommandLine;

public class FormationCommandLineTests() : ScratchFolderTests("sandwing-formation-cli")
{
    /// <summary>The formation screen's presses as calls: Wing1, then Wing2, formed behind Lead from the parked aeroplane.</summary>
    private const string Timeline = """
        { "events": [
          { "t": 1.0, "target": "GameCanvas/Takeover", "component": "planehack", "method": "selectfollower" },
          { "t": 1.1, "target": "GameCanvas/Takeover", "component": "planehack", "method": "form" },
          { "t": 1.2, "target": "GameCanvas/Takeover", "component": "planehack", "method": "selectfollower" },
          { "t": 1.3, "target": "GameCanvas/Takeover", "component": "planehack", "method": "form" },
        ] }
        """;

    /// <summary>
    /// Expects x, y and z in that order; a shorter array throws.
    /// </summary>
    private static Vector3 Position(JsonElement e)
    {
        var p = e.GetProperty("position").EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }

    [Fact]
    public void A_timeline_forms_two_wingmen_behind_the_leader_and_the_dump_shows_the_list_and_them_near_their_slots()
    {
        var input = Path.Combine(Dir, "form.json");
        var dump = Path.Combine(Dir, "out.json");
        File.WriteAllText(input, Timeline);
        var err = new StringWriter();
        // The last event falls at 1.3 s, which leaves the wingmen 30 s to reach their slots.
        int code = Program.Run(["--headless", "--scene", "formationtest", "--input", input, "--seconds", "31.3", "--dump", dump, "--data-dir", Dir], err);
        Assert.True(code == Program.ExitOk, err.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var objects = doc.RootElement.EnumerateArray().ToArray();
        JsonElement At(string path) => objects.Single(e => e.GetProperty("path").GetString() == path);
        var info = At("GameCanvas/Takeover/Screen/Formation/Info").GetProperty("components").GetProperty("Text").GetProperty("text").GetString();
        // The signs carry the meaning: Wing1 has a negative x and Wing2 a positive one, so they
        // sit on opposite sides, and both have a negative z, behind the leader. Height may have
        // either sign.
        Assert.Matches(@"^FORMATIONS:\nWing1 LEADER: Lead, POS: \(-\d+\.\d, -?\d+\.\d, -\d+\.\d\)\nWing2 LEADER: Lead, POS: \(\d+\.\d, -?\d+\.\d, -\d+\.\d\)$", info);

        // The slots hang below the leader in the order they were made.
        var slots = objects.Where(e => e.GetProperty("path").GetString() == "Lead/Marker").Select(Position).ToArray();
        Assert.Equal(2, slots.Length);
        // Both markers share the path Lead/Marker, so they can be told apart by order alone. Wing1
        // was formed first and owns slot 0, Wing2 slot 1.
        float wing1 = Vector3.Distance(Position(At("Wing1")), slots[0]);
        float wing2 = Vector3.Distance(Position(At("Wing2")), slots[1]);
        Assert.True(wing1 < 40f && wing2 < 40f, $"Wing1 {wing1:F1} m and Wing2 {wing2:F1} m from their slots");
    }
}
