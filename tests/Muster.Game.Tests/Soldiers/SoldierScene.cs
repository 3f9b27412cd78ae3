namespace Muster.Game.Tests.Soldiers;

/// <summary>Counts the animation states a soldier's model entered; every state fires "Entered" with its name at time 0.</summary>
public sealed class AnimationRecorder : Behaviour
{
    [NonSerialized] public readonly List<string> entered = new();

    public void Entered(string state) => entered.Add(state);
}

/// <summary>
/// Builds the small scenes the soldier and projectile tests need, in code: the game's layers and
/// tags, a palette, the effect player, soldiers as the template would make them, and projectile
/// templates. Fields that a level file would set are set through the same saved-field table.
/// </summary>
public abstract class SoldierTest : GameTest
{
    public static readonly Color[] teamColors = { new(1f, 0f, 0f), new(0f, 0.5f, 1f), new(0.2f, 0.9f, 0.3f, 0.8f) };

    /// <summary>Seconds into the looping attack clip at which it fires its shot.</summary>
    public const float SHOT_TIME = 0.25f;

    /// <summary>Length of the looping attack clip.</summary>
    public const float ATTACK_LENGTH = 0.5f;

    protected readonly ColorManager palette;

    /// <summary>Animations whose attack clip loops every <see cref="ATTACK_LENGTH"/>, shooting once per loop.</summary>
    protected readonly AnimatorController animations;

    /// <summary>The same states with a 100-second attack clip, so that each entry of a state is recorded once.</summary>
    protected readonly AnimatorController countingAnimations;

    protected SoldierTest()
    {
        Settings.current = Settings.Parse(
            """{ "layers": { "Ally": 8, "Enemy": 9, "Buildable": 10, "Neutral": 11 }, "tags": ["Ally", "Enemy", "Soldier"] }""",
            "soldier tests");
        palette = MakePalette();
        animations = MakeAnimations(ATTACK_LENGTH);
        countingAnimations = MakeAnimations(100f);
    }

    /// <summary>Sets a saved field by its code name, as a scene file would; a name that is not a saved field fails the test.</summary>
    public static void SetField(object component, string field, object? value)
    {
        var f = SerializedType.Get(component.GetType()).FindField(field);
        Assert.NotNull(f);
        f!.SetValue(component, value);
    }

    public static T GetField<T>(object component, string field)
    {
        var f = SerializedType.Get(component.GetType()).FindField(field);
        Assert.NotNull(f);
        return (T)f!.GetValue(component)!;
    }

    private static ColorManager MakePalette()
    {
        ColorManager cm = new GameObject("Palette").AddComponent<ColorManager>();
        cm.colors = (Color[])teamColors.Clone();
        cm.materials = teamColors.Select((c, i) => new Material("Team" + i, c)).ToArray();
        return cm;
    }

    private static AnimatorController MakeAnimations(float attackLength)
    {
        var controller = ScriptableObject.CreateInstance<AnimatorController>();
        controller.name = "SoldierAnimations";
        controller.states.Add(new AnimatorState { name = "Rest", length = 1f, loop = true });
        foreach (string s in new[] { "Idle", "Run", "Build" })
        {
            // Clips that do not loop fire their time-0 event once per entry.
            var state = new AnimatorState { name = s, length = 1f };
            state.events.Add(new AnimationEvent { time = 0f, functionName = nameof(AnimationRecorder.Entered), stringParameter = s });
            controller.states.Add(state);
        }
        var attack = new AnimatorState { name = "Attack", length = attackLength, loop = true };
        attack.events.Add(new AnimationEvent { time = 0f, functionName = nameof(AnimationRecorder.Entered), stringParameter = "Attack" });
        attack.events.Add(new AnimationEvent { time = SHOT_TIME, functionName = nameof(SoldierAnimAttackCall.CallAttack) });
        controller.states.Add(attack);
        return controller;
    }

    /// <summary>The effect player with one emitter per effect, each a child named after its field.</summary>
    protected static ParticleController MakeEffects()
    {
        var go = new GameObject("Effects");
        ParticleController pc = go.AddComponent<ParticleController>();
        ParticleController.Particles list = pc.ParticleList;
        list.bulletHitParticle = Emitter(go, "bulletHitParticle");
        list.buildingBuildParticle = Emitter(go, "buildingBuildParticle");
        list.buildingDestroyParticle = Emitter(go, "buildingDestroyParticle");
        list.soldierDeathParticle = Emitter(go, "soldierDeathParticle");
        list.soldierBloodParticle = Emitter(go, "soldierBloodParticle");
        list.addOneParticle = Emitter(go, "addOneParticle");
        return pc;
    }

    private static ParticleSystem Emitter(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.position = new Vector3(0f, -50f, 0f);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.main.startColor = Color.white;
        return ps;
    }

    /// <summary>A projectile template: trigger ball on a kinematic body, body renderer, trail, look and behaviour.</summary>
    protected static BulletComponent MakeBulletTemplate(float radius = 0.1f)
    {
        GameObject go = GameObject.CreateTemplate("Bullet");
        SphereCollider c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        MeshRenderer body = go.AddComponent<MeshRenderer>();
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        BulletLookController look = go.AddComponent<BulletLookController>();
        SetField(look, "_renderer", body);
        SetField(look, "_trailRenderer", trail);
        BulletComponent bullet = go.AddComponent<BulletComponent>();
        SetField(bullet, "_bulletLookController", look);
        return bullet;
    }

    /// <summary>
    /// A soldier as the template makes it: the entity, its four components and a collider on the
    /// root; a model child with the animator, the shot receiver and a recorder; a hand child.
    /// </summary>
    protected SoldierBase MakeSoldier(string name, Vector3 position, GameObject? bulletTemplate = null, string tag = "Soldier", string layer = "Neutral",
        AnimatorController? animationSet = null, bool template = false)
    {
        Func<string, GameObject> make = template ? GameObject.CreateTemplate : n => new GameObject(n);
        GameObject go = make(name);
        go.tag = tag;
        go.layer = LayerMask.NameToLayer(layer);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = 0.3f;
        SoldierBase soldier = go.AddComponent<SoldierBase>();
        go.AddComponent<SoldierMovementComponent>();
        go.AddComponent<SoldierAttackComponent>();
        go.AddComponent<SoldierBuildComponent>();
        SoldierMaterialController materials = go.AddComponent<SoldierMaterialController>();
        materials.soldierRenderer = go.AddComponent<MeshRenderer>();

        GameObject model = make("Model");
        model.transform.SetParent(go.transform, false);
        Animator animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = animationSet ?? animations;
        SoldierAnimAttackCall call = model.AddComponent<SoldierAnimAttackCall>();
        model.AddComponent<AnimationRecorder>();

        GameObject hand = make("Hand");
        hand.transform.SetParent(go.transform, false);
        hand.transform.localPosition = new Vector3(0.2f, 1f, 0.3f);

        SetField(soldier, "_soldierMaterialController", materials);
        SetField(soldier, "_soldierAnimAttackCall", call);
        soldier.Animator = animator;
        soldier.HandTransform = hand.transform;
        soldier.bulletPrefab = (bulletTemplate ?? MakeBulletTemplate().gameObject);
        soldier.Health = 10f;
        soldier.Damage = -2;
        soldier.MoveSpeed = 5f;
        soldier.MoveToBuildingSpeed = 8f;
        soldier.BuildInterval = 0.1f;
        soldier.BuildPower = 10f;
        return soldier;
    }

    /// <summary>
    /// A free house site with everything its controller relies on: one variant (grid of four inner
    /// points, four stage pieces, effect positions, marker, materials) and an idle attack controller.
    /// </summary>
    protected static BuildingController MakeSite(string name, Vector3 position, float health, float maxHealth = 100f)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("Buildable") };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        BuildingController site = go.AddComponent<BuildingController>();
        site.buildingType = BuildingController.BuildingType.House;
        site.buildingHealth = health;
        site.buildingMaxHealth = maxHealth;

        GameObject house = Child(go, "House");
        BuildingGridController grid = house.AddComponent<BuildingGridController>();
        SetField(grid, "_buildingController", site);
        SetField(grid, "_innerGrids", new List<Transform?>
        {
            Child(house, "P0", new Vector3(1.5f, 0f, 0f)).transform,
            Child(house, "P1", new Vector3(-1.5f, 0f, 0f)).transform,
            Child(house, "P2", new Vector3(0f, 0f, 1.5f)).transform,
            Child(house, "P3", new Vector3(0f, 0f, -1.5f)).transform,
        });
        BuildingLookController look = house.AddComponent<BuildingLookController>();
        for (int i = 0; i < 4; i++) look.buildingLooks.Add(Child(house, "Stage" + i));
        for (int i = 0; i < 3; i++) look.particlePositionTransforms.Add(Child(house, "Effect" + i).transform);
        look.buildAreaIndicator = Child(house, "Marker");

        site.buildingLookControllers = new BuildingLookController?[] { look, look };
        site.buildingGridControllers = new BuildingGridController?[] { grid, grid };
        site.buildingHouseMaterialController = Painter(house, true);
        site.buildingTowerMaterialController = Painter(Child(go, "Tower"), false);
        site.buildingAttackController = go.AddComponent<BuildingAttackController>();
        return site;
    }

    private static BuildingMaterialController Painter(GameObject variant, bool isHouse)
    {
        MeshRenderer r = variant.AddComponent<MeshRenderer>();
        r.sharedMaterials = new Material?[] { new("Roof", Color.white), new("Walls", Color.white) };
        BuildingMaterialController painter = variant.AddComponent<BuildingMaterialController>();
        painter.isHouse = isHouse;
        SetField(painter, "_renderers", new List<Renderer?> { r });
        return painter;
    }

    /// <summary>The soldier spawner with <paramref name="template"/> as its soldier, as a level sets it.</summary>
    protected static SpawnManager MakeSpawner(GameObject template)
    {
        var go = new GameObject("Spawner");
        go.SetActive(false);
        SpawnManager spawner = go.AddComponent<SpawnManager>();
        SetField(spawner, "_soldierPrefab", template);
        go.SetActive(true);
        return spawner;
    }

    protected static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>The animation states the soldier's model entered, in order.</summary>
    protected static List<string> Entered(SoldierBase soldier) => soldier.Animator.GetComponent<AnimationRecorder>()!.entered;

    /// <summary>A plain point to walk to.</summary>
    protected static Transform Point(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.transform;
    }

    protected void AssertNoErrors() => Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Warning);
}
