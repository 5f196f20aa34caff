using System.Net;
using System.Net.NetworkInformation;
using System.Text;
using Assets.Script.Logger;
using Assets.Script.Utils;
using Platform.Engine;

namespace Assets.Script.Network;

/// <summary>
/// One pinged address of a <see cref="PingGroup"/> and its worker thread. The worker alone writes the
/// counters; the main thread reads them (single words, through <see cref="Volatile"/>) and only ever sets
/// <see cref="Stopped"/>. A stopped worker ends after its current request.
/// </summary>
public sealed class PingData
{
    /// <summary>Echo requests one address sends at most.</summary>
    public const int MaxPingCount = 10;

    /// <summary>Cost of a request that got no successful answer (a failed status, no reply, or an error).</summary>
    public const float FailedRequestCost = 100f;

    /// <summary>Cost recorded for an address that does not resolve, or that cannot be pinged at all.</summary>
    public const float UnresolvedCost = 1_000_000f;

    /// <summary>Score of an address that sent no request: after every address that sent one.</summary>
    public const float UnreachableScore = 10000f;

    private static readonly byte[] Payload = Encoding.ASCII.GetBytes("next game");

    private static int _unavailableLogged;

    private readonly IPingEcho _echo;
    private Thread? _thread;
    private int _pingCount;
    private float _totalTime;
    private volatile bool _isDone;
    private volatile bool _stopped;
    private volatile bool _unreachable;

    public PingData(int index, NetAddress address, int ttl, int timeout, IPingEcho echo)
    {
        Index = index;
        Address = address;
        Ttl = ttl;
        Timeout = timeout;
        _echo = echo;
    }

    /// <summary>The address's 1-based position in the request's list.</summary>
    public int Index { get; }

    public NetAddress Address { get; }

    /// <summary>The resolved address, once the worker has resolved it.</summary>
    public IPAddress? IpAddress { get; private set; }

    public int Ttl { get; }

    /// <summary>Milliseconds one request waits for its reply.</summary>
    public int Timeout { get; }

    /// <summary>Echo requests sent so far.</summary>
    public int PingCount => Volatile.Read(ref _pingCount);

    /// <summary>The accumulated cost: seconds of answered requests plus the cost of every failed one.</summary>
    public float TotalTime => Volatile.Read(ref _totalTime);

    /// <summary>Set by the worker when it ends.</summary>
    public bool IsDone => _isDone;

    /// <summary>Set by the main thread when the group finishes; the worker sends no further request.</summary>
    public bool Stopped => _stopped;

    /// <summary>Starts the worker thread.</summary>
    public void Start()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "PingWorker " + Index };
        _thread.Start();
    }

    /// <summary>Asks the worker to end after its current request; never waits for it.</summary>
    public void Stop() => _stopped = true;

    /// <summary>
    /// Lower is better: <see cref="UnreachableScore"/> when no request was sent (or none could be), otherwise
    /// (max(0, 10 − requests sent) + total cost) / 10.
    /// </summary>
    public float GetSortValue()
    {
        var count = PingCount;
        if (count == 0 || _unreachable)
            return UnreachableScore;
        return (Math.Max(0, MaxPingCount - count) + TotalTime) / MaxPingCount;
    }

    public int CompareTo(PingData other) => GetSortValue().CompareTo(other.GetSortValue());

    /// <summary>Clears the once-only notice that this machine cannot send ICMP (tests).</summary>
    internal static void ResetUnavailableNotice() => Volatile.Write(ref _unavailableLogged, 0);

    private void Run()
    {
        try
        {
            var ip = Resolve();
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "PingManager,Address:" + Address.Address + ",IPAddress:" + ip);
            if (ip == null)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Dns Failed:" + Address.GetAddress());
                AddCost(UnresolvedCost);
                return;
            }
            IpAddress = ip;
            while (PingCount < MaxPingCount && !_stopped)
            {
                Interlocked.Increment(ref _pingCount);
                if (!SendOne(ip))
                    return;
            }
        }
        finally
        {
            _isDone = true;
        }
    }

    private IPAddress? Resolve()
    {
        try
        {
            return DnsManager.Instance.DnsLookup(Address);
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
            return null;
        }
    }

    // One request; false when the machine cannot ping at all and the worker should give up.
    private bool SendOne(IPAddress ip)
    {
        try
        {
            var reply = _echo.Send(ip, Payload, Timeout, Ttl);
            if (reply.Status == IPStatus.Success)
            {
                AddCost((float)reply.ElapsedSeconds);
                return true;
            }
            // A time-out is the absence of a reply; every other status names a failure worth a line.
            if (reply.Status != IPStatus.TimedOut)
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Ping:" + Address.GetAddress() + ",ip:" + ip + " Failed:" + reply.Status);
            AddCost(FailedRequestCost);
            return true;
        }
        catch (PingUnavailableException e)
        {
            if (Interlocked.Exchange(ref _unavailableLogged, 1) == 0)
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, e.Message + "; gateway addresses rank as unreachable");
            _unreachable = true;
            AddCost(UnresolvedCost);
            return false;
        }
        catch (Exception e)
        {
            // A request that could not be made tells nothing good about the address: it costs as a failed one.
            EngineLog.Exception(e);
            AddCost(FailedRequestCost);
            return true;
        }
    }

    // Only the worker writes the total; the main thread reads whole words.
    private void AddCost(float cost) => Volatile.Write(ref _totalTime, _totalTime + cost);
}
