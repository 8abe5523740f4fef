/*
 * Builds a canvas in a headless world and gives UI tests short ways to place elements, lay them
 * out and play touches. The constructor sets the screen size and canvas scale, Element and Control
 * add to the canvas, and then either Layout or Frame has to run before results are read.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.UI;

/// <summary>A world with an overlay canvas on a screen of the given size, failing on unexpected errors.</summary>
internal sealed class UiFixture : HeadlessWorld
{
    public readonly World world;
    public readonly MemoryLogSink log;
    public readonly GameObject canvas;

    public UiFixture(int width = 1280, int height = 720, CanvasScaleMode mode = CanvasScaleMode.ConstantPixelSize)
    {
        world = World;
        log = Sink;
        world.WithTestTypes();
        var screen = world.Screen;
        screen.width = width;
        screen.height = height;
        canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<RectTransform>();
        var c = canvas.AddComponent<Canvas>();
        c.scaleMode = mode;
    }

    public GameObject Element(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        // Without a parent the element hangs directly on the canvas.
        var go = new GameObject(world, name, parent ?? canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    public T Control<T>(string name, Vector2 centre, Vector2 size) where T : Selectable, new()
    {
        // Zero anchors and a middle pivot make the position the control's centre, measured from
        // the canvas's bottom-left.
        var go = Element(name, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), centre, size);
        // Gives the control a graphic for ray casts to hit and for its state colours to show on.
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    public void Layout() => world.Ui.Layout();

    /// <summary>One frame with these touches (positions in pixels from the bottom-left).</summary>
    public void Frame(params Touch[] touches)
    {
        // Set before the frame so that it sees them. A call without arguments passes an empty
        // array, meaning no finger is down.
        world.Input.SetTouches(touches);
        world.Frame(0.02f);
    }

    public static Touch T(TouchPhase phase, float x, float y, int finger = 0) =>
        new() { fingerId = finger, phase = phase, position = new Vector2(x, y) };

    /// <summary>
    /// Stricter than the check on disposal: lines announced with ExpectError fail here too.
    /// </summary>
    public void AssertNoErrors() => Assert.Empty(log.Errors);
}
