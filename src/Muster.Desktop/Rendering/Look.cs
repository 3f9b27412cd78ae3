using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// The look of the battlefield in one place: light, ground, shadows, soldier motion, effects and
/// feedback. Colours are linear 0..1 values; sizes are world units; times are seconds. Tune here
/// without reading the passes that use them.
/// </summary>
internal static class Look
{
    // ---- Light ------------------------------------------------------------------------------

    /// <summary>Direction towards the sun: high, from the upper left and a little behind the usual camera.</summary>
    public static readonly Vector3 toLight = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.45f));

    /// <summary>Brightness of a surface facing away from the sun.</summary>
    public const float AMBIENT = 0.55f;

    /// <summary>Brightness added to a surface facing the sun square on (AMBIENT + DIFFUSE must stay at most 1).</summary>
    public const float DIFFUSE = 0.45f;

    // ---- Multisampling ------------------------------------------------------------------------

    /// <summary>
    /// Window size, in pixels, above which a multisampled window draws the 3D scene into a plain
    /// (single-sampled) picture copied onto it, the interface still multisampled: on a software
    /// rasteriser 4x multisampling of a large window costs more than the whole scene.
    /// </summary>
    public const int SCENE_MSAA_MAX_PIXELS = 1_200_000;

    /// <summary>Triangles in a frame above which the next frames' scene is drawn single-sampled too (a crowded field); back to multisampling below <see cref="SCENE_MSAA_BACK_SHARE"/> of it.</summary>
    public const int SCENE_MSAA_MAX_TRIANGLES = 30_000;

    public const float SCENE_MSAA_BACK_SHARE = 0.7f;

    // ---- Ground -----------------------------------------------------------------------------

    /// <summary>The layer whose meshes are the arena floor; they are drawn as textured ground instead of a flat plane.</summary>
    public const string GROUND_LAYER = "Ground";

    /// <summary>Tiles along each side of the arena floor (colour varies per corner).</summary>
    public const int GROUND_TILES = 24;

    /// <summary>How much the floor's brightness wanders, plus or minus.</summary>
    public const float GROUND_VARIATION = 0.12f;

    /// <summary>Height of the raised border around the arena.</summary>
    public const float BORDER_HEIGHT = 0.35f;

    /// <summary>Width of the raised border.</summary>
    public const float BORDER_WIDTH = 0.6f;

    public static readonly Color borderColour = new(0.62f, 0.55f, 0.45f, 1f);

    /// <summary>How far the terrain beyond the arena reaches past its edge.</summary>
    public const float BEYOND_REACH = 160f;

    /// <summary>The terrain beyond the border: the floor colour times this (darker, a little bluer).</summary>
    public static readonly Vector3 beyondTint = new(0.72f, 0.8f, 0.78f);

    /// <summary>Grass tufts and rocks per 100 square units of floor.</summary>
    public const float TUFTS_PER_100 = 6f;

    public const float ROCKS_PER_100 = 0.5f;

    /// <summary>Side of the patches of floor whose props are kept (and skipped out of view) together, world units.</summary>
    public const float PROP_PATCH = 10f;

    /// <summary>Tuft colour: the floor colour times this.</summary>
    public static readonly Vector3 tuftTint = new(0.78f, 1.12f, 0.7f);

    public static readonly Color rockColour = new(0.6f, 0.6f, 0.58f, 1f);

    /// <summary>Seed of the prop layout, so every run of a level shows the same props.</summary>
    public const int PROP_SEED = 1234;

    // ---- Shadows ----------------------------------------------------------------------------

    /// <summary>Darkness at the middle of a blob shadow (its alpha over the ground).</summary>
    public const float SHADOW_ALPHA = 0.45f;

    /// <summary>A shadow's radius as a share of the caster's half width.</summary>
    public const float SHADOW_SCALE = 0.95f;

    /// <summary>How far a shadow slides away from the sun per unit of its caster's height (a raised thing's shadow falls beside it).</summary>
    public const float SHADOW_SLANT = 0.6f;

    /// <summary>Height above the floor at which a caster's shadow has faded away.</summary>
    public const float SHADOW_FADE_HEIGHT = 4f;

    /// <summary>How far above the floor shadows are laid, so they never fight it for depth.</summary>
    public const float SHADOW_LIFT = 0.03f;

    /// <summary>On-screen shadow radius, pixels, below which a shadow is not drawn, and below which it has four sides instead of eight.</summary>
    public const float SHADOW_MIN_PIXELS = 1.2f;

    public const float SHADOW_SMALL_PIXELS = 4f;

    /// <summary>Below this radius on screen, in pixels, a shadow is an even spot of two triangles instead of a soft fan.</summary>
    public const float SHADOW_SPOT_PIXELS = 3f;

    /// <summary>The spot's half-diagonal as a share of the shadow's radius (its full shade sits where the fan's is darkest).</summary>
    public const float SHADOW_SPOT_SHARE = 0.6f;

    public static readonly Color shadowColour = new(0.05f, 0.08f, 0.1f, 1f);

    // ---- Soldier motion ---------------------------------------------------------------------

    /// <summary>Ground speed at which the legs swing fully.</summary>
    public const float FULL_STRIDE_SPEED = 4f;

    /// <summary>Leg swing at full stride, radians either way.</summary>
    public const float LEG_SWING = 0.7f;

    /// <summary>Free arm swing at full stride, radians either way.</summary>
    public const float ARM_SWING = 0.6f;

    /// <summary>How far the hammer arm rises above level while building, radians.</summary>
    public const float HAMMER_RAISE = 1.6f;

    /// <summary>Screen height in pixels of a unit of a soldier below which its limbs are not drawn (too small to read, still paid for).</summary>
    public const float LIMB_MIN_PIXELS = 30f;

    /// <summary>Parts of a solid smaller than this many pixels across on screen (a far soldier's gun) are not drawn: they would cover less than a pixel or two.</summary>
    public const float PART_MIN_PIXELS = 2f;

    /// <summary>A soldier shorter than this many pixels on screen is drawn as one block in its colour (a far crowd), not as body, head and gun.</summary>
    public const float SOLDIER_BLOCK_PIXELS = 10f;

    /// <summary>That block's width and depth as a share of the soldier's bounds.</summary>
    public const float SOLDIER_BLOCK_WIDTH = 0.6f;

    /// <summary>Limb colour: the body colour times this.</summary>
    public const float LIMB_SHADE = 0.72f;

    /// <summary>How long a hit soldier shows white.</summary>
    public const float HIT_FLASH_TIME = 0.12f;

    /// <summary>How long a recruit glows in its new colour.</summary>
    public const float JOIN_FLASH_TIME = 0.35f;

    /// <summary>How much a recruit swells at the start of its glow.</summary>
    public const float JOIN_SWELL = 0.25f;

    // ---- Effects ----------------------------------------------------------------------------

    /// <summary>A particle's drawn size at birth and at death, as shares of its own size.</summary>
    public const float PARTICLE_GROW_FROM = 0.6f;

    public const float PARTICLE_SHRINK_TO = 0.25f;

    /// <summary>Share of a particle's life over which it fades out at the end.</summary>
    public const float PARTICLE_FADE_SHARE = 0.4f;

    /// <summary>Brightness of a soft particle's rim against its middle.</summary>
    public const float PARTICLE_RIM_ALPHA = 0.0f;

    /// <summary>The death pop: puffs thrown out in the soldier's colour and a ring on the ground.</summary>
    public const int DEATH_PUFFS = 5;

    public const float DEATH_PUFF_SPEED = 2.6f;

    public const float DEATH_PUFF_SIZE = 0.32f;

    public const float DEATH_PUFF_LIFE = 0.45f;

    public const float DEATH_RING_RADIUS = 0.9f;

    public const float DEATH_RING_LIFE = 0.35f;

    /// <summary>Building completion: bounce size and time, ring radius.</summary>
    public const float COMPLETE_BOUNCE = 0.18f;

    public const float COMPLETE_BOUNCE_TIME = 0.45f;

    public const float COMPLETE_RING_RADIUS = 3.2f;

    public const float COMPLETE_RING_LIFE = 0.6f;

    /// <summary>Crumble when a building loses a stage: chunks, their speed and life.</summary>
    public const int CRUMBLE_CHUNKS = 10;

    public const float CRUMBLE_SPEED = 3f;

    public const float CRUMBLE_LIFE = 0.7f;

    public static readonly Color crumbleColour = new(0.55f, 0.5f, 0.46f, 1f);

    /// <summary>Effects the renderer keeps alive at once; the oldest is reused when full.</summary>
    public const int EFFECT_CAPACITY = 512;

    public const float EFFECT_GRAVITY = 6f;

    // ---- Feedback ---------------------------------------------------------------------------

    /// <summary>The ring round a site being built (just outside its free-site marker, under the builders' feet): radius, band width and the empty part's colour.</summary>
    public const float BUILD_RING_RADIUS = 2.35f;

    public const float BUILD_RING_WIDTH = 0.3f;

    public const int BUILD_RING_SEGMENTS = 64;

    public static readonly Color buildRingTrack = new(0.1f, 0.12f, 0.12f, 0.35f);

    /// <summary>Off-screen markers of armies close to the view pulse: how much they swell, how often, and within what distance past the edge (a share of the screen's longer side).</summary>
    public const float MARKER_PULSE = 0.14f;

    public const float MARKER_PULSE_RATE = 2.5f;

    public const float MARKER_NEAR_SHARE = 0.6f;

    /// <summary>
    /// Size factor for the off-screen marker of a target at screen point <paramref name="screenPoint"/>
    /// (pixels, z its depth) at time <paramref name="time"/>: it beats between 1 and 1 +
    /// <see cref="MARKER_PULSE"/> when the target is just past the edge, less the further it is,
    /// and stays 1 for far targets and ones behind the camera.
    /// </summary>
    public static float MarkerPulse(Vector3 screenPoint, float width, float height, float time)
    {
        if (!(screenPoint.Z > 0f)) return 1f;
        float outX = MathF.Max(0f, MathF.Max(-screenPoint.X, screenPoint.X - width));
        float outY = MathF.Max(0f, MathF.Max(-screenPoint.Y, screenPoint.Y - height));
        float near = MARKER_NEAR_SHARE * MathF.Max(width, height);
        float past = MathF.Max(outX, outY);
        if (!(past < near)) return 1f;
        float beat = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * MARKER_PULSE_RATE * time);
        return 1f + MARKER_PULSE * (1f - past / near) * beat;
    }

    /// <summary>
    /// A building's health bar: its fill's colour when full, at <see cref="HEALTH_HALF_SHARE"/>
    /// of full health and at <see cref="HEALTH_LOW_SHARE"/> or less (a building is knocked down
    /// below a quarter, so the bar's red end sits just above that).
    /// </summary>
    public static readonly Color healthFull = new(0.35f, 0.85f, 0.4f, 1f);

    public static readonly Color healthHalf = new(0.98f, 0.82f, 0.2f, 1f);

    public static readonly Color healthLow = new(0.9f, 0.22f, 0.18f, 1f);

    public const float HEALTH_HALF_SHARE = 0.6f;

    public const float HEALTH_LOW_SHARE = 0.3f;

    /// <summary>The health bar's fill colour for a share of full health: green when full, through yellow to red.</summary>
    public static Color HealthColour(float share)
    {
        if (!(share > HEALTH_LOW_SHARE)) return healthLow;
        if (share >= 1f) return healthFull;
        return share < HEALTH_HALF_SHARE
            ? Color.Lerp(healthLow, healthHalf, (share - HEALTH_LOW_SHARE) / (HEALTH_HALF_SHARE - HEALTH_LOW_SHARE))
            : Color.Lerp(healthHalf, healthFull, (share - HEALTH_HALF_SHARE) / (1f - HEALTH_HALF_SHARE));
    }

    // ---- Camera -----------------------------------------------------------------------------

    /// <summary>Shake on a big hit or completion: its strength in world units and how long it lasts.</summary>
    public const float SHAKE_DEATHS = 0.05f;

    public const float SHAKE_COMPLETE = 0.18f;

    public const float SHAKE_TIME = 0.25f;

    public const float SHAKE_MAX = 0.3f;
}
