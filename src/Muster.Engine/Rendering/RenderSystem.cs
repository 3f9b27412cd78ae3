using System;

namespace Muster.Engine;

/// <summary>
/// The rendering data of a world: the lists of what is drawn (mesh renderers, trails, particle
/// systems, labels, off-screen indicator targets), each holding only what is enabled on an active
/// object, and the per-frame step of trails and particles. The step runs in the late-update hook,
/// after every behaviour's <c>LateUpdate</c> (so it sees where the follow camera and everything
/// else ended up) and before the program draws. Walk the lists by index or as spans: no
/// allocation. Particles and trails advance on game time.
/// </summary>
public sealed class RenderSystem : WorldService
{
    internal readonly RenderList<MeshRenderer> meshRendererList = new(256);
    internal readonly RenderList<TrailRenderer> trailRendererList = new(32);
    internal readonly RenderList<ParticleSystem> particleSystemList = new(16);
    internal readonly RenderList<TextMesh> textMeshList = new(16);
    internal readonly RenderList<OffscreenIndicatorTarget> indicatorTargetList = new(8);

    private const int TRAIL_AHEAD = 8;
    private const int TRAIL_FIELDS_AHEAD = 4;

    /// <summary>After other late-update services.</summary>
    public override int Order => 100;

    internal override void OnCapacityDeclared(WorldCapacity capacity)
    {
        meshRendererList.EnsureCapacity(capacity.meshRenderers);
        trailRendererList.EnsureCapacity(capacity.trailRenderers);
        particleSystemList.EnsureCapacity(capacity.particleSystems);
        textMeshList.EnsureCapacity(capacity.textMeshes);
        indicatorTargetList.EnsureCapacity(capacity.indicatorTargets);
    }

    public RenderList<MeshRenderer> meshRenderers => meshRendererList;

    public RenderList<TrailRenderer> trailRenderers => trailRendererList;

    public RenderList<ParticleSystem> particleSystems => particleSystemList;

    public RenderList<TextMesh> textMeshes => textMeshList;

    public RenderList<OffscreenIndicatorTarget> indicatorTargets => indicatorTargetList;

    public override void OnLateUpdate()
    {
        float now = Time.time;
        float dt = Time.deltaTime;
        // Trails lie scattered over the heap: each one is named to the processor a few places
        // ahead, and its ring and transform a few places nearer, so their loads overlap the work.
        ReadOnlySpan<TrailRenderer> trails = trailRendererList.AsSpan();
        for (int i = 0; i < trails.Length; i++)
        {
            if (i + TRAIL_AHEAD < trails.Length) MemoryHints.Prefetch(trails[i + TRAIL_AHEAD]);
            if (i + TRAIL_FIELDS_AHEAD < trails.Length) trails[i + TRAIL_FIELDS_AHEAD].HintAdvance();
            trails[i].Advance(now);
        }
        for (int i = 0; i < particleSystemList.Count; i++) particleSystemList[i].Simulate(dt);
    }
}
