/*
 * Supplies GLSL source as constant strings, mostly as vertex and fragment stages that meet by
 * name: each input a fragment stage reads must be written by its vertex stage with the same name
 * and type. WaterFragment reads the same four names LitVertex writes. SeaShade is no program of
 * its own but functions joined into the water and sky sources, so both shade the sea alike.
 * ShadowMaps draws casters with the depth pair, and LitFragment then samples those maps through
 * uniforms that ShadowLocations looks up by name and index. The C# compiler checks none of these
 * names, so rename them on both sides together.
 */
namespace Sandwing.Desktop;

/// <summary>GLSL for the lit surfaces, the sea, the sun's depth maps, the procedural sky and the heat shimmer (GLSL 330, as raylib's desktop GL wants).</summary>
internal static class Shaders
{
    /// <summary>
    /// Two transforms leave here: mvp places the vertex on screen, while matModel gives the world
    /// position that LitFragment needs for fog, view direction and shadow lookup, so both must hold
    /// the same model transform. The normal goes in with w = 0, so translation cannot move it, and
    /// through its own matrix because uneven scaling would tilt it. Scale x by 2: a surface
    /// direction (1, -1, 0) becomes (2, -1, 0), and the normal (1, 1, 0) must become (0.5, 1, 0) to
    /// stay perpendicular. Interpolation between vertices shortens normals, which is why
    /// LitFragment normalises again. A zero normal has no defined direction.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Sun (Lambert + normalised Blinn-Phong), ambient, exponential fog. Metallic tints the highlight
    // with the surface colour and takes away diffuse; gloss sharpens the highlight.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 sunDirection;   // towards the sun
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform float metallic;
        uniform float glossiness;
        uniform float unlit;
        uniform float detail;        // strength of the world-space ground grain (terrain)
        uniform float ground;        // natural ground: rock where it is steep, surf where it meets the sea
        uniform float time;
        uniform float shadowOn;
        uniform sampler2D shadowMap0;
        uniform sampler2D shadowMap1;
        uniform sampler2D shadowMap2;
        uniform mat4 shadowMatrix0;
        uniform mat4 shadowMatrix1;
        uniform mat4 shadowMatrix2;
        uniform float shadowTexel0;  // metres per texel of each map
        uniform float shadowTexel1;
        uniform float shadowTexel2;
        uniform float shadowDepth0;  // depth units per metre towards the sun
        uniform float shadowDepth1;
        uniform float shadowDepth2;
        out vec4 finalColor;
        // Where p falls in one map, nudged off the surface along its normal by about a texel so it does not
        // shadow itself; z carries the slope-scaled bias already taken off.
        bool inMap(mat4 m, float texel, float perMetre, vec3 p, vec3 n, float ndl, float widen, out vec3 s)
        {
            vec4 c = m * vec4(p + n * texel * 1.5, 1.0);
            s = c.xyz * 0.5 + 0.5;
            s.z -= (0.03 + texel * widen * (0.5 + 2.0 * (1.0 - ndl))) * perMetre;
            return all(greaterThan(s.xy, vec2(0.01))) && all(lessThan(s.xy, vec2(0.99))) && s.z < 1.0;
        }
        // Lit share with the comparison weighted between the four texels round s, so an edge slides smoothly
        // across a texel instead of jumping a whole one (the stair-steps of a plain lookup).
        float pcf2(sampler2D map, vec3 s)
        {
            vec2 size = vec2(textureSize(map, 0));
            vec2 st = s.xy * size - 0.5;
            vec2 base = floor(st);
            vec2 f = st - base;
            vec2 uv = (base + 0.5) / size;
            vec2 t = 1.0 / size;
            float a = s.z <= texture(map, uv).r ? 1.0 : 0.0;
            float b = s.z <= texture(map, uv + vec2(t.x, 0.0)).r ? 1.0 : 0.0;
            float c = s.z <= texture(map, uv + vec2(0.0, t.y)).r ? 1.0 : 0.0;
            float d = s.z <= texture(map, uv + t).r ? 1.0 : 0.0;
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }
        // Nine of those side by side (a 3 x 3 box of bilinear lookups) in sixteen reads: a wider, smooth
        // penumbra for the fine map, where the camera is close enough to see one.
        float pcf4(sampler2D map, vec3 s)
        {
            vec2 size = vec2(textureSize(map, 0));
            vec2 st = s.xy * size - 0.5;
            vec2 base = floor(st);
            vec2 f = st - base;
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            float lit = 0.0;
            for (int j = 0; j < 4; j++)
            {
                float row = 0.0;
                for (int i = 0; i < 4; i++)
                {
                    vec2 uv = (base + vec2(float(i) - 0.5, float(j) - 0.5)) / size;
                    row += (s.z <= texture(map, uv).r ? 1.0 : 0.0) * wx[i];
                }
                lit += row * wy[j];
            }
            return lit / 9.0;
        }
        float sunShare(vec3 p, vec3 n, float ndl, float dist)
        {
            if (shadowOn < 0.5) return 1.0;
            vec3 s;
            if (inMap(shadowMatrix0, shadowTexel0, shadowDepth0, p, n, ndl, 2.0, s)) return pcf4(shadowMap0, s);
            if (inMap(shadowMatrix1, shadowTexel1, shadowDepth1, p, n, ndl, 1.0, s)) return pcf2(shadowMap1, s);
            if (!inMap(shadowMatrix2, shadowTexel2, shadowDepth2, p, n, ndl, 1.0, s)) return 1.0;
            // Far off the wide map fades out rather than ending at a line.
            return mix(pcf2(shadowMap2, s), 1.0, clamp((dist - 1400.0) / 400.0, 0.0, 1.0));
        }
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p); vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * baseColor * fragColor;
            vec3 n = normalize(fragNormal);
            if (detail > 0.0)
            {
                // Ground grain: the fine octaves fade out with distance, where they would only shimmer.
                vec2 p = fragPosition.xz;
                float near = clamp(1.0 - length(viewPosition - fragPosition) / 400.0, 0.0, 1.0);
                float g = noise(p * 0.05) * 0.5 + 0.145;
                if (near > 0.0) g += near * (0.3 * (noise(p * 0.4) - 0.15) + 0.2 * (noise(p * 2.5) * 0.6 + noise(p * 11.0) * 0.4 - 0.5));
                albedo.rgb *= 1.0 + (g - 0.5) * 2.0 * detail;
            }
            if (ground > 0.0)
            {
                vec2 p = fragPosition.xz;
                // Steep ground shows rock, streaked across the slope.
                float steep = smoothstep(0.82, 0.62, n.y);
                if (steep > 0.0)
                {
                    vec3 rock = vec3(0.46, 0.43, 0.40) * (0.8 + 0.4 * noise(vec2(p.x + p.y, fragPosition.y * 3.0) * 0.5));
                    albedo.rgb = mix(albedo.rgb, rock, steep * ground);
                }
                // Surf: a foam band at the waterline (y = 0) that runs up the beach and back.
                if (fragPosition.y < 0.75 && fragPosition.y > -0.6)
                {
                    float edge = 0.45 + 0.25 * sin(time * 0.9 + noise(p * 0.08) * 6.2832);
                    float foam = smoothstep(edge, edge - 0.35, fragPosition.y);
                    foam *= (0.55 + 0.45 * noise(p * 1.3 + vec2(time * 0.4, 0.0))) * ground;
                    albedo.rgb = mix(albedo.rgb, vec3(0.95, 0.97, 0.98), foam);
                }
            }
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 l = normalize(sunDirection);
            float ndl = max(dot(n, l), 0.0);
            float dist = length(viewPosition - fragPosition);
            if (ndl > 0.0) ndl *= sunShare(fragPosition, n, ndl, dist);
            vec3 h = normalize(l + v);
            float power = exp2(10.0 * glossiness + 1.0);
            float shine = pow(max(dot(n, h), 0.0), power) * (power + 8.0) / 25.1327;
            vec3 f0 = mix(vec3(0.04), albedo.rgb, metallic);
            vec3 diffuse = albedo.rgb * (1.0 - metallic) * (ambientColor + sunColor * ndl);
            vec3 specular = f0 * sunColor * shine * ndl * glossiness;
            // Metal has almost no diffuse, so without something to mirror it renders black: it mirrors
            // a sky of the horizon (fog) colour above and a dim ground below.
            vec3 r = reflect(-v, n);
            vec3 env = mix(ambientColor * 0.5, mix(ambientColor, fogColor, 0.6) * 1.2, smoothstep(-0.15, 0.35, r.y));
            vec3 lit = mix(diffuse + specular + f0 * metallic * env, albedo.rgb, unlit);
            float fog = clamp(exp(-fogDensity * dist), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, fog), albedo.a);
        }
        """;

    // The sea: wind waves as moving slopes summed in the fragment (the mesh is a few big squares),
    // calming with distance so far water does not sparkle; a fresnel blend of the sky it mirrors over
    // its deep colour, the sun's glitter, and the fog. The sky shares seaShade to carry the sea on below
    // the horizon past the far plane.
    public const string SeaShade = """
        vec3 skyMirror(vec3 r, vec3 fogColor, float sunUp)
        {
            vec3 zenith = vec3(0.16, 0.34, 0.72) * mix(0.2, 1.0, sunUp);
            return mix(fogColor, zenith, pow(clamp(r.y, 0.0, 1.0), 0.5));
        }
        vec3 seaShade(vec3 n, vec3 v, vec3 deep, vec3 l, vec3 sunColor, vec3 ambient, vec3 fogColor)
        {
            float sunUp = clamp(l.y * 3.0 + 0.2, 0.0, 1.0);
            float fres = 0.02 + 0.98 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 body = deep * (ambient + sunColor * 0.6 * max(l.y, 0.0));
            vec3 col = mix(body, skyMirror(reflect(-v, n), fogColor, sunUp), fres * 0.85);
            float glint = pow(max(dot(reflect(-l, n), v), 0.0), 400.0);
            return col + sunColor * glint * 2.0;
        }

        """;

    /// <summary>
    /// Each wave returns the slope of a height amp * sin(ph), which is dir * k * amp * cos(ph); the
    /// six slopes add up to g, and (-g.x, 1, -g.y) is the normal, never zero because y is 1. The k
    /// = 3.1 wave peaks at a slope of 3.1 * 0.012 = 0.037 close up; at distance 100 it is divided
    /// by 1 + 100 * 3.1 * 0.03 = 10.3, then calm takes it to 0.8 of that, about 0.003. Far off the
    /// normal tends to straight up, the one SkyFragment gives seaShade, so the two meet without a
    /// step.
    /// </summary>
    public const string WaterFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 baseColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform float time;
        out vec4 finalColor;

        """ + SeaShade + """
        // A short wave seen far off is finer than a pixel: it fades with distance before it can alias.
        vec2 wave(vec2 p, vec2 dir, float k, float speed, float amp, float dist)
        {
            float ph = dot(p, dir) * k + time * speed;
            return dir * (cos(ph) * k * amp / (1.0 + dist * k * 0.03));
        }
        void main()
        {
            vec2 p = fragPosition.xz;
            float dist = length(viewPosition - fragPosition);
            float calm = 1.0 / (1.0 + dist / 400.0);
            vec2 g = wave(p, vec2(0.8, 0.6), 0.21, 1.3, 0.35, dist) + wave(p, vec2(-0.5, 0.87), 0.37, 1.9, 0.18, dist)
                + wave(p, vec2(0.97, -0.26), 0.83, 2.7, 0.07, dist) + wave(p, vec2(-0.2, -0.98), 1.7, 3.9, 0.03, dist)
                + wave(p, vec2(0.6, -0.8), 3.1, 5.3, 0.012, dist) + wave(p, vec2(-0.9, 0.44), 0.09, 0.8, 0.5, dist);
            vec3 n = normalize(vec3(-g.x * calm, 1.0, -g.y * calm));
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 col = seaShade(n, v, baseColor.rgb, normalize(sunDirection), sunColor, ambientColor, fogColor);
            float fog = clamp(exp(-fogDensity * dist), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, col, fog), 1.0);
        }
        """;

    /// <summary>
    /// In the shadow pass mvp is built from the view and projection ShadowMaps.Begin sets for one
    /// map. Bind sends that same pair, multiplied, as shadowMatrix, so inMap finds a lit point
    /// where its caster was drawn; change one without the other and shadows shift. inMap does not
    /// divide by w, so the projection must leave w at 1. Example for the first map with tanHalfY
    /// 0.5 and aspect 2: r is the length of (24, 12, 12), about 29.4, a texel is 58.8 / 1024 =
    /// 0.057 m, and the bias on a face square to the sun is 0.03 + 0.057 = 0.087 m.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The framebuffer ShadowMaps builds has only a depth attachment, so this colour is not kept;
    /// the result is the depth the rasteriser writes from gl_Position. No texture is read and
    /// nothing is discarded, so a caster throws the solid shadow of its triangles whatever the
    /// alpha of its material. The lit shader compares its own depth with the stored one: at r =
    /// 29.4 a metre is 1 / (58.8 + 1499), about 0.00064, so ground 10 m behind a caster lies 0.0064
    /// deeper and counts as shaded. Texels no caster touched keep the cleared far depth and read as
    /// lit.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Positions are taken as clip coordinates with no matrix, so the mesh must span -1 to 1 in x
    /// and y to fill the view. Depth 0.99999 sits just inside the far plane: the sky is not
    /// clipped, still passes a less-than test against a cleared buffer, and yields to nearer
    /// geometry. SkyFragment turns ndc into a view ray: at corner (1, 1) with tanHalf (1, 0.5) it
    /// adds forward, right and half of up, a vector 1.5 long, then normalises it. Below the horizon
    /// that ray meets the ground at camHeight / -h, so h = -0.01 from 50 m up gives 5000 m of fog.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    // A cheap scattering look: deep blue overhead, pale at the horizon, reddening as the sun sinks;
    // the atmosphere thickness thickens the haze, the exposure scales the whole, the sun is a disc.
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;         // tan of the half angles across and up
        uniform vec3 sunDirection;    // towards the sun
        uniform vec3 sunColor;
        uniform vec3 skyTint;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float camHeight;      // above the ground plane at y = 0
        uniform float sunSize;
        uniform float atmosphere;
        uniform float exposure;
        uniform vec3 ambientColor;
        uniform float sea;            // 1 when the ground colour is a sea's
        uniform vec2 camPlace;        // the camera's x and z
        uniform float time;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p); vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }
        // A layer of fair-weather cumulus 1800 m up drifting with the wind, seen from below: how much
        // of the ray's sky it covers, and how bright its underside is.
        vec2 clouds(vec3 d)
        {
            const float base = 1800.0;
            if (d.y < 0.01 || camHeight > base) return vec2(0.0);
            float t = (base - camHeight) / d.y;
            vec2 p = (camPlace + d.xz * t) * 0.0009 + vec2(time * 0.004, time * 0.0015);
            float n = noise(p) * 0.55 + noise(p * 2.1 + 3.7) * 0.29 + noise(p * 4.3 + 1.3) * 0.16;
            float cover = smoothstep(0.5, 0.72, n) * exp(-t / 30000.0);
            return vec2(cover, smoothstep(0.5, 0.85, n));
        }
        """ + SeaShade + """
        void main()
        {
            vec3 d = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            vec3 s = normalize(sunDirection);
            float sunUp = clamp(s.y * 3.0 + 0.2, 0.0, 1.0);
            float h = d.y;
            vec3 zenith = mix(vec3(0.06, 0.22, 0.62), vec3(0.20, 0.40, 0.80), clamp(atmosphere * 0.5, 0.0, 1.0)) * (skyTint * 2.0);
            vec3 horizon = mix(vec3(0.95, 0.55, 0.30), vec3(0.72, 0.84, 0.95), sunUp);
            horizon = mix(horizon, fogColor, 0.35);
            float up = pow(clamp(h, 0.0, 1.0), 0.45 / max(0.2, atmosphere));
            vec3 sky = mix(horizon, zenith, up) * mix(0.15, 1.0, sunUp);
            vec3 ground = mix(horizon, groundColor * mix(0.2, 1.0, sunUp), clamp(-h * 8.0, 0.0, 1.0));
            vec3 col = h >= 0.0 ? sky : ground;
            float c = dot(d, s);
            float glow = pow(max(c, 0.0), 8.0) * 0.25 * atmosphere + pow(max(c, 0.0), 120.0) * 0.6;
            col += sunColor * glow;
            float radius = max(sunSize, 0.0005) * 0.5;
            float disc = smoothstep(cos(radius), cos(radius * 0.7), c);
            if (h > -0.02) col += sunColor * disc * 4.0;
            vec2 cl = clouds(d);
            vec3 cloud = mix(vec3(1.0), vec3(0.62, 0.65, 0.7), cl.y) * (ambientColor * 0.9 + sunColor * 0.55 * sunUp);
            col = mix(col, cloud, cl.x);
            col *= exposure;
            col = vec3(1.0) - exp(-col * 1.6);
            // With fog, below the horizon is the ground plane seen through the fog at the distance the
            // ray meets it, shaded as the surfaces are (no exposure), so it carries on seamlessly from
            // those the far plane cuts off.
            vec3 below = sea > 0.5 ? seaShade(vec3(0.0, 1.0, 0.0), -d, groundColor, s, sunColor, ambientColor, fogColor)
                : groundColor * mix(0.2, 1.0, sunUp);
            if (fogDensity > 0.0 && h < 0.0)
                col = mix(fogColor, below, exp(-fogDensity * max(camHeight, 1.0) / -h));
            else if (h < 0.0 && sea > 0.5)
                col = below;
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>
    /// vertexPosition is measured straight against viewPosition, so billboards must arrive in world
    /// space and mvp must add no model transform, or fog and placement would disagree. Distance is
    /// taken at the corners and interpolated, which stays close while a quad is small for its
    /// distance: 1 m half-sides at 50 m give 50.02 at the corners. The vertex colour multiplies the
    /// texture, alpha included, so it can fade a puff, and alpha below 0.004, about one step in
    /// 255, is discarded. Fog changes colour but leaves alpha alone, which suits ordinary, not
    /// premultiplied, blending: a distant puff turns fog-coloured instead of more opaque.
    /// </summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDistance;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragDistance = length(vertexPosition - viewPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Billboards come in world space. Smoke takes the scene's light (ambient plus part of the sun,
    // as a puff is lit from all round) and sinks into the fog like the surfaces behind it.
    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec3 lightColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < 0.004) discard;
            float fog = clamp(exp(-fogDensity * fragDistance), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, c.rgb * lightColor, fog), c.a);
        }
        """;

    /// <summary>
    /// Only the world position is needed, since ShimmerFragment works from the ray between the eye
    /// and this point; the quad decides which pixels run, not the plume's shape, so it must cover
    /// the plume. The ray's nearest point on the axis is t, clamped to the plume's length, which
    /// must not be zero because t is divided by it. Example: eye at the origin, plume starting at
    /// (0, 0, 10) along x and 10 long, ray through (2, 0, 10): t = 2, off = 0, k = 0.2, so the fade
    /// is 0.8 to the power 1.5, about 0.72. Looking along the axis, the 1e-4 floor prevents
    /// division by zero.
    /// </summary>
    public const string ShimmerVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragWorld;
        void main()
        {
            fragWorld = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Hot air: each pixel of a quad over the plume finds where its view ray passes the plume's axis, and how
    // far off it; inside, it shows the picture already drawn there (taken just before) shifted by a few
    // wavering pixels, most at the nozzle and fading down the plume and at its edge.
    public const string ShimmerFragment = """
        #version 330
        in vec3 fragWorld;
        uniform sampler2D texture0;   // the picture under the plume, grabbed in screen pixels
        uniform vec2 screenSize;
        uniform vec4 grabRect;        // the grabbed pixels: x0, y0, x1, y1 from the bottom left
        uniform vec3 viewPosition;
        uniform vec3 plumeStart;
        uniform vec3 plumeAxis;       // unit
        uniform float plumeLength;
        uniform float plumeRadius;
        uniform float strength;
        uniform float pixelsPerMetre; // at one metre from the eye
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragWorld - viewPosition);
            vec3 w0 = viewPosition - plumeStart;
            float b = dot(d, plumeAxis);
            float denom = max(1.0 - b * b, 1e-4);
            float t = clamp((dot(plumeAxis, w0) - b * dot(d, w0)) / denom, 0.0, plumeLength);
            vec3 onAxis = plumeStart + plumeAxis * t;
            float s = max(dot(onAxis - viewPosition, d), 0.0);
            float off = length(viewPosition + d * s - onAxis);
            float k = t / plumeLength;
            float r = plumeRadius * (1.0 + 1.5 * k);
            // Gone by six tenths of the way down, where the renderer stops drawing the plume.
            float weight = (1.0 - smoothstep(0.35 * r, r, off)) * pow(1.0 - k, 1.5) * smoothstep(0.6, 0.4, k) * strength;
            if (weight < 0.01 || s <= 0.0) discard;
            vec2 wobble = vec2(sin(t * 6.0 - time * 21.0 + gl_FragCoord.y * 0.33), cos(t * 4.7 - time * 17.0 + gl_FragCoord.x * 0.29));
            float amp = min(8.0, 0.15 * plumeRadius * pixelsPerMetre / s + 1.0) * weight;
            vec2 at = clamp(gl_FragCoord.xy + wobble * amp, grabRect.xy + 0.5, grabRect.zw - 0.5);
            finalColor = vec4(texture(texture0, at / screenSize).rgb, smoothstep(0.0, 0.3, weight));
        }
        """;
}
