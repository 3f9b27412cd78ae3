using System;
using System.Collections.Generic;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// Draws the arena floor (the mesh on the ground layer that has no ground-layer parent) as
/// ground rather than a flat plane: tiles whose colour wanders gently, grass tufts and rocks
/// scattered over it, a low raised border along its edge and darker terrain reaching far beyond,
/// so the view never ends in a void. The whole floor is built once in world space when it first
/// shows (or moves, or changes colour), in pieces (the props by patches of floor), and each frame
/// the pieces the view may see are copied into the frame's batch.
/// </summary>
internal sealed class GroundPass
{
    private Vector3[] _positions = [];
    private uint[] _colours = [];
    private ushort[] _indices = [];
    private Bounds _bakedFor;
    private Color _bakedColour;
    private bool _baked;

    /// <summary>Height of the floor drawn last, for shadows; NaN when no floor was drawn.</summary>
    public float floorHeight { get; private set; } = float.NaN;

    /// <summary>The floor's extent drawn last (x and z), for shadows and props.</summary>
    public Vector2 floorMin { get; private set; }

    public Vector2 floorMax { get; private set; }

    /// <summary>Called at the start of a frame: no floor seen yet.</summary>
    public void Begin() => floorHeight = float.NaN;

    /// <summary>True for a renderer that is part of the floor and so is drawn here, not as a mesh.</summary>
    public static bool IsGround(MeshRenderer r, int groundLayer) => groundLayer >= 0 && r.gameObject.layer == groundLayer;

    /// <summary>True for the floor itself rather than a piece hung under it (such as the old edge plane).</summary>
    public static bool IsFloor(MeshRenderer r, int groundLayer)
    {
        Transform? parent = r.transform.parent;
        return parent is null || parent.gameObject.layer != groundLayer;
    }

    /// <summary>
    /// Writes the floor of world bounds <paramref name="b"/> in <paramref name="colour"/>: the
    /// pieces of it that <paramref name="frustum"/> may see (the props are kept in pieces by
    /// patches of floor, so a view of part of a large arena skips the rest).
    /// </summary>
    public unsafe void Emit(in Bounds b, in Color colour, TriangleBatch batch, in ViewFrustum frustum)
    {
        Prepare(b, colour);
        // Written in pieces that fit a chunk; the bake keeps every piece's indices within it.
        for (int p = 0; p < _pieces.Count; p++)
        {
            if (!InView(p, frustum)) continue;
            (int v0, int vn, int i0, int iN, _, _) = _pieces[p];
            if (!batch.Reserve(vn, iN, out TriangleBatch.Span span)) continue;
            for (int v = 0; v < vn; v++) span.Vertex(v, _positions[v0 + v], _colours[v0 + v]);
            for (int i = 0; i < iN; i++) span.Index(i, _indices[i0 + i]);
        }
    }

    /// <summary>Builds the floor's pieces for bounds <paramref name="b"/> and <paramref name="colour"/> unless they are built already, and notes the floor's height and extent.</summary>
    internal void Prepare(in Bounds b, in Color colour)
    {
        if (!_baked || !b.Equals(_bakedFor) || !colour.Equals(_bakedColour))
        {
            Bake(b, colour);
            _bakedFor = b;
            _bakedColour = colour;
            _baked = true;
        }
        floorHeight = b.center.Y;
        floorMin = new Vector2(b.min.X, b.min.Z);
        floorMax = new Vector2(b.max.X, b.max.Z);
    }

    /// <summary>Pieces of the floor built last.</summary>
    internal int pieceCount => _pieces.Count;

    /// <summary>Whether piece <paramref name="p"/> may be seen: its bounding ball is not wholly outside the view.</summary>
    internal bool InView(int p, in ViewFrustum frustum)
    {
        (_, _, _, _, Vector3 centre, float radius) = _pieces[p];
        return frustum.Intersects(centre, radius);
    }

    /// <summary>The triangles of piece <paramref name="p"/>, corners in world space.</summary>
    internal IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Triangles(int p)
    {
        (int v0, _, int i0, int iN, _, _) = _pieces[p];
        for (int i = 0; i + 2 < iN; i += 3)
            yield return (_positions[v0 + _indices[i0 + i]], _positions[v0 + _indices[i0 + i + 1]], _positions[v0 + _indices[i0 + i + 2]]);
    }

    private readonly List<(int v0, int vn, int i0, int iN, Vector3 centre, float radius)> _pieces = new();

    // ---- Building the piece -------------------------------------------------------------------

    private readonly List<Vector3> _p = new();
    private readonly List<uint> _c = new();
    private readonly List<ushort> _i = new();
    private int _pieceVertex;
    private int _pieceIndex;

    private void Bake(in Bounds b, in Color colour)
    {
        _p.Clear();
        _c.Clear();
        _i.Clear();
        _pieces.Clear();
        _pieceVertex = 0;
        _pieceIndex = 0;
        float y = b.center.Y;
        var min = new Vector2(b.min.X, b.min.Z);
        var max = new Vector2(b.max.X, b.max.Z);
        var floor = new Vector3(colour.r, colour.g, colour.b);

        // Terrain beyond, in four strips round the floor (never under it: a software rasteriser
        // pays for every covered pixel), a little lower so the border hides the seams.
        Vector3 beyond = floor * Look.beyondTint;
        float reach = Look.BEYOND_REACH, low = y - 0.06f, v = Look.GROUND_VARIATION * 1.5f;
        Grid(new Vector2(min.X - reach, min.Y - reach), new Vector2(max.X + reach, min.Y), low, 8, beyond, v, 0.02f);
        Grid(new Vector2(min.X - reach, max.Y), new Vector2(max.X + reach, max.Y + reach), low, 8, beyond, v, 0.02f);
        Grid(new Vector2(min.X - reach, min.Y), new Vector2(min.X, max.Y), low, 8, beyond, v, 0.02f);
        Grid(new Vector2(max.X, min.Y), new Vector2(max.X + reach, max.Y), low, 8, beyond, v, 0.02f);
        NewPiece();

        // The floor itself.
        Grid(min, max, y, Look.GROUND_TILES, floor, Look.GROUND_VARIATION, 0.09f);
        NewPiece();

        // The raised border: a low wall all round, its top and both faces lit.
        float w = Look.BORDER_WIDTH, h = Look.BORDER_HEIGHT;
        Vector3 border = new(Look.borderColour.r, Look.borderColour.g, Look.borderColour.b);
        Wall(new Vector3(min.X - w, y, min.Y - w), new Vector3(max.X + w, y + h, min.Y), border);
        Wall(new Vector3(min.X - w, y, max.Y), new Vector3(max.X + w, y + h, max.Y + w), border);
        Wall(new Vector3(min.X - w, y, min.Y), new Vector3(min.X, y + h, max.Y), border);
        Wall(new Vector3(max.X, y, min.Y), new Vector3(max.X + w, y + h, max.Y), border);
        NewPiece();

        // Props, the same every run of the level, drawn by patches of floor so a view skips the
        // patches it cannot see.
        var random = new System.Random(Look.PROP_SEED);
        float area = (max.X - min.X) * (max.Y - min.Y);
        int tufts = (int)(area / 100f * Look.TUFTS_PER_100);
        int rocks = (int)(area / 100f * Look.ROCKS_PER_100);
        Vector3 tuft = floor * Look.tuftTint;
        var props = new List<(Vector3 at, float size, float turn, float shade, bool rock)>(tufts + rocks);
        for (int t = 0; t < tufts; t++)
        {
            Vector3 at = new(Lerp(min.X + 1f, max.X - 1f, random.NextSingle()), y, Lerp(min.Y + 1f, max.Y - 1f, random.NextSingle()));
            float height = 0.35f + 0.25f * random.NextSingle();
            props.Add((at, height, random.NextSingle() * MathF.PI, 1f, false));
        }
        var rock = new Vector3(Look.rockColour.r, Look.rockColour.g, Look.rockColour.b);
        for (int k = 0; k < rocks; k++)
        {
            Vector3 at = new(Lerp(min.X + 1f, max.X - 1f, random.NextSingle()), y, Lerp(min.Y + 1f, max.Y - 1f, random.NextSingle()));
            float size = 0.25f + 0.35f * random.NextSingle();
            float turn = random.NextSingle() * MathF.PI;
            props.Add((at, size, turn, 0.9f + 0.2f * random.NextSingle(), true));
        }
        int across = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / Look.PROP_PATCH));
        int down = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / Look.PROP_PATCH));
        var patches = new List<int>[across * down];
        for (int k = 0; k < props.Count; k++)
        {
            int i = Math.Clamp((int)((props[k].at.X - min.X) / Look.PROP_PATCH), 0, across - 1);
            int j = Math.Clamp((int)((props[k].at.Z - min.Y) / Look.PROP_PATCH), 0, down - 1);
            (patches[j * across + i] ??= new List<int>()).Add(k);
        }
        foreach (List<int>? patch in patches)
        {
            if (patch is null) continue;
            foreach (int k in patch)
            {
                (Vector3 at, float size, float turn, float shade, bool isRock) = props[k];
                if (isRock) Rock(at, new Vector3(size * 1.3f, size * 0.6f, size), turn, rock * shade);
                else Tuft(at, size, turn, tuft);
                if (_p.Count - _pieceVertex > 60000) NewPiece();
            }
            NewPiece();
        }

        _positions = _p.ToArray();
        _colours = _c.ToArray();
        _indices = _i.ToArray();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Closes the piece being written: its indices count from its first vertex.</summary>
    private void NewPiece()
    {
        int vn = _p.Count - _pieceVertex;
        int iN = _i.Count - _pieceIndex;
        if (vn > 0 && iN > 0)
        {
            Vector3 lo = _p[_pieceVertex], hi = lo;
            for (int v = _pieceVertex + 1; v < _p.Count; v++)
            {
                lo = Vector3.Min(lo, _p[v]);
                hi = Vector3.Max(hi, _p[v]);
            }
            _pieces.Add((_pieceVertex, vn, _pieceIndex, iN, 0.5f * (lo + hi), 0.5f * Vector3.Distance(lo, hi)));
        }
        _pieceVertex = _p.Count;
        _pieceIndex = _i.Count;
    }

    private int Add(Vector3 p, Vector3 colour, float light)
    {
        _p.Add(p);
        _c.Add(Shading.Pack(colour.X * light, colour.Y * light, colour.Z * light, 1f));
        return _p.Count - 1 - _pieceVertex;
    }

    private void Tri(int a, int b, int c)
    {
        _i.Add((ushort)a);
        _i.Add((ushort)b);
        _i.Add((ushort)c);
    }

    /// <summary>A flat grid of <paramref name="tiles"/> squared tiles whose corners' brightness wanders by up to <paramref name="variation"/>.</summary>
    private void Grid(Vector2 min, Vector2 max, float y, int tiles, Vector3 colour, float variation, float frequency)
    {
        float light = Shading.Light(Vector3.UnitY);
        int first = -1;
        for (int j = 0; j <= tiles; j++)
        {
            for (int i = 0; i <= tiles; i++)
            {
                float x = Lerp(min.X, max.X, i / (float)tiles), z = Lerp(min.Y, max.Y, j / (float)tiles);
                float n = Noise(x * frequency, z * frequency);
                // A touch warmer where brighter, cooler where darker, like sun-dried and lush patches.
                Vector3 c = colour * (1f + variation * n) + new Vector3(0.02f, 0.01f, -0.01f) * n;
                int v = Add(new Vector3(x, y, z), c, light);
                if (first < 0) first = v;
            }
        }
        int row = tiles + 1;
        for (int j = 0; j < tiles; j++)
        {
            for (int i = 0; i < tiles; i++)
            {
                int a = first + j * row + i;
                Tri(a, a + 1, a + row + 1);
                Tri(a, a + row + 1, a + row);
            }
        }
    }

    /// <summary>Smooth value noise from -1 to 1 (a few sines), enough for gentle patches.</summary>
    internal static float Noise(float x, float z)
        => 0.5f * MathF.Sin(x * 1.7f + MathF.Sin(z * 0.9f) * 1.3f) + 0.35f * MathF.Sin(z * 2.3f + x * 0.6f) + 0.15f * MathF.Sin((x + z) * 4.1f);

    /// <summary>A box from <paramref name="lo"/> to <paramref name="hi"/>: top and the four sides, each lit by its facing.</summary>
    private void Wall(Vector3 lo, Vector3 hi, Vector3 colour)
    {
        Quad(new(lo.X, hi.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z), Vector3.UnitY, colour);
        Quad(new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(lo.X, hi.Y, lo.Z), -Vector3.UnitZ, colour);
        Quad(new(lo.X, lo.Y, hi.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z), Vector3.UnitZ, colour);
        Quad(new(lo.X, lo.Y, lo.Z), new(lo.X, lo.Y, hi.Z), new(lo.X, hi.Y, hi.Z), new(lo.X, hi.Y, lo.Z), -Vector3.UnitX, colour);
        Quad(new(hi.X, lo.Y, lo.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(hi.X, hi.Y, lo.Z), Vector3.UnitX, colour);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector3 colour)
    {
        float light = Shading.Light(normal);
        int ia = Add(a, colour, light), ib = Add(b, colour, light), ic = Add(c, colour, light), id = Add(d, colour, light);
        Tri(ia, ib, ic);
        Tri(ia, ic, id);
    }

    /// <summary>Three blades leaning out from a point, darker at the root.</summary>
    private void Tuft(Vector3 at, float height, float turn, Vector3 colour)
    {
        for (int k = 0; k < 3; k++)
        {
            float angle = turn + k * 2.1f;
            var out_ = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var side = new Vector3(-out_.Z, 0f, out_.X) * 0.09f;
            int a = Add(at - side, colour, 0.7f);
            int b = Add(at + side, colour, 0.7f);
            int c = Add(at + out_ * (0.18f * height) + new Vector3(0f, height * (0.8f + 0.2f * k), 0f), colour, 1f);
            Tri(a, b, c);
        }
    }

    /// <summary>A squashed low-detail ball, lit per corner.</summary>
    private void Rock(Vector3 at, Vector3 size, float turn, Vector3 colour)
    {
        UnitSolid solid = SolidGeometry.For(MeshShape.Sphere, 0);
        Matrix4x4 m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(at);
        Matrix4x4 n = Matrix4x4.CreateScale(new Vector3(1f / size.X, 1f / size.Y, 1f / size.Z)) * Matrix4x4.CreateRotationY(turn);
        int first = -1;
        for (int v = 0; v < solid.positions.Length; v++)
        {
            Vector3 normal = Vector3.Normalize(Vector3.TransformNormal(solid.normals[v], n));
            int i = Add(Vector3.Transform(solid.positions[v], m), colour, Shading.Light(normal));
            if (first < 0) first = i;
        }
        for (int k = 0; k + 2 < solid.indices.Length; k += 3)
        {
            int a = solid.indices[k], b = solid.indices[k + 1], c = solid.indices[k + 2];
            // The rock sits half sunk: a triangle wholly below its middle lies under the floor,
            // which is drawn first and hides it, so it is not worth handing over every frame.
            if (solid.positions[a].Y < -SUNK && solid.positions[b].Y < -SUNK && solid.positions[c].Y < -SUNK) continue;
            Tri(first + a, first + b, first + c);
        }
    }

    /// <summary>How far below a rock's middle (in its unit space) a corner is surely under the floor.</summary>
    private const float SUNK = 1e-3f;
}
