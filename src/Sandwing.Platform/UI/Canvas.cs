using System.Numerics;

namespace Sandwing.Platform;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Root of a UI tree drawn over the screen. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// its units are those of <see cref="referenceResolution"/>, blended between matching the width and
/// the height by <see cref="matchWidthOrHeight"/>. Its object needs a <see cref="RectTransform"/>.
/// </summary>
public sealed class Canvas : ListedBehaviour<Canvas>
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ConstantPixelSize;
    public Vector2 referenceResolution = new(1280f, 720f);
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Canvas units to screen pixels, as of the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    protected override void OnEngineAttach()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void Update() => World.Ui.Tick();

    public static float ScaleFor(CanvasScaleMode mode, Vector2 reference, float match, int width, int height)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize || reference.X <= 0 || reference.Y <= 0) return 1f;
        // Blend in log space so halving one side and doubling the other cancel out.
        float lw = MathF.Log2(MathF.Max(1, width) / reference.X);
        float lh = MathF.Log2(MathF.Max(1, height) / reference.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(lw, lh, Mathx.Clamp01(match)));
    }

    internal void LayoutRoot(int width, int height)
    {
        scaleFactor = ScaleFor(scaleMode, referenceResolution, matchWidthOrHeight, width, height);
        var rt = GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(width, height) / scaleFactor;
        var t = transform;
        t.localScale = new Vector3(scaleFactor, scaleFactor, 1f);
        t.rotation = Quaternion.Identity;
        t.position = new Vector3(width / 2f, height / 2f, 0f);
    }
}

/// <summary>Fades and gates a UI subtree: alpha multiplies down the tree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Something drawn on a canvas; a ray cast target unless told otherwise.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    private RectTransform? _rect;
    public RectTransform rectTransform => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The tree's alpha for this element, as of the last layout (CanvasGroups and colour).</summary>
    public float effectiveAlpha { get; internal set; } = 1f;

    /// <summary>The control on the same object, as of the last layout; it tints the colour by its state.</summary>
    internal Selectable? control;

    /// <summary>The colour to draw: <see cref="color"/> as the control on this object shows it now (hovered, pressed).</summary>
    public Color shownColor => control != null ? control.Tinted(color) : color;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain rectangle in <see cref="Graphic.color"/>.</summary>
    public Texture? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
}

/// <summary>Shows any texture, render textures included, through a rectangle of its UVs.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measures text for layout; the desktop registers the real font's measure, headless uses an estimate.</summary>
public interface IFontMetrics
{
    /// <summary>Width of one line in canvas units.</summary>
    float LineWidth(string font, int size, ReadOnlySpan<char> line);
    float LineHeight(string font, int size);
}

/// <summary>Headless estimate: each character 0.55 of the size wide, lines 1.2 of the size high.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float LineWidth(string font, int size, ReadOnlySpan<char> line) => line.Length * size * 0.55f;
    public float LineHeight(string font, int size) => size * 1.2f;
}

/// <summary>A label. "\n" breaks lines; alignment places the block inside the rectangle.</summary>
public sealed class Text : Graphic
{
    [SceneData]
    public string text
    {
        get
        {
            if (_pending) { _text = new string(_chars, 0, _count); _pending = false; }
            return _text;
        }
        set { _text = value ?? ""; _pending = false; }
    }

    private string _text = "";
    private char[] _chars = [];
    private int _count;
    private bool _pending;

    /// <summary>
    /// Shows these characters without making a string, for read-outs that change every few frames;
    /// a string is made only if something reads <see cref="text"/>.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(shownText)) return;
        // Room for a read-out's longest usual line at once: a number gaining a figure then allocates nothing.
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(Math.Max(chars.Length, 32), 2 * _chars.Length)];
        chars.CopyTo(_chars);
        _count = chars.Length;
        _pending = true;
    }

    /// <summary>What is drawn.</summary>
    public ReadOnlySpan<char> shownText => _pending ? _chars.AsSpan(0, _count) : _text.AsSpan();

    public string font = "default";
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;

    public Text() { raycastTarget = false; }

    private IFontMetrics Metrics => World.GetService<IFontMetrics>() ?? Estimate;
    private static readonly EstimatedFontMetrics Estimate = new();

    /// <summary>Width of the longest line.</summary>
    public float preferredWidth
    {
        get
        {
            float w = 0;
            var s = shownText;
            while (true)
            {
                int nl = s.IndexOf('\n');
                var line = nl < 0 ? s : s[..nl];
                w = MathF.Max(w, Metrics.LineWidth(font, fontSize, line));
                if (nl < 0) break;
                s = s[(nl + 1)..];
            }
            return w;
        }
    }

    public int lineCount
    {
        get
        {
            int n = 1;
            foreach (var c in shownText) if (c == '\n') n++;
            return n;
        }
    }

    public float preferredHeight => Metrics.LineHeight(font, fontSize) * (1 + (lineCount - 1) * lineSpacing);
}
