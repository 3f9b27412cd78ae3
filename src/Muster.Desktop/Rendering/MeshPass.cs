using System;
using System.Numerics;
using Muster.Engine;
using Anim = Muster.Game.ConstantContainer.AnimationName;

namespace Muster.Desktop;

/// <summary>
/// Writes every listed mesh renderer into the frame's triangle batches: each part of its mesh is
/// moved to world space on the CPU and lit per vertex with its slot's material colour. Opaque
/// parts go to one batch, see-through ones (alpha below 1) to another that is drawn after.
/// Objects wholly outside the camera's view are skipped. A renderer whose object or a near
/// ancestor has an animator is posed from the animator's state (see <see cref="SoldierPose"/>).
/// </summary>
internal static class MeshPass
{
    /// <summary>What a slot without a material shows: a light neutral grey.</summary>
    private static readonly Color s_noMaterial = new(0.8f, 0.8f, 0.8f, 1f);

    private const float OPAQUE_ALPHA = 0.999f;

    /// <summary>The camera as solids need it: how large things look on screen (for the level of detail) and where it looks from (for back faces).</summary>
    public readonly struct Eye
    {
        public Eye(Camera camera)
        {
            Transform t = camera.transform;
            position = t.position;
            forward = t.forward;
            orthographic = camera.orthographic;
            // Pixels per world unit at depth 1 (perspective) or at any depth (parallel).
            scale = orthographic
                ? Screen.height / (2f * camera.orthographicSize)
                : Screen.height / (2f * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.DEG2RAD));
        }

        public readonly Vector3 position;
        public readonly Vector3 forward;
        public readonly bool orthographic;
        public readonly float scale;

        /// <summary>Screen pixels per world unit at <paramref name="point"/>.</summary>
        public float PixelsPerUnit(Vector3 point)
        {
            if (orthographic) return scale;
            float depth = Vector3.Dot(point - position, forward);
            return scale / MathF.Max(depth, 0.05f);
        }
    }

    /// <summary>Where the mesh pass writes: the floor, solids, shadows and see-through parts.</summary>
    public sealed class Targets
    {
        public Targets(TriangleBatch ground, TriangleBatch opaque, TriangleBatch shadows, TriangleBatch seeThrough)
        {
            this.ground = ground;
            this.opaque = opaque;
            this.shadows = shadows;
            this.seeThrough = seeThrough;
        }

        /// <summary>Writes the solids' corners, on the job system's workers, once the pass has found them all.</summary>
        public readonly SolidWriter solids = new();

        public readonly TriangleBatch ground;
        public readonly TriangleBatch opaque;
        public readonly TriangleBatch shadows;
        public readonly TriangleBatch seeThrough;

        /// <summary>Renderers the last <see cref="Emit"/> found in view (floor pieces not counted), however many triangles they took.</summary>
        public int inView;

        /// <summary>False draws the plain look (flat floor plane, no shadows, limbs, flashes or rings), for side-by-side measures.</summary>
        public bool look = true;
    }

    /// <summary>Writes the renderers with the look of play (floor, shadows, limbs, flashes, rings); returns the number of parts written.</summary>
    public static int Emit(RenderList<MeshRenderer> renderers, PosedModels poses, LiveLooks looks, GroundPass ground, in ViewFrustum frustum, in Eye eye, Targets to, float dt)
    {
        poses.Refresh(renderers);
        looks.Refresh(renderers);
        bool look = to.look;
        int groundLayer = look ? LayerMask.NameToLayer(Look.GROUND_LAYER) : -1;
        float floorY = ground.floorHeight;
        ground.Begin();
        SolidWriter solids = to.solids;
        solids.Begin(eye);
        int parts = 0, inView = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Engine.Mesh? mesh = poses.MeshAt(i);
            if (mesh is null) continue;
            if (GroundPass.IsGround(r, groundLayer))
            {
                if (GroundPass.IsFloor(r, groundLayer))
                {
                    Material? m = r.GetSharedMaterial(0);
                    ground.Emit(r.bounds, m is null ? s_noMaterial : m.color, to.ground, frustum);
                }
                continue;
            }
            Transform t = r.transform;
            Matrix4x4 world = t.localToWorldMatrix;
            // The normals' matrix is made only for what is drawn part by part (see below).
            Matrix4x4 pose = Matrix4x4.Identity, bounce = Matrix4x4.Identity;
            Animator? animator = poses[i];
            bool animated = animator is not null && animator.isActiveAndEnabled;
            string state = animated ? animator!.GetCurrentStateName() : "";
            float cycle = animated ? animator!.normalizedTime : 0f;

            // Soldier changes since the last frame: hits, joins, deaths.
            ref LiveLooks.Soldier soldier = ref looks.SoldierAt(i);
            Material? bodyMaterial = r.GetSharedMaterial(0);
            Color bodyColour = bodyMaterial is null ? s_noMaterial : bodyMaterial.color;
            if (look && soldier.body is not null)
            {
                Transform root = soldier.body.transform;
                looks.NoteSoldier(i, bodyColour, root.position, dt);
                if (soldier.body is not null && soldier.body.SoldierState == Game.SoldierBase.ESoldierState.Building)
                {
                    Game.BuildingController? target = soldier.body.SoldierBuildComponent?.BuildTarget;
                    if (target is not null) looks.Builder(target, bodyColour);
                }
            }
            float swell = soldier.joinFlash > 0f ? 1f + Look.JOIN_SWELL * MathF.Sin(MathF.PI * (1f - soldier.joinFlash / Look.JOIN_FLASH_TIME)) : 1f;

            if (animated)
            {
                Transform body = animator!.transform;
                pose = SoldierPose.Matrix(state, cycle, body.forward);
                if (swell != 1f) pose *= Matrix4x4.CreateScale(swell);
                if (!pose.IsIdentity) world *= SoldierPose.About(pose, body.position);
            }

            // A building's bounce on completion and its progress ring while it is built.
            Game.BuildingController? building = looks.BuildingAt(i);
            if (look && building is not null && building)
            {
                LiveLooks.Building b = looks.NoteBuilding(building, dt);
                if (b.bounce > 0f)
                {
                    float k = LiveLooks.BounceScale(b.bounce);
                    bounce = Matrix4x4.CreateScale(k, 2f - k, k);
                    world *= SoldierPose.About(bounce, building.transform.position);
                }
                if (b.stamp != b.ringStamp)
                {
                    b.ringStamp = b.stamp;
                    if (!b.complete && b.progress > 0f && !float.IsNaN(floorY)) BuildRing(to.shadows, building.transform.position, floorY, b.progress, b.builders);
                }
            }

            Bounds bounds = mesh.bounds.Transformed(world);
            if (!frustum.Intersects(bounds.center, bounds.extents.Length())) continue;
            inView++;
            float pixelsPerUnit = eye.PixelsPerUnit(bounds.center);
            Vector3 lossy = t.lossyScale;
            float hit = soldier.hitShare;
            float glow = soldier.glowShare;
            if (look && soldier.body is not null && bounds.size.Y * pixelsPerUnit < Look.SOLDIER_BLOCK_PIXELS)
            {
                // A soldier a few pixels tall is one block in its colour: its rounded body and head
                // would cost dozens of triangles for the same few pixels.
                // Narrower than the soldier's bounds (which take in its gun), so a crowd keeps its gaps.
                Vector3 size = bounds.size * new Vector3(Look.SOLDIER_BLOCK_WIDTH, 1f, Look.SOLDIER_BLOCK_WIDTH);
                Matrix4x4 block = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(bounds.center);
                Matrix4x4 blockNormals = Matrix4x4.CreateScale(Reciprocal(size));
                if (solids.Add(to.opaque, SolidGeometry.For(MeshShape.Box, 0), block, blockNormals, Tinted(bodyColour, bodyColour, hit, glow))) parts++;
                if (!float.IsNaN(floorY)) Shadow(to.shadows, bounds, floorY, pixelsPerUnit);
                continue;
            }
            Matrix4x4 worldNormals = WorldNormals(t);
            if (!pose.IsIdentity) worldNormals *= SoldierPose.Normals(pose);
            if (!bounce.IsIdentity) worldNormals *= SoldierPose.Normals(bounce);
            bool opaqueAll = true;
            ReadOnlySpan<MeshPart> meshParts = mesh.parts;
            for (int p = 0; p < meshParts.Length; p++)
            {
                ref readonly MeshPart part = ref meshParts[p];
                Material? material = r.GetSharedMaterial(part.materialIndex);
                Color colour = material is null ? s_noMaterial : material.color;
                if (!(colour.a > 0f)) continue;
                if (colour.a < OPAQUE_ALPHA) opaqueAll = false;
                colour = Tinted(colour, bodyColour, hit, glow);
                Vector3 size = Vector3.Abs(part.scale * lossy);
                if (look && MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * pixelsPerUnit < Look.PART_MIN_PIXELS) continue;
                // Curved solids are round across x and z; that radius sets how many segments they need.
                int level = SolidGeometry.LevelFor(0.5f * MathF.Max(size.X, size.Z) * pixelsPerUnit);
                float capShare = part.shape == MeshShape.Capsule ? SolidGeometry.CapShare(size) : 0f;
                UnitSolid solid = SolidGeometry.For(part.shape, level, capShare);
                Matrix4x4 m = part.matrix * world;
                Matrix4x4 normals = NormalMatrix(part, worldNormals);
                if (solids.Add(colour.a < OPAQUE_ALPHA ? to.seeThrough : to.opaque, solid, m, normals, colour)) parts++;
            }
            if (look && animated && soldier.body is not null && pixelsPerUnit * lossy.Y >= Look.LIMB_MIN_PIXELS)
            {
                Color limb = hit > 0f ? Mix(bodyColour, Color.white, 0.85f * hit) : bodyColour;
                Limbs(solids, to.opaque, state, cycle, soldier.speed, world, worldNormals, limb * Look.LIMB_SHADE);
            }
            if (look && opaqueAll && !float.IsNaN(floorY)) Shadow(to.shadows, bounds, floorY, pixelsPerUnit);
        }
        // Every solid's corners are written now, spread over the workers, in reservations made in
        // the pass's order: the batches come out the same for any number of workers.
        solids.Finish();
        looks.effects.floorHeight = ground.floorHeight;
        to.inView = inView;
        return parts;
    }

    /// <summary>
    /// A part's colour under a soldier's flashes: white while it is hit (<paramref name="hit"/>
    /// from 1 just hit to 0), else a glow in a brighter shade of its body's new colour while it
    /// joins (<paramref name="glow"/> likewise).
    /// </summary>
    internal static Color Tinted(in Color colour, in Color body, float hit, float glow)
    {
        if (hit > 0f) return Mix(colour, Color.white, 0.85f * hit);
        if (glow > 0f) return Mix(colour, Brighter(body), 0.6f * glow);
        return colour;
    }

    private static Color Mix(in Color a, in Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a);

    private static Color Brighter(in Color c) => new(MathF.Min(1f, c.r * 1.3f + 0.25f), MathF.Min(1f, c.g * 1.3f + 0.25f), MathF.Min(1f, c.b * 1.3f + 0.25f), c.a);

    /// <summary>
    /// A soft round shadow on the floor under a solid: as wide as the solid, fading the higher the
    /// solid's bottom is above the floor. Flat things (markers, decals) cast none.
    /// </summary>
    internal static void Shadow(TriangleBatch batch, in Bounds b, float floorY, float pixelsPerUnit = float.PositiveInfinity)
    {
        float height = b.min.Y - floorY;
        if (b.extents.Y < 0.05f || height > Look.SHADOW_FADE_HEIGHT || b.max.Y < floorY) return;
        // Off the floor only small things (shots) cast: pieces stacked or dropping onto a building
        // leave the shadow to what stands on the floor.
        if (height > 0.3f && MathF.Max(b.extents.X, b.extents.Z) > 0.3f) return;
        float fade = 1f - MathF.Max(0f, height) / Look.SHADOW_FADE_HEIGHT;
        float radius = Look.SHADOW_SCALE * MathF.Max(b.extents.X, b.extents.Z);
        if (!(radius > 0.01f)) return;
        // A far caster's shadow is a few pixels: it gets fewer sides, or none when under a pixel or so.
        float onScreen = radius * pixelsPerUnit;
        if (onScreen < Look.SHADOW_MIN_PIXELS) return;
        Color c = Look.shadowColour;
        float a = Look.SHADOW_ALPHA * fade;
        // Slid away from the sun by the height of the caster's middle.
        Vector3 sun = Look.toLight;
        float slide = Look.SHADOW_SLANT * MathF.Max(0f, b.center.Y - floorY) / MathF.Max(sun.Y, 0.1f);
        var centre = new Vector3(b.center.X - sun.X * slide, floorY + Look.SHADOW_LIFT, b.center.Z - sun.Z * slide);
        if (onScreen < Look.SHADOW_SPOT_PIXELS)
        {
            // A few pixels across: a small even spot of two triangles holds about as much shade as the fan.
            SoftShapes.Spot(batch, centre, Vector3.UnitX, Vector3.UnitZ, radius * Look.SHADOW_SPOT_SHARE, Shading.PackAlpha(c, a));
            return;
        }
        if (radius > 0.5f) SoftShapes.Disc(batch, centre, Vector3.UnitX, Vector3.UnitZ, radius, Shading.PackAlpha(c, a), Shading.PackAlpha(c, a * 0.85f), Shading.PackAlpha(c, 0f), radius > 1.5f ? 32 : 16);
        else SoftShapes.Fan(batch, centre, Vector3.UnitX, Vector3.UnitZ, radius, Shading.PackAlpha(c, a * 1.1f), Shading.PackAlpha(c, 0f), onScreen < Look.SHADOW_SMALL_PIXELS ? 4 : 8);
    }

    /// <summary>The ring round a site being built: a faint track, filled clockwise from the front by <paramref name="progress"/> in the builders' colour.</summary>
    internal static void BuildRing(TriangleBatch batch, Vector3 at, float floorY, float progress, in Color builders)
    {
        var centre = new Vector3(at.X, floorY + Look.SHADOW_LIFT * 1.5f, at.Z);
        float outer = Look.BUILD_RING_RADIUS, inner = outer - Look.BUILD_RING_WIDTH;
        SoftShapes.Band(batch, centre, Vector3.UnitZ, Vector3.UnitX, inner, outer, 1f, Shading.Pack(Look.buildRingTrack), Look.BUILD_RING_SEGMENTS);
        Color fill = builders;
        fill.a = 1f;
        SoftShapes.Band(batch, centre + new Vector3(0f, 0.005f, 0f), Vector3.UnitZ, Vector3.UnitX, inner, outer, progress, Shading.Pack(fill), Look.BUILD_RING_SEGMENTS);
    }

    /// <summary>
    /// Legs and a free arm on an animated soldier, in its model's space (y up, +z forward, the
    /// pivot at its feet): the legs swing with its ground speed while it runs, the arm swings
    /// opposite, reaches to the gun while it shoots and hammers while it builds.
    /// </summary>
    private static void Limbs(SolidWriter solids, TriangleBatch batch, string state, float cycle, float speed, in Matrix4x4 world, in Matrix4x4 worldNormals, in Color colour)
    {
        float t = cycle - MathF.Floor(cycle);
        float stride = state == Anim.RUN_ANIM ? Math.Clamp(speed / Look.FULL_STRIDE_SPEED, 0.35f, 1f) : 0f;
        float swing = MathF.Sin(2f * MathF.PI * t);
        float leg = Look.LEG_SWING * stride * swing;
        float arm;
        switch (state)
        {
            case Anim.RUN_ANIM:
                arm = -Look.ARM_SWING * stride * swing;
                break;
            case Anim.ATTACK_ANIM:
                arm = -1.35f;
                break;
            case Anim.BUILD_ANIM:
                // Raised back, then struck down in the second half of each blow.
                float blow = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t);
                arm = -0.4f - Look.HAMMER_RAISE * (1f - blow);
                break;
            default:
                arm = 0.05f * swing;
                break;
        }
        UnitSolid box = SolidGeometry.For(MeshShape.Box, 0);
        Limb(solids, batch, box, new Vector3(0.12f, 0.32f, 0f), new Vector3(0.14f, 0.32f, 0.15f), leg, world, worldNormals, colour);
        Limb(solids, batch, box, new Vector3(-0.12f, 0.32f, 0f), new Vector3(0.14f, 0.32f, 0.15f), -leg, world, worldNormals, colour);
        Limb(solids, batch, box, new Vector3(-0.28f, 0.82f, 0f), new Vector3(0.11f, 0.38f, 0.11f), arm, world, worldNormals, colour);
        if (state == Anim.BUILD_ANIM)
        {
            // The hammer's head at the end of the arm.
            Matrix4x4 head = Matrix4x4.CreateScale(0.2f, 0.12f, 0.12f) * Matrix4x4.CreateTranslation(0f, -0.4f, 0f) * Matrix4x4.CreateRotationX(arm) * Matrix4x4.CreateTranslation(-0.28f, 0.82f, 0f);
            Matrix4x4 headNormals = Matrix4x4.CreateScale(5f, 8.33f, 8.33f) * Matrix4x4.CreateRotationX(arm);
            solids.Add(batch, box, head * world, headNormals * worldNormals, Look.rockColour);
        }
    }

    /// <summary>One limb: a box hung from <paramref name="pivot"/>, turned forward or back by <paramref name="angle"/>.</summary>
    private static void Limb(SolidWriter solids, TriangleBatch batch, UnitSolid box, Vector3 pivot, Vector3 size, float angle, in Matrix4x4 world, in Matrix4x4 worldNormals, in Color colour)
    {
        Matrix4x4 turn = Matrix4x4.CreateRotationX(angle);
        Matrix4x4 m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0f, -0.5f * size.Y, 0f) * turn * Matrix4x4.CreateTranslation(pivot);
        Matrix4x4 n = Matrix4x4.CreateScale(1f / size.X, 1f / size.Y, 1f / size.Z) * turn;
        solids.Add(batch, box, m * world, n * worldNormals, colour);
    }

    /// <summary>
    /// The matrix that carries unit-space normals to world space: the inverse transpose of the
    /// part's matrix. Both the part and the object are a scale then a rotation, and the inverse
    /// transpose of a rotation is itself, so it is the reciprocal scales with the same rotations:
    /// no inversion needed. <paramref name="worldNormals"/> is <see cref="WorldNormals"/> of the object.
    /// </summary>
    internal static Matrix4x4 NormalMatrix(in MeshPart part, in Matrix4x4 worldNormals)
        => Matrix4x4.CreateScale(Reciprocal(part.scale)) * Matrix4x4.CreateFromQuaternion(part.rotation) * worldNormals;

    /// <summary>The object's half of <see cref="NormalMatrix"/>: its reciprocal world scale, then its world rotation.</summary>
    internal static Matrix4x4 WorldNormals(Transform t)
        => Matrix4x4.CreateScale(Reciprocal(t.lossyScale)) * Matrix4x4.CreateFromQuaternion(t.rotation);

    /// <summary>1 / s on each axis; a flat axis (scale 0) is taken as 1, since a flat side's normal does not depend on its thickness.</summary>
    private static Vector3 Reciprocal(Vector3 s)
        => new(MathF.Abs(s.X) < 1e-6f ? 1f : 1f / s.X, MathF.Abs(s.Y) < 1e-6f ? 1f : 1f / s.Y, MathF.Abs(s.Z) < 1e-6f ? 1f : 1f / s.Z);

    /// <summary>Largest solid whose corners are moved on the stack; every built solid is far smaller.</summary>
    private const int STACK_VERTICES = 1024;

    /// <summary>
    /// Writes one solid moved by <paramref name="m"/> and lit through normal matrix
    /// <paramref name="n"/> into <paramref name="span"/> (room for all of it): its triangles facing
    /// the eye and only the corners those use, in the order they are first used (so the driver is
    /// handed no corner it does not draw). Returns the corners and indices written, from the
    /// start of the span. Reads only its arguments, so solids may be written on several threads.
    /// </summary>
    internal static unsafe (int used, int kept) WriteSolid(in TriangleBatch.Span span, UnitSolid solid, in Matrix4x4 m, in Matrix4x4 n, in Color colour, in Eye view)
    {
        ReadOnlySpan<Vector3> positions = solid.positions;
        int count = positions.Length;
        // Spelled out: this loop runs for every vertex of every soldier, every frame.
        float m11 = m.M11, m12 = m.M12, m13 = m.M13, m21 = m.M21, m22 = m.M22, m23 = m.M23;
        float m31 = m.M31, m32 = m.M32, m33 = m.M33, m41 = m.M41, m42 = m.M42, m43 = m.M43;
        Span<Vector3> world = count <= STACK_VERTICES ? stackalloc Vector3[count] : new Vector3[count];
        Span<int> slot = count <= STACK_VERTICES ? stackalloc int[count] : new int[count];
        for (int v = 0; v < count; v++)
        {
            Vector3 p = positions[v];
            world[v] = new Vector3(p.X * m11 + p.Y * m21 + p.Z * m31 + m41, p.X * m12 + p.Y * m22 + p.Z * m32 + m42, p.X * m13 + p.Y * m23 + p.Z * m33 + m43);
            slot[v] = -1;
        }
        // The light direction dotted with a transformed normal, folded into the normal matrix.
        Vector3 l = Shading.toLight;
        var lit = new Lighting(
            n.M11 * l.X + n.M12 * l.Y + n.M13 * l.Z,
            n.M21 * l.X + n.M22 * l.Y + n.M23 * l.Z,
            n.M31 * l.X + n.M32 * l.Y + n.M33 * l.Z,
            n,
            colour);
        ReadOnlySpan<Vector3> normals = solid.normals;
        // Back faces are dropped here rather than by the GPU: a software rasteriser pays for every
        // triangle it is sent, and the corners are already in world space.
        ReadOnlySpan<ushort> indices = solid.indices;
        float* outPosition = span.positions;
        uint* outColour = (uint*)span.colors;
        ushort* outIndex = span.indices;
        int baseVertex = span.baseVertex;
        bool mirrored = m.GetDeterminant() < 0f;
        Vector3 eye = view.position, forward = view.forward;
        bool parallel = view.orthographic;
        int kept = 0, used = 0;
        for (int k = 0; k + 2 < indices.Length; k += 3)
        {
            int i0 = indices[k];
            // A mirrored part turns its triangles inside out; swap two corners to keep the fronts outside.
            int i1 = mirrored ? indices[k + 2] : indices[k + 1];
            int i2 = mirrored ? indices[k + 1] : indices[k + 2];
            Vector3 a = world[i0], b = world[i1], c = world[i2];
            Vector3 front = Vector3.Cross(b - a, c - a);
            float towardsEye = parallel ? -Vector3.Dot(front, forward) : Vector3.Dot(front, eye - a);
            if (!(towardsEye > 0f)) continue;
            outIndex[kept] = (ushort)(baseVertex + Corner(i0, slot, ref used, world, normals, lit, outPosition, outColour));
            outIndex[kept + 1] = (ushort)(baseVertex + Corner(i1, slot, ref used, world, normals, lit, outPosition, outColour));
            outIndex[kept + 2] = (ushort)(baseVertex + Corner(i2, slot, ref used, world, normals, lit, outPosition, outColour));
            kept += 3;
        }
        return (used, kept);
    }

    /// <summary>The written place of corner <paramref name="v"/>, writing it (moved and lit) the first time a kept triangle uses it.</summary>
    private static unsafe int Corner(int v, Span<int> slot, ref int used, Span<Vector3> world, ReadOnlySpan<Vector3> normals, in Lighting lit, float* outPosition, uint* outColour)
    {
        int at = slot[v];
        if (at >= 0) return at;
        at = used++;
        slot[v] = at;
        Vector3 p = world[v];
        float* o = outPosition + at * 3;
        o[0] = p.X;
        o[1] = p.Y;
        o[2] = p.Z;
        outColour[at] = lit.Colour(normals[v]);
        return at;
    }

    /// <summary>A solid's colour and normal matrix, ready to light its corners.</summary>
    private readonly struct Lighting
    {
        private readonly float _lx, _ly, _lz;
        private readonly float _n11, _n12, _n13, _n21, _n22, _n23, _n31, _n32, _n33;
        private readonly float _r, _g, _b;
        private readonly uint _alpha;

        public Lighting(float lx, float ly, float lz, in Matrix4x4 n, in Color colour)
        {
            _lx = lx;
            _ly = ly;
            _lz = lz;
            _n11 = n.M11;
            _n12 = n.M12;
            _n13 = n.M13;
            _n21 = n.M21;
            _n22 = n.M22;
            _n23 = n.M23;
            _n31 = n.M31;
            _n32 = n.M32;
            _n33 = n.M33;
            _r = Math.Clamp(colour.r, 0f, 1f) * 255f;
            _g = Math.Clamp(colour.g, 0f, 1f) * 255f;
            _b = Math.Clamp(colour.b, 0f, 1f) * 255f;
            _alpha = (uint)Shading.Byte(colour.a) << 24;
        }

        /// <summary>The packed colour of a corner with unit-space normal <paramref name="q"/>.</summary>
        public uint Colour(Vector3 q)
        {
            float nx = q.X * _n11 + q.Y * _n21 + q.Z * _n31;
            float ny = q.X * _n12 + q.Y * _n22 + q.Z * _n32;
            float nz = q.X * _n13 + q.Y * _n23 + q.Z * _n33;
            float lengthSquared = nx * nx + ny * ny + nz * nz;
            float facing = q.X * _lx + q.Y * _ly + q.Z * _lz;
            float light = facing > 0f && lengthSquared > 1e-24f ? Shading.AMBIENT + Shading.DIFFUSE * facing / MathF.Sqrt(lengthSquared) : Shading.AMBIENT;
            return (uint)(_r * light + 0.5f) | ((uint)(_g * light + 0.5f) << 8) | ((uint)(_b * light + 0.5f) << 16) | _alpha;
        }
    }
}
