/*
 * Replaces the ICMP layer in the ping tests: Send checks the address, counts the request, then
 * answers from the given function or, in the never-answering form, blocks its caller until
 * Dispose.
 */
using System.Net;
using Assets.Script.Network;

namespace Shell.Tests.Network;

/// <summary>An echo layer that answers from a table by address and never touches the network.</summary>
internal sealed class ScriptedEcho : IPingEcho, IDisposable
{
    private readonly Func<IPAddress, PingEchoReply> _answer;
    private readonly ManualResetEventSlim _release = new();
    private int _sent;

    public ScriptedEcho(Func<IPAddress, PingEchoReply> answer)
    {
        _answer = answer;
    }

    /// <summary>Requests that never come back until the echo layer is disposed.</summary>
    public static ScriptedEcho NeverAnswering() => new(_ => throw new InvalidOperationException("unreachable"), neverAnswer: true);

    private ScriptedEcho(Func<IPAddress, PingEchoReply> answer, bool neverAnswer)
        : this(answer)
    {
        NeverAnswers = neverAnswer;
    }

    public bool NeverAnswers { get; }

    public int Sent => Volatile.Read(ref _sent);

    public PingEchoReply Send(IPAddress address, byte[] payload, int timeout, int ttl)
    {
        Assert.True(IPAddress.IsLoopback(address), "the ping test sent to " + address);
        // Several ping workers may call Send at once, so the count is atomic.
        Interlocked.Increment(ref _sent);
        if (NeverAnswers)
        {
            _release.Wait();
            // Reached only after Dispose; the cost is in seconds, so a timeout of 60000 gives
            // 60.0.
            return new PingEchoReply(System.Net.NetworkInformation.IPStatus.TimedOut, timeout / 1000.0);
        }
        return _answer(address);
    }

    /// <summary>
    /// Sets the event without disposing it, because blocked workers are still inside Wait.
    /// </summary>
    public void Dispose() => _release.Set();
}
