using System.Net;
using Assets.Script.Logger;
using Assets.Script.Utils;

namespace Assets.Script.Network;

/// <summary>
/// A connection served by a worker thread of its own: resolve (TCP), connect, receive until the stream
/// ends or the scripts close it, then disconnect. Connected and disconnected reach the scripts as system
/// frames in the message queue, the disconnected one exactly once per connection and only while the
/// scripts have not closed it themselves.
/// </summary>
public abstract class TSocket : BaseSocket
{
    /// <summary>How long the closing thread waits for the worker to end.</summary>
    private const int JoinMilliseconds = 10_000;

    private readonly CancellationTokenSource _stop = new();
    private volatile bool _isStopped;
    private int _disconnectReported;
    // Set at Connect while a network recording runs; the hot paths check only this field.
    private RecordedConnection? _recording;
    protected Thread? _thread;

    protected TSocket(NetAddress address, int connectionId, int seqNo, MessageManager messages)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(messages);
        Address = address;
        ConnectionId = connectionId;
        SeqNo = seqNo;
        Messages = messages;
        Receiver = CreateReceiver(messages, connectionId, seqNo, _stop.Token);
    }

    /// <summary>The resolved address, or null (never set for WebSocket connections).</summary>
    public IPAddress? IpAddress { get; protected set; }

    /// <summary>Set when a disconnect was requested.</summary>
    public bool IsStopped => _isStopped;

    protected MessageManager Messages { get; }

    protected FrameReceiver Receiver { get; }

    /// <summary>Fires when a disconnect was requested: waits and connects give up.</summary>
    protected CancellationToken StopToken => _stop.Token;

    /// <summary>The worker thread, for tests that wait for it to end.</summary>
    internal Thread? Worker => _thread;

    /// <summary>This connection's part of the running network recording; null when none ran at its connect.</summary>
    public RecordedConnection? Recording => _recording;

    public override void Connect()
    {
        if (NetworkRecording.Current is { } recorder && Address != null)
        {
            _recording = recorder.Open(ConnectionId, Address);
            Receiver.Recording = _recording;
        }
        _isStopped = false;
        State = StateConnecting;
        _thread = new Thread(Run)
        {
            IsBackground = true,
            Name = "socket " + ConnectionId + " " + Address?.GetAddress(),
        };
        _thread.Start();
    }

    /// <summary>
    /// Ends a connection the scripts no longer want: nothing happens when it is already disconnected;
    /// otherwise no further message of it reaches the scripts, and a short-lived thread closes it and
    /// waits for the worker.
    /// </summary>
    public override void Disconnect()
    {
        if (State == StateDisconnected)
            return;
        if (!_isStopped)
            _recording?.Event(NetworkRecordKind.Closed);
        _isStopped = true;
        SeqNo = -1;
        ConnectionId = -1;
        try
        {
            _stop.Cancel();
        }
        catch (AggregateException e)
        {
            ConsoleLogger.LogException(e);
        }
        var worker = _thread;
        var closer = new Thread(() =>
        {
            DoDisconnect();
            if (worker != null && worker != Thread.CurrentThread && !worker.Join(JoinMilliseconds))
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Socket worker did not end:", worker.Name);
        })
        {
            IsBackground = true,
            Name = "socket closing",
        };
        closer.Start();
    }

    protected abstract FrameReceiver CreateReceiver(MessageManager messages, int connectionId, int seqNo, CancellationToken stop);

    /// <summary>Closes the transport; may run on the worker and on the closing thread at once.</summary>
    protected virtual void DoDisconnect()
    {
    }

    protected virtual void DoConnect()
    {
    }

    /// <summary>One receive step: true to go on, false when the connection has ended.</summary>
    protected virtual bool DoReceive() => false;

    /// <summary>The receive loop, while connected; the WebSocket connection runs its own asynchronous one.</summary>
    protected virtual void ReceiveLoop()
    {
        while (State == StateConnected)
        {
            var going = DoReceive();
            if (_isStopped)
                break;
            if (!going)
            {
                ReportDisconnected();
                break;
            }
        }
    }

    /// <summary>Whether the worker resolves the host before connecting.</summary>
    protected virtual bool ResolvesHost => true;

    protected void ReportConnected()
    {
        _recording?.Event(NetworkRecordKind.Connected);
        State = StateConnected;
        var connectionId = ConnectionId;
        if (connectionId >= 0)
            Messages.PutSysMessage(MessageManager.SysMessageConnected, connectionId, SeqNo);
    }

    /// <summary>The disconnected system frame, once per connection, unless the scripts closed it.</summary>
    protected void ReportDisconnected()
    {
        State = StateDisconnected;
        if (Interlocked.Exchange(ref _disconnectReported, 1) != 0)
            return;
        _recording?.Event(NetworkRecordKind.Disconnected);
        var connectionId = ConnectionId;
        if (connectionId >= 0)
            Messages.PutSysMessage(MessageManager.SysMessageDisconnected, connectionId, SeqNo);
    }

    /// <summary>Records a failure's text while a recording runs; callers test <see cref="Recording"/> first, so that no text is built without one.</summary>
    protected void RecordError(string text) => _recording?.Error(text);

    private void Run()
    {
        try
        {
            if (ResolvesHost)
            {
                IpAddress = DnsManager.Instance.DnsLookup(Address!);
                if (IpAddress == null)
                {
                    ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Can not resolve:", Address!.Address);
                    if (Recording != null)
                        RecordError("Can not resolve:" + Address.Address);
                    ReportDisconnected();
                    return;
                }
            }
            DoConnect();
            if (!_isStopped)
                ReceiveLoop();
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
            if (Recording != null)
                RecordError(e.Message);
            ReportDisconnected();
        }
        finally
        {
            DoDisconnect();
            // A frame half received when the connection ended goes back to its pool.
            Receiver.Reset();
        }
    }
}
