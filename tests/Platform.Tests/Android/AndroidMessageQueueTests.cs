/*
 * Checks the bounded message queue from both ends: order and dropping when one thread overfills
 * it, and completeness when several threads add at once.
 */
using Platform.Android;

namespace Platform.Tests.Android;

public sealed class AndroidMessageQueueTests
{
    [Fact]
    public void Messages_come_out_in_order_and_a_full_queue_drops_the_oldest()
    {
        var queue = new AndroidMessageQueue(3);
        // Five messages go into three places, so 1 and 2 are pushed out.
        for (var i = 1; i <= 5; i++)
            queue.Add(new AndroidMessage("MonoSdk", "OnSdkEvent", i.ToString()));

        var taken = new List<string>();
        while (queue.TryTake(out var message))
            taken.Add(message.Argument);
        Assert.Equal(["3", "4", "5"], taken);
    }

    [Fact]
    public void Messages_added_from_many_threads_all_arrive_once()
    {
        // Capacity equals 4 threads times 1000 messages, so a missing one cannot be excused as
        // dropped.
        var queue = new AndroidMessageQueue(4000);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
                queue.Add(new AndroidMessage("MonoSdk", "OnSdkEvent", t + ":" + i));
        })).ToList();
        threads.ForEach(thread => thread.Start());
        // The time limit turns a deadlock into a failure.
        foreach (var thread in threads)
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        var seen = new HashSet<string>();
        while (queue.TryTake(out var message))
            Assert.True(seen.Add(message.Argument));
        Assert.Equal(4000, seen.Count);
    }
}
