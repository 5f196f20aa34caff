/*
 * Hammers the two concurrent pools from several threads, once per pool. Workers wait at a common
 * gate, then repeatedly take one to three objects, mark them as held, unmark them and give them
 * back. Failures are gathered in a queue, because an assertion thrown on a worker would not reach
 * the test thread. After the joins, the pool's content is compared with the objects constructed.
 */
using Core.MemoryManagement;

namespace Shell.Tests.Core;

public sealed class ConcurrentObjectPoolThreadTests
{
    private const int ThreadCount = 8;
    private const int Rounds = 5000;
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(60);

    // Counts how many users hold it: above one means the pool handed it out twice.
    public sealed class Shared : IReusableObject
    {
        /// <summary>
        /// Static, so it runs on across both theory cases; the test works with the difference from
        /// its starting value.
        /// </summary>
        public static int Created;
        public int Holders;
        public int Resets;

        public Shared() => Interlocked.Increment(ref Created);

        public void OnReuse() => Interlocked.Increment(ref Resets);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Many_threads_never_share_an_object_and_every_return_is_kept(bool reusable)
    {
        ConcurrentObjectPool<Shared>.Clear();
        ConcurrentReusableObjectPool<Shared>.Clear();
        var createdBefore = Volatile.Read(ref Shared.Created);
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<Shared, bool>();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Exception? crash = null;
        using var start = new ManualResetEventSlim(false);

        var threads = new Thread[ThreadCount];
        for (var t = 0; t < threads.Length; t++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs a copy;
            // otherwise workers could read a later value of t.
            var seed = t;
            threads[t] = new Thread(() =>
            {
                try
                {
                    // Holds the workers until all have been started, so that they really compete.
                    start.Wait();
                    var held = new Shared?[3];
                    for (var round = 0; round < Rounds; round++)
                    {
                        // Hold one to three objects at once so the pool's storage grows and shrinks under contention.
                        var count = 1 + (round + seed) % 3;
                        // The seed shifts the pattern between threads: in round 0, worker 0 takes
                        // 1, worker 1 takes 2 and worker 2 takes 3.
                        for (var i = 0; i < count; i++)
                        {
                            var obj = reusable ? ConcurrentReusableObjectPool<Shared>.Get() : ConcurrentObjectPool<Shared>.Get();
                            if (Interlocked.Increment(ref obj.Holders) != 1)
                                failures.Enqueue("handed out twice");
                            seen.TryAdd(obj, true);
                            held[i] = obj;
                        }
                        for (var i = 0; i < count; i++)
                        {
                            // Must come before the return. Once the object is back, another thread
                            // may take it and would count 2 holders although the pool did nothing
                            // wrong.
                            Interlocked.Decrement(ref held[i]!.Holders);
                            if (reusable)
                                ConcurrentReusableObjectPool<Shared>.Reuse(ref held[i]);
                            else
                                ConcurrentObjectPool<Shared>.Reuse(ref held[i]);
                            if (held[i] != null)
                                failures.Enqueue("caller's variable not cleared");
                        }
                    }
                }
                catch (Exception e)
                {
                    // Keeps only the first exception; later ones leave it in place.
                    Interlocked.CompareExchange(ref crash, e, null);
                }
            });
            threads[t].Start();
        }
        start.Set();
        foreach (var thread in threads)
            Assert.True(thread.Join(JoinTimeout), "a pool worker did not finish");

        Assert.Null(crash);
        Assert.Empty(failures);
        var created = Volatile.Read(ref Shared.Created) - createdBefore;
        var size = reusable ? ConcurrentReusableObjectPool<Shared>.Size : ConcurrentObjectPool<Shared>.Size;
        // Every object ever built was returned, and each is stored exactly once.
        Assert.Equal(created, seen.Count);
        // Nothing is held any more, so a lost return would make the size too small and a double
        // store too large.
        Assert.Equal(created, size);
        var stored = new HashSet<Shared>();
        for (var i = 0; i < size; i++)
        {
            var slot = reusable ? ConcurrentReusableObjectPool<Shared>.SlotAt(i) : ConcurrentObjectPool<Shared>.SlotAt(i);
            Assert.NotNull(slot);
            // Add returns false for an object already seen, which exposes one stored in two slots
            // even if the count is right.
            Assert.True(stored.Add(slot!));
        }
    }
}
