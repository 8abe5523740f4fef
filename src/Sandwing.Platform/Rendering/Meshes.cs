/*
 * Builds meshes from arithmetic alone, with no model files. The shape makers and the terrain maker
 * fill a private builder with vertices, then hand it vertex indices plus a direction that should
 * be the outside. The builder picks the winding from that direction, so the makers need not work
 * out clockwise order themselves. Joining existing meshes is the exception: it copies their index
 * order, because no outside direction is known there. Vertices must be added before the triangles
 * that use them, since winding is computed from stored positions.
 */
using System.Numerics;

namespace Sandwing.Platform;

/// <summary>
/// Procedural meshes. Every maker is a pure function; <see cref="RegisterProvider"/> makes them
/// available to scene files by name ("box", "sphere", "cylinder", "capsule", "plane", "quad").
/// </summary>
public static class Meshes
{
    /// <summary>
    /// Names that the lookup does not know yield null from this provider, not an exception.
    /// </summary>
    public static void RegisterProvider(AssetRegistry assets) => assets.RegisterProvider<Mesh>(ByName);

    /// <summary>
    /// Builds a fresh mesh on each call. The asked-for name replaces the maker's own, so "cube"
    /// gives a box mesh named "cube" and not "box". Matching is case-sensitive.
    /// </summary>
    public static Mesh? ByName(string name) => name switch
    {
        "box" or "cube" => Box(Vector3.One),
        "sphere" => Sphere(0.5f, 24, 16),
        "cylinder" => Cylinder(0.5f, 2f, 24),
        "capsule" => Capsule(0.5f, 2f, 24, 8),
        "plane" => Plane(10f, 10f, 10),
        "quad" => Quad(1f, 1f),
        _ => null,
    } is { } m ? Named(m, name) : null;

    private static Mesh Named(Mesh m, string name) { m.name = name; return m; }

    /// <summary>
    /// Growing vertex and index lists for one mesh. Positions, normals and texture coordinates stay
    /// parallel because they are only appended together; colours are appended separately by the
    /// makers that want them.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> v = [];
        public readonly List<Vector3> n = [];
        public readonly List<Vector2> uv = [];
        /// <summary>
        /// Either left empty or given exactly one entry per vertex; any other count is dropped when
        /// the mesh is built.
        /// </summary>
        public readonly List<Color> c = [];
        public readonly List<int> t = [];

        /// <summary>
        /// Returns the new vertex's index, for use in later triangles.
        /// </summary>
        public int Add(Vector3 p, Vector3 normal, Vector2 texcoord)
        {
            v.Add(p); n.Add(normal); uv.Add(texcoord);
            return v.Count - 1;
        }

        /// <summary>Adds a triangle whose front faces <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int cc, Vector3 outward)
        {
            // The cross product is the front normal under the mesh's clockwise rule. If it points
            // against the wanted side, swapping the last two corners reverses it. For corners
            // (0,0,0), (0,1,0), (1,1,0) it is (0,0,-1), so an outward of -z keeps the order and +z
            // swaps it. A zero product keeps the order given.
            var f = Vector3.Cross(v[b] - v[a], v[cc] - v[a]);
            if (Vector3.Dot(f, outward) >= 0) { t.Add(a); t.Add(b); t.Add(cc); }
            else { t.Add(a); t.Add(cc); t.Add(b); }
        }

        /// <summary>
        /// Copies the lists into new arrays, so the builder's lists are not shared with the mesh.
        /// Without a full set of colours the mesh keeps its empty array, which means white.
        /// </summary>
        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
            if (c.Count == v.Count && c.Count > 0) m.colors = c.ToArray();
            return m;
        }
    }

    /// <summary>Box centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        // Four vertices per face, 24 in all: corners are not shared between faces, because each
        // face needs its own flat normal for hard edges.
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> dirs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var nrm in dirs)
        {
            // The texture's up axis must not be parallel to the normal, or the cross product below
            // would be zero; top and bottom therefore use z instead of y.
            var vAxis = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var uAxis = Vector3.Cross(nrm, vAxis);
            // Multiplied per component: for size (2,4,6) the +x face has centre (1,0,0), u (0,0,3)
            // and w (0,2,0).
            var centre = nrm * h;
            var u = uAxis * h;
            var w = vAxis * h;
            int a = b.Add(centre - u - w, nrm, new(0, 0));
            int bb = b.Add(centre - u + w, nrm, new(0, 1));
            int cc = b.Add(centre + u + w, nrm, new(1, 1));
            int d = b.Add(centre + u - w, nrm, new(1, 0));
            b.Tri(a, bb, cc, nrm);
            b.Tri(a, cc, d, nrm);
        }
        return b.Build("box");
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        // Fewer than three segments or two rings would enclose no volume, so smaller values are
        // raised.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float th = MathF.PI * i / rings;
            // One column more than there are segments: the last repeats the first position with u
            // = 1 instead of 0, so the texture does not run backwards across the seam. With 24
            // segments and 16 rings this gives 25 x 17 = 425 vertices.
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2f * MathF.PI * j / segments;
                // th runs from 0 at the top pole to pi at the bottom. The unit direction also
                // serves as the normal, as the centre is the origin.
                var dir = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                b.Add(dir * radius, dir, new((float)j / segments, 1f - (float)i / rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j, bb = (i + 1) * row + j, c = (i + 1) * row + j + 1, d = i * row + j + 1;
                var outward = b.n[a] + b.n[bb] + b.n[c] + b.n[d];
                // In the first ring a and d both sit on the top pole, and in the last ring bb and
                // c both sit on the bottom one. The triangle using both would have no area, so it
                // is left out.
                if (i != 0) b.Tri(a, bb, d, outward);
                if (i != rings - 1) b.Tri(bb, c, d, outward);
            }
        return b.Build("sphere");
    }

    /// <summary>Upright cylinder centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hh = height * 0.5f;
        // Each column adds its bottom vertex and then its top one, so column j owns indices 2j and
        // 2j + 1. The index arithmetic below relies on this order.
        for (int j = 0; j <= segments; j++)
        {
            float ph = 2f * MathF.PI * j / segments;
            var dir = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
            b.Add(dir * radius + new Vector3(0, -hh, 0), dir, new((float)j / segments, 0));
            b.Add(dir * radius + new Vector3(0, hh, 0), dir, new((float)j / segments, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = 2 * j, c = 2 * j + 1, d = 2 * j + 2, e = 2 * j + 3;
            var outward = b.n[a] + b.n[d];
            b.Tri(a, c, e, outward);
            b.Tri(a, e, d, outward);
        }
        // Caps get their own rim vertices, since the side's normals point outwards and the caps'
        // point straight down or up.
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            var nrm = new Vector3(0, side, 0);
            int centre = b.Add(nrm * hh, nrm, new(0.5f, 0.5f));
            int first = b.v.Count;
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2f * MathF.PI * j / segments;
                b.Add(new Vector3(MathF.Cos(ph) * radius, side * hh, MathF.Sin(ph) * radius), nrm,
                    new(0.5f + 0.5f * MathF.Cos(ph), 0.5f + 0.5f * MathF.Sin(ph)));
            }
            // Both caps use the same corner order; the normal makes the builder keep it for the
            // bottom and swap it for the top.
            for (int j = 0; j < segments; j++) b.Tri(centre, first + j, first + j + 1, nrm);
        }
        return b.Build("cylinder");
    }

    /// <summary>Upright capsule centred on the origin; <paramref name="height"/> includes the end caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. A height below
        // twice the radius gives 0, and the result is a sphere of that radius, taller than asked.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        var rowsY = new List<(float th, float yOff)>();
        // The equator is listed twice, once raised and once lowered by half. The quads between
        // those two rows form the straight wall, so it needs no code of its own.
        for (int i = 0; i <= capRings; i++) rowsY.Add((MathF.PI * 0.5f * i / capRings, half));
        for (int i = 0; i <= capRings; i++) rowsY.Add((MathF.PI * 0.5f + MathF.PI * 0.5f * i / capRings, -half));
        foreach (var (th, yOff) in rowsY)
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2f * MathF.PI * j / segments;
                var dir = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                var p = dir * radius + new Vector3(0, yOff, 0);
                b.Add(p, dir, new((float)j / segments, 0.5f + p.Y / MathF.Max(height, 1e-3f)));
            }
        int row = segments + 1;
        for (int i = 0; i < rowsY.Count - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j, bb = (i + 1) * row + j, c = (i + 1) * row + j + 1, d = i * row + j + 1;
                var outward = b.n[a] + b.n[bb] + b.n[c] + b.n[d];
                // If the four normals cancel out, the corner's position stands in as the outward
                // direction.
                if (outward.LengthSquared() < 1e-12f) outward = b.v[a];
                // Compares positions to skip the triangles that collapse at the poles, where a
                // whole row shares one point.
                if ((b.v[a] - b.v[d]).LengthSquared() > 1e-12f) b.Tri(a, bb, d, outward);
                if ((b.v[bb] - b.v[c]).LengthSquared() > 1e-12f) b.Tri(bb, c, d, outward);
            }
        return b.Build("capsule");
    }

    /// <summary>Flat plane in x-z facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions)
    {
        // At least one cell, which also keeps the divisions by n valid.
        int n = Math.Max(1, subdivisions);
        var b = new Builder();
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                float u = (float)j / n, v = (float)i / n;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new(u, v));
            }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Rows advance along z and hold n + 1 vertices each, so adding n + 1 moves one row
                // and adding 1 moves one column along x.
                int a = i * (n + 1) + j, bb = (i + 1) * (n + 1) + j, c = bb + 1, d = a + 1;
                b.Tri(a, bb, c, Vector3.UnitY);
                b.Tri(a, c, d, Vector3.UnitY);
            }
        return b.Build("plane");
    }

    /// <summary>Upright quad in x-y facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        var nrm = -Vector3.UnitZ;
        int a = b.Add(new(-width / 2, -height / 2, 0), nrm, new(0, 0));
        int bb = b.Add(new(-width / 2, height / 2, 0), nrm, new(0, 1));
        int c = b.Add(new(width / 2, height / 2, 0), nrm, new(1, 1));
        int d = b.Add(new(width / 2, -height / 2, 0), nrm, new(1, 0));
        b.Tri(a, bb, c, nrm);
        b.Tri(a, c, d, nrm);
        return b.Build("quad");
    }

    /// <summary>
    /// Height-field terrain: <paramref name="heights"/>[row z, column x] in metres, on a square of
    /// <paramref name="size"/> metres centred on the origin. Vertex colours come from <paramref name="colour"/>
    /// (height, upness of the normal); white without it.
    /// </summary>
    public static Mesh HeightField(float[,] heights, float size, Func<float, float, Color>? colour = null)
    {
        // The spacing and texture coordinates divide by the count minus one, so a single row or
        // column cannot work.
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        if (rows < 2 || cols < 2) throw new ArgumentException("a height field needs at least 2 x 2 samples");
        var b = new Builder();
        float dx = size / (cols - 1), dz = size / (rows - 1);
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                // Slope comes from the neighbours on both sides; at the border the sample itself
                // replaces the missing one.
                float hL = heights[i, Math.Max(0, j - 1)], hR = heights[i, Math.Min(cols - 1, j + 1)];
                float hD = heights[Math.Max(0, i - 1), j], hU = heights[Math.Min(rows - 1, i + 1), j];
                // The normal leans away from the rise: with dx = 1, left 1 and right 3 give x =
                // -1. The fixed y of 1 keeps the length above zero.
                var nrm = Vector3.Normalize(new Vector3((hL - hR) / (2 * dx), 1f, (hD - hU) / (2 * dz)));
                float h = heights[i, j];
                b.Add(new Vector3(-size / 2 + j * dx, h, -size / 2 + i * dz), nrm, new((float)j / (cols - 1), (float)i / (rows - 1)));
                // White is added even without a callback, so the colour count matches the vertex
                // count. Upness is 1 on flat ground and falls towards 0 as it steepens.
                b.c.Add(colour?.Invoke(h, nrm.Y) ?? Color.White);
            }
        for (int i = 0; i < rows - 1; i++)
            for (int j = 0; j < cols - 1; j++)
            {
                int a = i * cols + j, bb = (i + 1) * cols + j, c = bb + 1, d = a + 1;
                b.Tri(a, bb, c, Vector3.UnitY);
                b.Tri(a, c, d, Vector3.UnitY);
            }
        return b.Build("terrain");
    }

    /// <summary>Joins meshes into one (a vehicle drawn in one call), each placed by its matrix and tinted.</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh mesh, Matrix4x4 transform, Color color)> parts, string name = "combined")
    {
        var b = new Builder();
        foreach (var (mesh, m, col) in parts)
        {
            // Taken before this part's vertices are added, to shift its local indices. After a
            // 24-vertex box, the next part's index 0 becomes 24.
            int baseIndex = b.v.Count;
            // The inverse transpose keeps normals perpendicular under uneven scale: scaling x by 2
            // turns (1,1,0) into (0.5,1,0) before normalising. A matrix with no inverse is used as
            // it is.
            var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            bool mirrored = m.GetDeterminant() < 0;
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                // Parts may lack normals, texture coordinates or colours; up, zero and the plain
                // tint fill in, so the joined lists stay complete.
                var n = i < mesh.normals.Length ? Vector3.TransformNormal(mesh.normals[i], nm) : Vector3.UnitY;
                b.Add(Vector3.Transform(mesh.vertices[i], m), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY,
                    i < mesh.uv.Length ? mesh.uv[i] : default);
                b.c.Add(i < mesh.colors.Length ? mesh.colors[i] * col : col);
            }
            var tr = mesh.triangles;
            // One or two leftover indices at the end are ignored.
            for (int i = 0; i + 2 < tr.Length; i += 3)
            {
                b.t.Add(baseIndex + tr[i]);
                // A mirroring matrix turns the winding round; undo it so fronts stay fronts.
                b.t.Add(baseIndex + tr[mirrored ? i + 2 : i + 1]);
                // A mirrored triangle 0, 1, 2 is written as 0, 2, 1.
                b.t.Add(baseIndex + tr[mirrored ? i + 1 : i + 2]);
            }
        }
        return b.Build(name);
    }
}
