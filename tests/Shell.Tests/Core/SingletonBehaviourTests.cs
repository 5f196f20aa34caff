using Core;
using Platform.Engine;

namespace Shell.Tests.Core;

[Collection("Engine")]
public sealed class SingletonBehaviourTests
{
    private sealed class Manager : SingletonBehaviour<Manager>
    {
        public bool SawItselfAtCreation;
        public int Released;

        protected override void OnCreated() => SawItselfAtCreation = ReferenceEquals(Instance, this);

        protected override void OnSingletonDestroyed() => Released++;
    }

    [Fact]
    public void InstanceIsCreatedOnceOnAKeptObjectAndAgainAfterDestroy()
    {
        using var session = new HeadlessSession();
        var first = Manager.Instance;
        Assert.True(first.SawItselfAtCreation);
        Assert.Equal("Manager", first.SceneObject.Name);
        Assert.Equal(Scenes.KeptSceneName, first.SceneObject.SceneName);
        Assert.Same(first, Manager.Instance);

        first.DestroyImmediate();
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Equal(1, first.Released);

        var second = Manager.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.SceneObject.IsDestroyed);
    }
}
