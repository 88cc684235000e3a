/*
 * Collects triangles in four parallel lists and turns them into one indexed mesh. Each solid
 * breaks its surface into triangles and hands them to Triangle, which moves them by the current
 * Place, settles their winding and appends three corners. Place is read as each triangle is added,
 * so it must be set before a solid and put back to identity after it. Build comes last and merges
 * equal corners under 16-bit indices.
 */
using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Art;

/// <summary>
/// Builds a mesh from simple solids placed in the game's left-handed space. Each vertex colour's alpha
/// says how far the drawn colour tints it (see <see cref="MeshData"/>): <see cref="Tinted"/> takes the
/// thing's own colour, <see cref="Own"/> keeps its own whatever the thing is coloured.
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// The four lists run in step: entry i of each describes the same corner, and three entries in
    /// a row are one triangle. Only Triangle appends to them, which keeps their lengths equal for
    /// Build.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _texCoords = new();
    private readonly List<Color> _colors = new();

    /// <summary>Where the solids added next are placed: a rotation, uniform scale and translation.</summary>
    public Matrix4x4 Place { get; set; } = Matrix4x4.Identity;

    public static Color Tinted(float shade) => Own(shade, shade, shade, 1f);

    /// <summary>
    /// Channels must lie in 0 to 1, as casting a float outside a byte's range gives no dependable
    /// value. The cast drops the fraction: 0.16 * 255 is 40.8 and becomes 40.
    /// </summary>
    public static Color Own(float r, float g, float b, float tint = 0f) =>
        new((byte)(r * 255f), (byte)(g * 255f), (byte)(b * 255f), (byte)(tint * 255f));

    /// <summary>A triangle facing the way its normals point.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color color, Vector2 ta, Vector2 tb, Vector2 tc)
    {
        a = Vector3.Transform(a, Place);
        b = Vector3.Transform(b, Place);
        c = Vector3.Transform(c, Place);
        // TransformNormal ignores the translation, and normalizing removes a uniform scale; an
        // uneven one would tilt the normals of slanted faces. A mirror such as (1, -1, 1) works,
        // because the winding test below sees the moved corners.
        na = Vector3.Normalize(Vector3.TransformNormal(na, Place));
        nb = Vector3.Normalize(Vector3.TransformNormal(nb, Place));
        nc = Vector3.Normalize(Vector3.TransformNormal(nc, Place));
        // Drawn through the game's left-handed matrices, a front face winds clockwise seen from outside.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), na + nb + nc) > 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
            (tb, tc) = (tc, tb);
        }
        _positions.AddRange([a, b, c]);
        _normals.AddRange([na, nb, nc]);
        _texCoords.AddRange([ta, tb, tc]);
        _colors.AddRange([color, color, color]);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, AtlasRegion region)
    {
        // Corners go round the face from its lower left in the picture. Atlas v grows downwards,
        // so the lower corners take v = 1. The six corners share the diagonal a to c and merge
        // into four vertices in Build.
        Triangle(a, b, c, normal, normal, normal, color, region.At(0f, 1f), region.At(1f, 1f), region.At(1f, 0f));
        Triangle(a, c, d, normal, normal, normal, color, region.At(0f, 1f), region.At(1f, 0f), region.At(0f, 0f));
    }

    /// <summary>A unit square lying flat and facing up, showing a region of the atlas.</summary>
    public void Decal(AtlasRegion region, Color color) =>
        Quad(new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f), Vector3.UnitY, color, region);

    /// <summary>A box; its top may show a region of the atlas, and so may its four sides.</summary>
    public void Box(Vector3 centre, Vector3 size, Color color, AtlasRegion? top = null, AtlasRegion? sides = null)
    {
        var h = size / 2f;
        var plain = AtlasRegion.White;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var normal = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * Component(h, (axis + 1) % 3);
                var v = Axis((axis + 2) % 3) * Component(h, (axis + 2) % 3);
                // The cycle of axes gives u along z and v along x here, and u along y and v along
                // z for axis 0. The swaps make v run along y on all four sides, so their pictures
                // stand upright.
                if (axis == 1) (u, v) = (v, u);
                if (axis == 0) (u, v) = (v, u);
                var c = centre + normal * Component(h, axis);
                var region = axis == 1 ? (sign > 0 ? top ?? plain : plain) : sides ?? plain;
                // u runs along the face, v upwards (or forwards on the top and bottom).
                Quad(c - u - v, c + u - v, c + u + v, c - u + v, normal, color, region);
            }
        }
    }

    /// <summary>An upright solid over an outline in the x-z plane, star-shaped about the centre (a polygon, a circle, a star).</summary>
    public void Prism(ReadOnlySpan<Vector2> outline, Vector3 centre, float bottom, float top, Color color, bool smooth, bool caps = true)
    {
        // Outline points, bottom and top are all relative to the centre. The modulo joins the last
        // point to the first, so the outline must not repeat a point in a row: a zero-length edge
        // has no normal.
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            var a = centre + new Vector3(p.X, bottom, p.Y);
            var b = centre + new Vector3(q.X, bottom, q.Y);
            var edge = Vector3.Normalize(new Vector3(q.Y - p.Y, 0f, -(q.X - p.X)));
            // The perpendicular may point inwards, depending on which way round the outline runs;
            // the edge's midpoint, seen from the centre, tells which side is outside.
            if (Vector3.Dot(edge, new Vector3(p.X + q.X, 0f, p.Y + q.Y)) < 0f) edge = -edge;
            // Smooth normals point straight out from the centre, which suits a circle. A star
            // needs the flat edge normals to keep its creases.
            var np = smooth ? Vector3.Normalize(new Vector3(p.X, 0f, p.Y)) : edge;
            var nq = smooth ? Vector3.Normalize(new Vector3(q.X, 0f, q.Y)) : edge;
            var rise = Vector3.UnitY * (top - bottom);
            // One point in the middle of the white region serves all corners, so only the vertex
            // colour shows and equal corners can merge.
            var white = AtlasRegion.White.At(0.5f, 0.5f);
            Triangle(a, b, b + rise, np, nq, nq, color, white, white, white);
            Triangle(a, b + rise, a + rise, np, nq, np, color, white, white, white);
            if (!caps) continue;
            // Caps are fans from the centre, which is why the outline must be star-shaped about
            // it: otherwise they would spill outside the walls.
            Triangle(centre + Vector3.UnitY * top, a + rise, b + rise, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, color, white, white, white);
            Triangle(centre + Vector3.UnitY * bottom, a, b, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, color, white, white, white);
        }
    }

    public void Cylinder(Vector3 centre, float radius, float bottom, float top, Color color, int segments = 20) =>
        Prism(Circle(radius, segments), centre, bottom, top, color, smooth: true);

    /// <summary>An open tube: its outer and inner walls and the rings at both ends.</summary>
    public void Tube(Vector3 centre, float inner, float outer, float bottom, float top, Color color, int segments = 24)
    {
        var white = AtlasRegion.White.At(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            Vector3 At(Vector3 d, float r, float y) => centre + d * r + Vector3.UnitY * y;
            Triangle(At(d0, outer, bottom), At(d1, outer, bottom), At(d1, outer, top), d0, d1, d1, color, white, white, white);
            Triangle(At(d0, outer, bottom), At(d1, outer, top), At(d0, outer, top), d0, d1, d0, color, white, white, white);
            Triangle(At(d0, inner, bottom), At(d1, inner, bottom), At(d1, inner, top), -d0, -d1, -d1, color, white, white, white);
            Triangle(At(d0, inner, bottom), At(d1, inner, top), At(d0, inner, top), -d0, -d1, -d0, color, white, white, white);
            // Flat rings close the wall's thickness at the top, then the bottom. With both walls
            // that is eight triangles a segment, 192 at the default 24.
            Triangle(At(d0, inner, top), At(d1, inner, top), At(d1, outer, top), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, color, white, white, white);
            Triangle(At(d0, inner, top), At(d1, outer, top), At(d0, outer, top), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, color, white, white, white);
            Triangle(At(d0, inner, bottom), At(d1, inner, bottom), At(d1, outer, bottom), -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, color, white, white, white);
            Triangle(At(d0, inner, bottom), At(d1, outer, bottom), At(d0, outer, bottom), -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, color, white, white, white);
        }
    }

    public void Sphere(Vector3 centre, float radius, Color color, int rings = 10, int segments = 16) =>
        Ellipsoid(centre, new Vector3(radius), color, rings, segments);

    /// <summary>
    /// Ring 0 lies at fromLatitude and the last ring at the top pole. A start of 0 gives the upper
    /// half only, open underneath with no floor.
    /// </summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, Color color, int rings = 10, int segments = 16, float fromLatitude = -MathF.PI / 2)
    {
        var white = AtlasRegion.White.At(0.5f, 0.5f);
        Vector3 Direction(int ring, int segment)
        {
            float latitude = fromLatitude + (MathF.PI / 2 - fromLatitude) * ring / rings;
            float longitude = MathF.Tau * segment / segments;
            return new Vector3(MathF.Cos(latitude) * MathF.Cos(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Sin(longitude));
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                var d00 = Direction(r, s); var d01 = Direction(r, s + 1); var d10 = Direction(r + 1, s); var d11 = Direction(r + 1, s + 1);
                Vector3 P(Vector3 d) => centre + d * radii;
                // Dividing by the radii gives the true perpendicular of a stretched sphere: with
                // radii (2, 1, 2) a 45 degree direction leans towards y. No radius may be zero.
                Vector3 N(Vector3 d) => Vector3.Normalize(d / radii);
                // At the south pole d00 and d01 coincide, so this triangle would have no area and
                // is left out. A dome starts on a real circle and keeps it.
                if (r > 0 || fromLatitude > -MathF.PI / 2 + 0.01f) Triangle(P(d00), P(d01), P(d11), N(d00), N(d01), N(d11), color, white, white, white);
                // At the top pole d10 and d11 coincide instead. A full sphere of 4 rings and 7
                // segments so has 2 * 7 * 3 = 42 triangles.
                if (r < rings - 1) Triangle(P(d00), P(d11), P(d10), N(d00), N(d11), N(d10), color, white, white, white);
            }
        }
    }

    /// <summary>A cone from a base circle to a tip, along any direction.</summary>
    public void Cone(Vector3 baseCentre, Vector3 tip, float radius, Color color, int segments = 12)
    {
        var white = AtlasRegion.White.At(0.5f, 0.5f);
        var axis = Vector3.Normalize(tip - baseCentre);
        // Crossing the axis with a nearly parallel vector would give almost zero, so a steep cone
        // uses x in place of y.
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var other = Vector3.Cross(axis, side);
        // Tilts the side normals towards the tip, square to the slope. For radius 1.5 and height 3
        // it is 0.5. The tip must differ from the base centre, or the division fails.
        float slant = radius / Vector3.Distance(tip, baseCentre);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = side * MathF.Cos(a0) + other * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + other * MathF.Sin(a1);
            var n0 = Vector3.Normalize(d0 + axis * slant);
            var n1 = Vector3.Normalize(d1 + axis * slant);
            Triangle(baseCentre + d0 * radius, baseCentre + d1 * radius, tip, n0, n1, Vector3.Normalize(n0 + n1), color, white, white, white);
            Triangle(baseCentre, baseCentre + d0 * radius, baseCentre + d1 * radius, -axis, -axis, -axis, color, white, white, white);
        }
    }

    public static Vector2[] Circle(float radius, int segments) =>
        [.. Enumerable.Range(0, segments).Select(i => new Vector2(MathF.Cos(MathF.Tau * i / segments), MathF.Sin(MathF.Tau * i / segments)) * radius)];

    public static Vector2[] Star(float outer, float inner, int points) =>
        [.. Enumerable.Range(0, 2 * points).Select(i =>
        {
            // Tips and notches alternate: 5 points give 10 corners, 36 degrees apart, starting
            // with a tip on the outline's +Y, which Prism lays along z.
            float angle = MathF.PI / 2 + MathF.PI * i / points;
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (i % 2 == 0 ? outer : inner);
        })];

    /// <summary>What was added as one indexed mesh, each distinct vertex once (a software renderer shades every vertex it is given).</summary>
    public MeshData Build()
    {
        // Corners merge only when all four values are equal, so a box keeps 24 vertices: its faces
        // differ in normal at each corner.
        var indexOf = new Dictionary<(Vector3, Vector3, Vector2, Color), ushort>();
        var order = new List<int>();
        var indices = new ushort[_positions.Count];
        for (int i = 0; i < _positions.Count; i++)
        {
            var key = (_positions[i], _normals[i], _texCoords[i], _colors[i]);
            if (!indexOf.TryGetValue(key, out ushort index))
            {
                // Tested before adding: 65,536 vertices fit, numbered 0 to 65,535, and the next
                // one throws instead of wrapping to index 0.
                if (order.Count > ushort.MaxValue) throw new InvalidOperationException("a built mesh has more distinct vertices than 16-bit indices reach");
                index = (ushort)order.Count;
                indexOf[key] = index;
                order.Add(i);
            }
            indices[i] = index;
        }
        return new MeshData(
            [.. order.Select(i => _positions[i])],
            [.. order.Select(i => _normals[i])],
            [.. order.Select(i => _texCoords[i])],
            [.. order.Select(i => _colors[i])],
            indices);
    }

    private static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
