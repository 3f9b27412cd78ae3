namespace Muster.Game;

/// <summary>
/// The scene's one effect player: a single emitter per kind of effect, moved to where the effect
/// is wanted and started. The soldier effects are recoloured with <see cref="SetParticleColor"/>
/// just before they play; no effect creates objects.
/// </summary>
public class ParticleController : Behaviour
{
    /// <summary>One emitter per effect, set in the level.</summary>
    [Serializable]
    public sealed class Particles
    {
        /// <summary>A projectile hitting a building, at the projectile; not coloured.</summary>
        public ParticleSystem? bulletHitParticle;

        /// <summary>A building stage finishing its drop-in; not coloured.</summary>
        public ParticleSystem? buildingBuildParticle;

        /// <summary>A building losing a stage; not coloured.</summary>
        public ParticleSystem? buildingDestroyParticle;

        /// <summary>A soldier's death, 0.158 above it; start colour follows <see cref="SetParticleColor"/>.</summary>
        public ParticleSystem? soldierDeathParticle;

        /// <summary>A soldier's death and a projectile hitting a soldier; start and trail colours follow <see cref="SetParticleColor"/>.</summary>
        public ParticleSystem? soldierBloodParticle;

        /// <summary>A soldier joining an army, at the soldier; not coloured.</summary>
        public ParticleSystem? addOneParticle;
    }

    [SerializeField] private Particles _particleList = new();

    // The palette's colour array itself, shared, read at start.
    [NonSerialized] private Color[] _colors = Array.Empty<Color>();

    /// <summary>The one player in use; a destroyed player reads as null, so the next scene's takes its place.</summary>
    public static ParticleController? Instance { get; private set; }

    /// <summary>The emitters.</summary>
    public Particles ParticleList { get => _particleList; set => _particleList = value ?? new Particles(); }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        ColorManager? palette = ColorManager.Instance;
        if (palette != null) _colors = palette!.colors;
        else Debug.LogError($"ParticleController on \"{name}\" found no ColorManager in the scene; the soldier effects keep their own colours.");
        ReportMissingEmitters();
    }

    /// <summary>Moves <paramref name="particle"/> to <paramref name="location"/> and plays it. A missing emitter (reported at start) plays nothing.</summary>
    public void PlayParticleAtLocation(ParticleSystem? particle, Vector3 location)
    {
        if (particle == null) return;
        particle!.transform.position = location;
        particle.Play();
    }

    /// <summary>The death and blood effects take palette colour <paramref name="i"/> until the next call.</summary>
    public void SetParticleColor(int i)
    {
        if ((uint)i >= (uint)_colors.Length)
        {
            Debug.LogError($"ParticleController on \"{name}\": colour index {i} is outside the palette's {_colors.Length} colours.");
            return;
        }
        Color c = _colors[i];
        ParticleSystem? blood = _particleList.soldierBloodParticle;
        if (blood != null)
        {
            blood!.main.startColor = c;
            blood.trails.colorOverTrail = c;
            blood.trails.colorOverLifetime = c;
        }
        ParticleSystem? death = _particleList.soldierDeathParticle;
        if (death != null) death!.main.startColor = c;
    }

    private void ReportMissingEmitters()
    {
        List<string>? missing = null;
        Particles p = _particleList;
        if (p.bulletHitParticle == null) (missing ??= new()).Add(nameof(Particles.bulletHitParticle));
        if (p.buildingBuildParticle == null) (missing ??= new()).Add(nameof(Particles.buildingBuildParticle));
        if (p.buildingDestroyParticle == null) (missing ??= new()).Add(nameof(Particles.buildingDestroyParticle));
        if (p.soldierDeathParticle == null) (missing ??= new()).Add(nameof(Particles.soldierDeathParticle));
        if (p.soldierBloodParticle == null) (missing ??= new()).Add(nameof(Particles.soldierBloodParticle));
        if (p.addOneParticle == null) (missing ??= new()).Add(nameof(Particles.addOneParticle));
        if (missing is not null)
            Debug.LogError($"ParticleController on \"{name}\": \"_particleList\" has no emitter in {string.Join(", ", missing)}; those effects do not play.");
    }
}
