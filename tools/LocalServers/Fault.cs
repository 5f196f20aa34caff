using System.Globalization;

namespace LocalServers;

/// <summary>One misbehaviour for one request; see <see cref="FaultKind"/> for each kind's effect.</summary>
public sealed class Fault
{
    public static readonly Fault Refuse = new(FaultKind.Refuse, 0);
    public static readonly Fault Status404 = Status(404);
    public static readonly Fault Status500 = Status(500);
    public static readonly Fault Stall = new(FaultKind.Stall, 0);
    public static readonly Fault StallMidBody = new(FaultKind.StallMidBody, 0);
    public static readonly Fault CutShort = new(FaultKind.CutShort, 0);
    public static readonly Fault DropMidBody = new(FaultKind.DropMidBody, 0);
    public static readonly Fault Truncated = new(FaultKind.Truncated, 0);
    public static readonly Fault WrongBytes = new(FaultKind.WrongBytes, 0);

    private Fault(FaultKind kind, int statusCode)
    {
        Kind = kind;
        StatusCode = statusCode;
    }

    public FaultKind Kind { get; }

    /// <summary>The status sent by a <see cref="FaultKind.Status"/> fault; 0 for the other kinds.</summary>
    public int StatusCode { get; }

    /// <summary>Answers with <paramref name="statusCode"/> (100 to 599) instead of serving the request.</summary>
    public static Fault Status(int statusCode)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        return new Fault(FaultKind.Status, statusCode);
    }

    public override string ToString() =>
        Kind == FaultKind.Status ? "Status" + StatusCode.ToString(CultureInfo.InvariantCulture) : Kind.ToString();
}
