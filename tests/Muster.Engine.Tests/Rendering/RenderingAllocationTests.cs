/*
 * Guards the frame loop against garbage: particles, trails, a follow camera and a changing label
 * run together, and a warmed-up stretch of frames must allocate zero bytes. The moving object
 * carries most of the components, so its motion feeds them each frame.
 */
namespace Muster.Engine.Tests.Rendering;

public sealed class RenderingAllocationTests : WorldTest
{
    private sealed class Orbit : Behaviour
    {
        private float _angle;

        protected override void Update()
        {
            // Circles the origin at radius 5, one radian per second, so the trail and camera
            // always have movement to handle.
            _angle += Time.deltaTime;
            transform.position = new Vector3(MathF.Cos(_angle) * 5f, 0f, MathF.Sin(_angle) * 5f);
        }
    }

    [Fact]
    public void Steady_frames_of_particles_trails_and_the_follow_camera_allocate_nothing()
    {
        Orbit mover = new GameObject("mover").AddComponent<Orbit>();
        TrailRenderer trail = mover.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        ParticleSystem ps = mover.gameObject.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.gravityModifier = 1f;
        ps.emission.rateOverTime = 200f;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 20) });
        ps.trails.enabled = true;
        ps.Play();
        ParticleSystem local = new GameObject("local").AddComponent<ParticleSystem>();
        local.transform.SetParent(mover.transform, false);
        local.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        local.main.loop = true;
        local.Play();
        FollowCamera rig = new GameObject("rig").AddComponent<FollowCamera>();
        rig.Follow = mover.transform;
        rig.cameraTransform = new GameObject("camera").transform;
        OffscreenIndicatorTarget marker = mover.gameObject.AddComponent<OffscreenIndicatorTarget>();

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Labels cycle through 0 to 49, so the 100 warm-up frames have already produced
                // each text that the measured frames ask for.
                marker.SetLabel(i % 50);
                world.Step(0.02f);
            }
        }

        // The first frames fill the buffers and the label texts.
        Run(100);
        // The counter covers the current thread alone, so work done on other threads would not
        // show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that the measured systems were really busy; an idle scene would pass the zero
        // check without meaning anything.
        Assert.True(ps.particleCount > 100);
        Assert.True(trail.positionCount > 10);
        Assert.Equal(0, allocated);
    }
}
