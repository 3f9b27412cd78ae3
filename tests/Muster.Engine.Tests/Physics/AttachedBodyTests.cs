/*
 * Changes the hierarchy, the bodies and the receivers around a collider after its state has been
 * read or stepped, and checks that the next read or step sees the change. One test follows
 * attachedRigidbody as bodies appear, are disabled, move away or are destroyed; the other adds a
 * trigger receiver late and counts the contacts it hears.
 */
namespace Muster.Engine.Tests;

/// <summary>A collider's body and whether it takes contacts are cached; these are the changes that must reach the cache.</summary>
public sealed class AttachedBodyTests : WorldTest
{
    private sealed class Receiver : Behaviour
    {
        public int entered;

        protected override void OnTriggerEnter(Collider other) => entered++;
    }

    [Fact]
    public void The_body_is_found_again_when_bodies_come_and_go_above_or_the_collider_moves_to_another_parent()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid");
        mid.transform.SetParent(root.transform, false);
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(mid.transform, false);
        SphereCollider c = leaf.AddComponent<SphereCollider>();
        world.Step(0.02f);
        // Reading null first matters: a remembered "no body" must be dropped when one is added two
        // levels up.
        Assert.Null(c.attachedRigidbody);

        Rigidbody top = root.AddComponent<Rigidbody>();
        Assert.Same(top, c.attachedRigidbody);
        Rigidbody near = mid.AddComponent<Rigidbody>();
        Assert.Same(near, c.attachedRigidbody);
        // The nearest enabled body wins, so disabling this one hands the collider back to the one
        // on the root.
        near.enabled = false;
        Assert.Same(top, c.attachedRigidbody);

        // A parent of the collider's object moves away from the body.
        mid.transform.SetParent(null, true);
        Assert.Null(c.attachedRigidbody);
        mid.transform.SetParent(root.transform, true);
        Assert.Same(top, c.attachedRigidbody);

        // Takes effect at once, so no step is needed before the next read.
        Object.DestroyImmediate(top);
        Assert.Null(c.attachedRigidbody);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_receiver_added_after_the_first_steps_still_hears_the_contact(bool onTheColliderItself)
    {
        var body = new GameObject("Body");
        body.AddComponent<Rigidbody>().isKinematic = true;
        var child = new GameObject("Child");
        child.transform.SetParent(body.transform, false);
        child.AddComponent<SphereCollider>().isTrigger = true;
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<SphereCollider>().isTrigger = true;
        // These steps run with no receiver anywhere, so the physics has already met both colliders
        // as ones nobody listens to.
        world.Step(0.02f);
        world.Step(0.02f);

        Receiver r = (onTheColliderItself ? child : body).AddComponent<Receiver>();
        // Brings the child's centre from 5 away onto the wall's, so exactly one enter is due,
        // whether the receiver sits on the collider or on its body.
        body.transform.position = new Vector3(5f, 0f, 0f);
        world.Step(0.02f);
        Assert.Equal(1, r.entered);
    }
}
