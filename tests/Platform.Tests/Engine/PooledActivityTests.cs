/*
 * Switches a three-level object tree off and on and checks that the hooks reach children and
 * grandchildren without allocating. The nested component counts its enable and disable hooks,
 * which run inside SetActive, so the loop needs no frames between switches. Allocation is read
 * from the per-thread counter, so the switching has to stay on the test's own thread.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

/// <summary>Objects a pool switches off and on again every frame, as a battle's bullets are.</summary>
[Collection("Engine")]
public sealed class PooledActivityTests
{
    private sealed class Counter : Component
    {
        public int Enables;
        public int Disables;

        protected override void OnEnabled() => Enables++;

        protected override void OnDisabled() => Disables++;
    }

    [Fact]
    public void Switching_an_object_with_children_off_and_on_reaches_every_child_and_allocates_nothing()
    {
        using var session = new HeadlessSession();
        var root = new SceneObject("bullet");
        var counters = new List<Counter>();
        for (var i = 0; i < 3; i++)
        {
            var child = new SceneObject("part" + i);
            child.Transform.SetParent(root.Transform, false);
            var grandchild = new SceneObject("trail" + i);
            grandchild.Transform.SetParent(child.Transform, false);
            counters.Add(child.AddComponent<Counter>());
            counters.Add(grandchild.AddComponent<Counter>());
        }
        session.Frames(1);
        // One unmeasured cycle lets any first-use allocation happen before the counter is read.
        root.SetActive(false);
        root.SetActive(true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Adding the component enables it once, then the warm-up cycle and the 100 measured cycles
        // add 101 enables and 101 disables, giving 102 and 101.
        Assert.All(counters, c => Assert.Equal((102, 101), (c.Enables, c.Disables)));
    }
}
