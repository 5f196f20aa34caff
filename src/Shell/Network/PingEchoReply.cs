using System.Net.NetworkInformation;

namespace Assets.Script.Network;

/// <summary>The outcome of one echo request: its status and the wall-clock seconds it took.</summary>
public readonly record struct PingEchoReply(IPStatus Status, double ElapsedSeconds);
