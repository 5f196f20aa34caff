using Core;

namespace Shell.Tests.Core;

public sealed class SingletonTests
{
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(30);

    public sealed class PerThread : Singleton<PerThread>
    {
        private PerThread()
        {
        }
    }

    public sealed class Shared : UniqueSingleton<Shared>
    {
        private Shared()
        {
        }
    }

    public sealed class PublicConstructor : UniqueSingleton<PublicConstructor>
    {
    }

    public sealed class NeedsArgument : Singleton<NeedsArgument>
    {
        public NeedsArgument(int value) => Value = value;

        public int Value { get; }
    }

    public sealed class FailsOnce : UniqueSingleton<FailsOnce>
    {
        public static int Attempts;

        private FailsOnce()
        {
            if (Interlocked.Increment(ref Attempts) == 1)
                throw new FormatException("first construction fails");
        }
    }

    private static T OnOtherThread<T>(Func<T> read) where T : class
    {
        T? result = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = read();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(JoinTimeout), "reader thread did not finish");
        Assert.Null(failure);
        return result!;
    }

    [Fact]
    public void Singleton_is_one_instance_per_thread()
    {
        var here = PerThread.Instance;
        var there = OnOtherThread(() => PerThread.Instance);

        Assert.Same(here, PerThread.Instance);
        Assert.NotSame(here, there);
        Assert.NotSame(there, OnOtherThread(() => PerThread.Instance));
    }

    [Fact]
    public void Unique_singleton_is_one_instance_for_every_thread()
    {
        var here = Shared.Instance;

        Assert.Same(here, OnOtherThread(() => Shared.Instance));
        Assert.Same(here, Shared.Instance);
        Assert.NotNull(PublicConstructor.Instance);
    }

    [Fact]
    public void A_type_without_parameterless_constructor_is_refused()
    {
        var error = Assert.Throws<InvalidOperationException>(() => NeedsArgument.Instance);
        Assert.Contains(nameof(NeedsArgument), error.Message);
    }

    [Fact]
    public void A_failing_constructor_surfaces_its_own_exception_and_the_next_read_retries()
    {
        Assert.Throws<FormatException>(() => FailsOnce.Instance);

        var created = FailsOnce.Instance;

        Assert.Same(created, FailsOnce.Instance);
        Assert.Equal(2, FailsOnce.Attempts);
    }
}
