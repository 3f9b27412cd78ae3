using System.Numerics;
using Muster.Engine;
using Muster.Game;
using static Muster.Levels.Kit;

namespace Muster.Levels;

/// <summary>The soldier and the projectile it fires.</summary>
internal static class UnitPrefabs
{
    /// <summary>Radius of a soldier's trigger ball; levels keep soldiers at least twice this apart.</summary>
    public const float SOLDIER_RADIUS = LevelParts.SOLDIER_RADIUS;

    /// <summary>
    /// A soldier: the entity and its components on the root with a trigger ball; a model child
    /// (team-coloured body, head, gun) with the animator and the shot receiver; a hand point the
    /// projectiles leave from. Neutral until an army takes it in.
    /// </summary>
    public static GameObject Soldier()
    {
        var go = new GameObject("Soldier") { tag = "Soldier", layer = LayerMask.NameToLayer("Neutral") };
        SphereCollider ball = go.AddComponent<SphereCollider>();
        ball.isTrigger = true;
        ball.radius = SOLDIER_RADIUS;
        // The ball rests on the ground: projectiles home in on the soldier's origin, at its feet,
        // and must end inside the ball they fly at.
        ball.center = new Vector3(0f, SOLDIER_RADIUS, 0f);
        SoldierBase soldier = go.AddComponent<SoldierBase>();
        go.AddComponent<SoldierMovementComponent>();
        go.AddComponent<SoldierAttackComponent>();
        go.AddComponent<SoldierBuildComponent>();
        SoldierMaterialController paint = go.AddComponent<SoldierMaterialController>();

        GameObject model = Child(go, "Model");
        paint.soldierRenderer = Draw(model, "Soldier", ContentFiles.TeamMaterial(0), "Skin", "Dark");
        Animator animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = Assets.Load<AnimatorController>(ContentFiles.SOLDIER_ANIMATOR);
        SoldierAnimAttackCall call = model.AddComponent<SoldierAnimAttackCall>();

        GameObject hand = Child(go, "Hand", new Vector3(0.24f, 0.75f, 0.45f));

        Set(soldier, "_soldierMaterialController", paint);
        Set(soldier, "_soldierAnimAttackCall", call);
        soldier.Animator = animator;
        soldier.HandTransform = hand.transform;
        soldier.bulletPrefab = Prefabs.Load("Bullet");
        soldier.Health = 10f;
        soldier.Damage = -2;
        soldier.MoveSpeed = 6f;
        soldier.MoveToBuildingSpeed = 5f;
        soldier.AttackRange = 8f;
        soldier.AttackInterval = ContentFiles.ATTACK_LENGTH;
        Set(soldier, "_bulletSpeed", 9f);
        soldier.BuildInterval = 0.5f;
        soldier.BuildPower = 1.5f;
        return go;
    }

    /// <summary>A projectile: a small trigger ball on a kinematic body, its body in the shooter's colour and a fading trail.</summary>
    public static GameObject Bullet()
    {
        // On a projectile layer, which the settings keep from meeting other projectiles and the
        // shooter's own side; the shot moves to its side's layer when it is fired.
        var go = new GameObject("Bullet") { layer = LayerMask.NameToLayer(BulletComponent.ALLY_PROJECTILE_LAYER) };
        SphereCollider ball = go.AddComponent<SphereCollider>();
        ball.isTrigger = true;
        ball.radius = 0.2f;
        go.AddComponent<Rigidbody>().isKinematic = true;
        MeshRenderer body = Solid(go, "Body", "Sphere", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), ContentFiles.TeamMaterial(0));
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.22f;
        trail.startWidth = 0.14f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.08f;
        trail.maxPoints = 16;
        BulletLookController look = go.AddComponent<BulletLookController>();
        Set(look, "_renderer", body);
        Set(look, "_trailRenderer", trail);
        BulletComponent bullet = go.AddComponent<BulletComponent>();
        Set(bullet, "_bulletLookController", look);
        bullet.bulletLifeTime = 2f;
        return go;
    }
}
