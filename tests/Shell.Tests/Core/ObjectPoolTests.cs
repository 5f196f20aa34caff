/*
 * Checks four static object pools, plain and concurrent, with and without a reset on return,
 * against the same expectations. Static classes cannot share an interface, so the Pool adapters
 * forward to them and theories choose one by name. Because the pools' state outlives a test, tests
 * begin by clearing the pools they use, mostly through Fresh. Capacity, Size and SlotAt let them
 * look at the storage itself, not only at the objects handed out.
 */
using Core.MemoryManagement;

namespace Shell.Tests.Core;

public sealed class ObjectPoolTests
{
    // Private to this class, so no other test shares these pools' static state.
    public sealed class Item : IReusableObject
    {
        public int ResetCount;

        public void OnReuse() => ResetCount++;
    }

    // One face over the four static pools, so each behaviour is checked on every variant.
    public abstract class Pool
    {
        /// <summary>
        /// Whether a return calls OnReuse; the reset test takes its expected count from this.
        /// </summary>
        public abstract bool Resets { get; }
        public abstract Item Get();
        /// <summary>
        /// By ref, since the pool sets the caller's variable to null when it takes the object.
        /// </summary>
        public abstract void Reuse(ref Item? item);
        public abstract void Clear();
        public abstract int Capacity { get; }
        public abstract int Size { get; }
        public abstract Item? SlotAt(int index);

        /// <summary>
        /// Theories pass names because strings display and serialize well as test data. The names
        /// must match those in Variants, and an unknown one throws.
        /// </summary>
        public static Pool Of(string name) => name switch
        {
            "plain" => new Plain(),
            "reusable" => new Reusable(),
            "concurrent" => new Concurrent(),
            "concurrent reusable" => new ConcurrentReusable(),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    private sealed class Plain : Pool
    {
        public override bool Resets => false;
        public override Item Get() => ObjectPool<Item>.Get();
        public override void Reuse(ref Item? item) => ObjectPool<Item>.Reuse(ref item);
        public override void Clear() => ObjectPool<Item>.Clear();
        public override int Capacity => ObjectPool<Item>.Capacity;
        public override int Size => ObjectPool<Item>.Size;
        public override Item? SlotAt(int index) => ObjectPool<Item>.SlotAt(index);
    }

    private sealed class Reusable : Pool
    {
        public override bool Resets => true;
        public override Item Get() => ReusableObjectPool<Item>.Get();
        public override void Reuse(ref Item? item) => ReusableObjectPool<Item>.Reuse(ref item);
        public override void Clear() => ReusableObjectPool<Item>.Clear();
        public override int Capacity => ReusableObjectPool<Item>.Capacity;
        public override int Size => ReusableObjectPool<Item>.Size;
        public override Item? SlotAt(int index) => ReusableObjectPool<Item>.SlotAt(index);
    }

    private sealed class Concurrent : Pool
    {
        public override bool Resets => false;
        public override Item Get() => ConcurrentObjectPool<Item>.Get();
        public override void Reuse(ref Item? item) => ConcurrentObjectPool<Item>.Reuse(ref item);
        public override void Clear() => ConcurrentObjectPool<Item>.Clear();
        public override int Capacity => ConcurrentObjectPool<Item>.Capacity;
        public override int Size => ConcurrentObjectPool<Item>.Size;
        public override Item? SlotAt(int index) => ConcurrentObjectPool<Item>.SlotAt(index);
    }

    private sealed class ConcurrentReusable : Pool
    {
        public override bool Resets => true;
        public override Item Get() => ConcurrentReusableObjectPool<Item>.Get();
        public override void Reuse(ref Item? item) => ConcurrentReusableObjectPool<Item>.Reuse(ref item);
        public override void Clear() => ConcurrentReusableObjectPool<Item>.Clear();
        public override int Capacity => ConcurrentReusableObjectPool<Item>.Capacity;
        public override int Size => ConcurrentReusableObjectPool<Item>.Size;
        public override Item? SlotAt(int index) => ConcurrentReusableObjectPool<Item>.SlotAt(index);
    }

    public static TheoryData<string> Variants => new() { "plain", "reusable", "concurrent", "concurrent reusable" };

    /// <summary>
    /// Pairs each variant with a number of returns and the capacity expected after them. The counts
    /// sit on both sides of a doubling: 4 returns still fit in 4 slots, the 5th makes 8, the 9th
    /// makes 16, and the 33rd finds 32 slots full and makes 64.
    /// </summary>
    public static TheoryData<string, int, int> Growth()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var variant in Variants)
        {
            // returns into a fresh pool -> slots of its storage
            data.Add(variant, 0, 4);
            data.Add(variant, 4, 4);
            data.Add(variant, 5, 8);
            data.Add(variant, 8, 8);
            data.Add(variant, 9, 16);
            data.Add(variant, 33, 64);
        }
        return data;
    }

    /// <summary>
    /// The adapter is new but the pool behind it is static, so objects and capacity left by an
    /// earlier test have to be cleared away.
    /// </summary>
    private static Pool Fresh(string variant)
    {
        var pool = Pool.Of(variant);
        pool.Clear();
        return pool;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Get_on_an_empty_pool_constructs_a_new_object_every_time(string variant)
    {
        var pool = Fresh(variant);

        var first = pool.Get();
        var second = pool.Get();

        Assert.NotNull(first);
        Assert.NotSame(first, second);
        // Getting from an empty pool must not register the new object; it enters the pool only
        // when returned.
        Assert.Equal(0, pool.Size);
    }

    [Theory]
    [MemberData(nameof(Growth))]
    public void Storage_doubles_only_when_full(string variant, int returns, int expectedCapacity)
    {
        var pool = Fresh(variant);

        for (var i = 0; i < returns; i++)
        {
            // A new object each time, as Reuse clears the variable and the same object must not be
            // stored twice.
            Item? item = new Item();
            pool.Reuse(ref item);
        }

        Assert.Equal(expectedCapacity, pool.Capacity);
        Assert.Equal(returns, pool.Size);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Objects_come_back_last_in_first_out_and_leave_no_reference_behind(string variant)
    {
        var pool = Fresh(variant);
        var items = new Item[5];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = new Item();
            // A second variable is handed over, because Reuse sets it to null and the array must
            // keep its reference for the comparison below.
            Item? returned = items[i];
            pool.Reuse(ref returned);
            Assert.Null(returned);
        }

        for (var i = items.Length - 1; i >= 0; i--)
        {
            Assert.Same(items[i], pool.Get());
            // Objects were stored at slots 0 to 4, so this Get has just emptied slot i. A
            // reference left there would keep the object alive after the pool gave it away.
            Assert.Null(pool.SlotAt(i));
        }
        var sixth = pool.Get();

        Assert.DoesNotContain(sixth, items);
        Assert.Equal(0, pool.Size);
        // The fifth return grew the storage from 4 to 8 slots, and taking objects out does not
        // shrink it.
        Assert.Equal(8, pool.Capacity);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Only_reusable_pools_reset_and_exactly_once_per_return(string variant)
    {
        var pool = Fresh(variant);
        var item = new Item();

        for (var round = 0; round < 3; round++)
        {
            Item? returned = item;
            pool.Reuse(ref returned);
            // Taking the object out again before the next round keeps it from being in the pool
            // twice, and shows that the reset did not replace it.
            Assert.Same(item, pool.Get());
        }

        Assert.Equal(pool.Resets ? 3 : 0, item.ResetCount);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Clear_drops_idle_objects_without_notice_and_shrinks_to_four_slots(string variant)
    {
        var pool = Fresh(variant);
        // Nine objects push the capacity to 16, so the shrink back to the starting size can be
        // seen.
        var dropped = new Item[9];
        for (var i = 0; i < dropped.Length; i++)
        {
            dropped[i] = new Item();
            Item? returned = dropped[i];
            pool.Reuse(ref returned);
        }
        // Reusable pools have already reset each object once on return, making 9 in all, while the
        // others are at 0. Only a change from here on would come from Clear.
        var resetsBefore = dropped.Sum(d => d.ResetCount);

        pool.Clear();
        var next = pool.Get();

        Assert.Equal(PoolConst.OBJECT_POOL_SIZE, pool.Capacity);
        Assert.Equal(0, pool.Size);
        Assert.NotNull(next);
        // An old object coming back would mean that Clear reset the count but kept the references.
        Assert.DoesNotContain(next, dropped);
        Assert.Equal(resetsBefore, dropped.Sum(d => d.ResetCount));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Returning_a_null_variable_stores_nothing(string variant)
    {
        var pool = Fresh(variant);

        Item? nothing = null;
        pool.Reuse(ref nothing);

        Assert.Equal(0, pool.Size);
        Assert.NotNull(pool.Get());
    }

    [Fact]
    public void Reuse_by_this_pools_the_object_but_leaves_the_callers_variable_set()
    {
        ReusableObjectPool<Item>.Clear();
        ConcurrentReusableObjectPool<Item>.Clear();
        var plain = new Item();
        var locked = new Item();

        // Called on the object itself, with no ref to the variable, so the pool has no means of
        // setting it to null.
        plain.ReuseByThis();
        locked.ConcurrentReuseByThis();

        Assert.NotNull(plain);
        Assert.Equal(1, plain.ResetCount);
        Assert.Equal(1, locked.ResetCount);
        // Each call must have used its own pool: the plain call the unsynchronized one, the other
        // the concurrent one.
        Assert.Same(plain, ReusableObjectPool<Item>.Get());
        Assert.Same(locked, ConcurrentReusableObjectPool<Item>.Get());
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Steady_state_get_and_return_allocate_nothing(string variant)
    {
        var pool = Fresh(variant);
        var items = new Item?[8];
        for (var i = 0; i < items.Length; i++)
            items[i] = new Item();
        // The first cycle grows the storage to 8 slots, which allocates. After it, 8 objects fit
        // exactly and the measured rounds need no growth.
        Cycle(pool, items);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 100; round++)
            Cycle(pool, items);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Returns everything before taking anything, so the pool goes from empty to full and back. The
    /// returns clear the array and the gets refill it in reverse order, so it is ready for the next
    /// cycle.
    /// </summary>
    private static void Cycle(Pool pool, Item?[] items)
    {
        for (var i = 0; i < items.Length; i++)
            pool.Reuse(ref items[i]);
        for (var i = 0; i < items.Length; i++)
            items[i] = pool.Get();
    }
}
