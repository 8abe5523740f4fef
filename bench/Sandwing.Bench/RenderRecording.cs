/*
 * Turns the state of a world into plain per-frame lists that can be replayed without that world's
 * update logic. Take fills one Frame: lighting first, then one shared list of mesh draws, then a
 * View per camera that refers to those draws by index, and finally trails and UI, which are stored
 * once per frame. Because views hold indices, a frame's draws must not be reordered or removed
 * afterwards. Textures are kept by reference, so later changes to them show in a replay. The
 * _corners buffer is shared scratch: Ui fills it for each item, and Quad and Text read it before
 * the next one.
 */
using System.Numerics;
using Sandwing.Desktop;
using Sandwing.Platform;
using Camera = Sandwing.Platform.Camera;
using Color = Sandwing.Platform.Color;
using Image = Sandwing.Platform.Image;

namespace Sandwing.Bench;

/// <summary>
/// What the game drew in each frame of a run, taken from the world before each update (the state the
/// last frame showed): cameras as they moved, every mesh with its material's colour, texture and
/// uniforms, trail ribbons and particle quads as the renderer builds them, the UI's quads and text.
/// The bare loop replays it with plain raylib calls.
/// </summary>
internal sealed class RenderRecording
{
    public readonly record struct Lighting(Vector3 toSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogDensity,
        Vector3 skyTint, Vector3 skyGround, float sunSize, float atmosphere, float exposure, Vector3 particleLight);

    /// <summary>
    /// The order array holds indices into the frame's draws: entries before firstBlended are
    /// opaque, and the rest are blended, farthest first.
    /// </summary>
    public readonly record struct View(Matrix4x4 view, Matrix4x4 proj, Vector3 position, Vector3 right, Vector3 up, Vector3 forward,
        Vector2 tanHalf, RenderTexture? target, Color clear, bool sky, int cullingMask, int[] order, int firstBlended, Billboard[] billboards);

    public readonly record struct Draw(Mesh mesh, Matrix4x4 model, Vector4 color, float metallic, float gloss, float unlit, float detail,
        Texture? texture, int layer, bool casts, bool water, float ground);

    public readonly record struct Billboard(Vector3 position, float half, Color color, Texture? texture);

    public readonly record struct TrailVertex(Vector3 position, Color color, Vector2 uv);

    /// <summary>
    /// Corners are in pixels with y growing downward; vTop belongs to the upper edge and vBottom to
    /// the lower.
    /// </summary>
    public readonly record struct UiQuad(Texture? texture, Color color, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float vTop, float u1, float vBottom);

    public readonly record struct UiText(string line, Vector2 at, float px, Color color);

    public sealed class Frame
    {
        public Lighting light;
        public float time;
        public readonly List<View> views = [];
        public readonly List<Draw> draws = [];
        public readonly List<TrailVertex> trails = [];
        public readonly List<UiQuad> quads = [];
        public readonly List<UiText> texts = [];
    }

    public readonly List<Frame> frames = [];

    private readonly Material _noMaterial = new();
    private readonly Material _noSky = new("sky", "Skybox/Procedural");
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Takes one frame of <paramref name="world"/>; <paramref name="measure"/> is the font's line width at a pixel size.</summary>
    public void Take(World world, Func<string, float, float> measure)
    {
        var f = new Frame();
        var settings = world.RenderSettings;
        var sun = settings.FindSun(world);
        // Points towards the light, so a sun shining along (0, -1, 0) gives (0, 1, 0). With no sun
        // a fixed direction keeps the vector valid, while the black colour below removes its
        // light.
        var toSun = sun != null ? -sun.direction : Vector3.Normalize(new Vector3(0.3f, 0.6f, 0.4f));
        var sc = sun != null ? sun.color * sun.intensity : Color.Black;
        var amb = settings.ambientLight * settings.ambientIntensity;
        var sky = settings.skybox ?? _noSky;
        var tint = sky.GetColor("_SkyTint");
        var ground = sky.GetColor("_GroundColor");
        // Disabled fog is stored as density 0, so no separate flag is needed. The last value is
        // ambient plus 60% of the sun, capped at 1 per channel: 0.5 and 1 would give 1.1 and are
        // stored as 1.
        f.light = new Lighting(toSun, V3(sc), V3(amb), V3(settings.fogColor), settings.fog ? settings.fogDensity : 0f, V3(tint), V3(ground),
            sky.GetFloat("_SunSize"), sky.GetFloat("_AtmosphereThickness"), sky.GetFloat("_Exposure"),
            new Vector3(MathF.Min(1f, amb.r + sc.r * 0.6f), MathF.Min(1f, amb.g + sc.g * 0.6f), MathF.Min(1f, amb.b + sc.b * 0.6f)));

        f.time = world.Time.time;
        var renderers = world.Registry<MeshRenderer>();
        // Runs parallel to f.draws, not to the renderers: a renderer without a mesh is skipped
        // before either list grows, so the indices stay matched.
        var blended = new List<bool>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (mr.filter?.mesh is not { } mesh) continue;
            var mat = mr.material ?? _noMaterial;
            var c = mat.color;
            f.draws.Add(new Draw(mesh, mr.transform.localToWorldMatrix, new Vector4(c.r, c.g, c.b, c.a), mat.GetFloat("_Metallic"),
                mat.GetFloat("_Glossiness"), mat.shader == "Unlit" ? 1f : 0f, mat.GetFloat("_DetailStrength"), mat.mainTexture, mr.gameObject.layer,
                SceneRenderer.CastsShadow(mr.material), mat.shader == WaterLook.ShaderName, mat.GetFloat("_Ground")));
            blended.Add(mr.material is { transparent: true });
        }

        var cams = new List<Camera>();
        // Sorts a copy, leaving the registry's own order untouched. Lower depths come first.
        world.Registry<Camera>().CopyTo(cams);
        cams.Sort((a, b) => a.depth.CompareTo(b.depth));
        foreach (var cam in cams)
        {
            var t = cam.transform;
            var pos = t.position;
            var opaque = new List<int>();
            var far = new List<(int i, float d)>();
            for (int i = 0; i < f.draws.Count; i++)
            {
                // One mask bit per layer: layer 5 tests bit value 32.
                if ((cam.cullingMask & (1 << (f.draws[i].layer & 31))) == 0) continue;
                // Distance is taken to the mesh's origin, not its nearest point; the squared form
                // is enough for ordering.
                if (blended[i]) far.Add((i, Vector3.DistanceSquared(f.draws[i].model.Translation, pos)));
                else opaque.Add(i);
            }
            // Farthest first, so nearer transparent surfaces blend over those behind them.
            far.Sort((a, b) => b.d.CompareTo(a.d));
            // Must be read before the blended indices are appended: with 5 opaque and 2 blended
            // draws it is 5 in an array of 7.
            int first = opaque.Count;
            opaque.AddRange(far.Select(x => x.i));
            // Half the view's height at distance 1: a 60 degree field gives 0.577, and an aspect
            // of 16:9 makes the half width about 1.026.
            float tan = MathF.Tan(cam.fieldOfView * Rotations.Deg2Rad / 2f);
            var clear = cam.clearFlags == CameraClearFlags.Skybox ? settings.fogColor : cam.backgroundColor;
            f.views.Add(new View(cam.worldToCameraMatrix, cam.projectionMatrix, pos, t.right, t.up, t.forward, new Vector2(tan * cam.aspect, tan),
                cam.targetTexture, clear, cam.clearFlags == CameraClearFlags.Skybox, cam.cullingMask, opaque.ToArray(), first, Billboards(world, cam)));
        }
        Trails(world, f.trails);
        Ui(world, f, measure);
        // Added last, so a failure part way through leaves no incomplete frame in the list.
        frames.Add(f);
    }

    private static Vector3 V3(Color c) => new(c.r, c.g, c.b);

    private static Billboard[] Billboards(World world, Camera cam)
    {
        var systems = world.Registry<ParticleSystem>();
        var camPos = cam.transform.position;
        var forward = cam.transform.forward;
        var list = new List<(Billboard b, float key)>();
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if ((cam.cullingMask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            foreach (ref readonly var p in ps.particles)
            {
                // An alpha below half of one 8-bit step would round to 0, so the particle would be
                // invisible anyway.
                if (p.color.a * 255f < 0.5f) continue;
                // Drops particles behind the camera by more than their own size; those straddling
                // the camera plane stay.
                if (Vector3.Dot(p.position - camPos, forward) < -p.size) continue;
                var toEye = camPos - p.position;
                float dist = toEye.Length();
                // Moves the quad towards the eye by half its size but no more than half the
                // distance, so it cannot pass the camera: size 2 moves 1 at distance 10, but only
                // 0.5 at distance 1.
                float pull = MathF.Min(p.size * 0.5f, dist * 0.5f);
                // Guards the division when the particle sits practically at the camera.
                var at = dist > 1e-4f ? p.position + toEye * (pull / dist) : p.position;
                // The key uses the position before the pull. Negated, it sorts farthest first in
                // ascending order: -100 comes before -4.
                list.Add((new Billboard(at, p.size * 0.5f, p.color, ps.texture), -Vector3.DistanceSquared(p.position, camPos)));
            }
        }
        list.Sort((a, b) => a.key.CompareTo(b.key));
        return list.Select(x => x.b).ToArray();
    }

    private static void Trails(World world, List<TrailVertex> into)
    {
        var trails = world.Registry<TrailRenderer>();
        float now = world.Time.time;
        for (int i = 0; i < trails.Count; i++)
        {
            // The struct holds a reference to the output list, so the quads Build emits land
            // directly in the frame.
            var quads = new RibbonQuads(into, trails[i].color);
            TrailRibbon.Build(trails[i], now, ref quads);
        }
    }

    private readonly struct RibbonQuads(List<TrailVertex> into, Color color) : ITrailQuads
    {
        public void Quad(Vector3 prevL, Vector3 prevR, float prevFade, Vector3 r, Vector3 l, float fade)
        {
            // The four vertices walk around the quad's edge, and a reader must take them in fours.
            // U runs from left to right and V from the previous edge to the new one; fade scales
            // only alpha, at each end separately.
            into.Add(new TrailVertex(prevL, color with { a = color.a * prevFade }, new Vector2(0, 0)));
            into.Add(new TrailVertex(prevR, color with { a = color.a * prevFade }, new Vector2(1, 0)));
            into.Add(new TrailVertex(r, color with { a = color.a * fade }, new Vector2(1, 1)));
            into.Add(new TrailVertex(l, color with { a = color.a * fade }, new Vector2(0, 1)));
        }
    }

    private void Ui(World world, Frame f, Func<string, float, float> measure)
    {
        int screenH = world.Screen.height;
        var list = world.Ui.drawList;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var g = item.graphic;
            if (g.isDestroyed || !g.isActiveAndEnabled || item.alpha <= 0.001f) continue;
            g.rectTransform.GetWorldCorners(_corners);
            // Flips from y-up to y-down: on a screen 1080 high, 100 becomes 980.
            for (int k = 0; k < 4; k++) _corners[k] = new Vector3(_corners[k].X, screenH - _corners[k].Y, 0);
            switch (g)
            {
                case Image img:
                {
                    // Has to run before Quad, which needs the u1 and v0 it hands back and reads
                    // the same corners.
                    UiRenderer.CropFilled(img, _corners, out float u1, out float v0);
                    var c = img.shownColor;
                    f.quads.Add(Quad(img.sprite, c with { a = c.a * item.alpha }, 0f, v0, u1, 1f));
                    break;
                }
                case RawImage raw:
                {
                    var uv = raw.uvRect;
                    bool target = raw.texture is RenderTexture;
                    // Render textures are sampled with V reversed. For a full rectangle, an
                    // ordinary texture gets 0 at the top and 1 at the bottom, a render texture 1
                    // and 0.
                    f.quads.Add(Quad(raw.texture, raw.color with { a = raw.color.a * item.alpha }, uv.x, target ? uv.yMax : 1f - uv.yMax, uv.xMax,
                        target ? uv.y : 1f - uv.y));
                    break;
                }
                case Text txt when txt.shownText.Length > 0:
                    Text(txt, item.alpha, f, measure);
                    break;
            }
        }
    }

    /// <summary>
    /// Corner 0 is bottom left and the numbering runs through top left, top right and bottom right,
    /// hence the order 1, 0, 3, 2 here.
    /// </summary>
    private UiQuad Quad(Texture? tex, Color c, float u0, float vTop, float u1, float vBottom) =>
        new(tex, c, Flat(_corners[1]), Flat(_corners[0]), Flat(_corners[3]), Flat(_corners[2]), u0, vTop, u1, vBottom);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private void Text(Text t, float alpha, Frame f, Func<string, float, float> measure)
    {
        // Takes the upright box around the four corners, so text in a rotated rectangle is still
        // laid out level. With y flipped, the top is the smallest Y.
        float left = MathF.Min(MathF.Min(_corners[0].X, _corners[1].X), MathF.Min(_corners[2].X, _corners[3].X));
        float right = MathF.Max(MathF.Max(_corners[0].X, _corners[1].X), MathF.Max(_corners[2].X, _corners[3].X));
        float top = MathF.Min(MathF.Min(_corners[0].Y, _corners[1].Y), MathF.Min(_corners[2].Y, _corners[3].Y));
        float bottom = MathF.Max(MathF.Max(_corners[0].Y, _corners[1].Y), MathF.Max(_corners[2].Y, _corners[3].Y));
        float px = MathF.Max(1f, t.fontSize * t.transform.lossyScale.X);
        float lineH = px * 1.2f * t.lineSpacing;
        // The first line takes 1.2 times the pixel size and later lines add the spaced height: 3
        // lines at 20 pixels with spacing 1 make 24 + 2 * 24 = 72.
        float blockH = px * 1.2f + (t.lineCount - 1) * lineH;
        // The alignment number packs a three by three grid: 5 gives column 2 and row 1, meaning
        // right and middle.
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float y = row switch { 0 => top, 1 => (top + bottom) / 2f - blockH / 2f, _ => bottom - blockH };
        var tint = t.color with { a = t.color.a * alpha };
        // Split keeps empty entries, so a blank line still moves y down by one line.
        foreach (var line in t.shownText.ToString().Split('\n'))
        {
            float w = measure(line, px);
            float x = col switch { 0 => left, 1 => (left + right) / 2f - w / 2f, _ => right - w };
            // Half of the extra 0.2 in the 1.2 line height, which centres the pixel-size text
            // within its line.
            f.texts.Add(new UiText(line, new Vector2(x, y + px * 0.1f), px, tint));
            y += lineH;
        }
    }
}
