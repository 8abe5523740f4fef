/*
 * Lays out the island's screen at three sizes and reports the pairs of controls whose rectangles
 * overlap. The test hosts a game so that the avatar is spawned with its PlayerCanvas, switches on
 * the listed controls, runs a layout, and then reads the corners through ScreenRect and compares
 * them through Overlap.
 */
using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>The networked avatar's own controls on the island's screen: none covers the HUD or another control.</summary>
public class AvatarCanvasLayoutTests : ShippedSceneNetTests
{
    private static readonly Action<World> Load = Scene("island");

    private static readonly string[] AvatarControls = ["Stick", "Jump", "Board", "Ramp", "NextRamp", "GiveKey", "SelectKey", "Fire"];
    private static readonly string[] Hud = ["Players", "Nav/Bezel", "Nav/GPS", "Minimap", "World"];

    private static (Vector2 min, Vector2 max) ScreenRect(GameObject go)
    {
        // Corners 0 and 2 are opposite ones, the lowest and the highest in x and y, so these two
        // describe the rectangle.
        Span<Vector3> c = stackalloc Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not count as
    /// overlapping.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    public void No_control_of_the_avatar_covers_the_hud_or_another_control_even_when_all_show_at_once(int width, int height)
    {
        var config = new NetworkConfig { gameVersion = "1.0" };
        var host = _f.Host(config, scene: Load);
        _f.step.Step(3);
        var w = _f.worlds[0];
        w.Screen.width = width;
        w.Screen.height = height;
        var canvas = host.localPlayer!.transform.Find("PlayerCanvas")!.gameObject;
        var controls = AvatarControls.Select(n => canvas.transform.Find(n)!.gameObject).ToArray();
        foreach (var c in controls) c.SetActive(true);
        // Layout has to follow the size change and the activation, or the corners would still
        // belong to the earlier state.
        w.Ui.Layout();

        var shown = controls.Select(c => (name: c.name, rect: ScreenRect(c)))
            .Concat(Hud.Select(p => (name: p, rect: ScreenRect(w.Find("GameCanvas/" + p)!)))).ToArray();
        var clashes = new List<string>();
        // The controls come first in shown, so i runs over them and j over what follows: a pair is
        // compared once, and two HUD parts are not compared with each other.
        for (int i = 0; i < controls.Length; i++)
            for (int j = i + 1; j < shown.Length; j++)
                if (Overlap(shown[i].rect, shown[j].rect)) clashes.Add($"{shown[i].name} {shown[i].rect} over {shown[j].name} {shown[j].rect}");
        Assert.Empty(clashes);
    }
}
