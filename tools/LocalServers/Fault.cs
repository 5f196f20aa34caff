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

    private Fault(FaultKind kind, int statusCode, double? fileFraction = null)
    {
        Kind = kind;
        StatusCode = statusCode;
        FileFraction = fileFraction;
    }

    public FaultKind Kind { get; }

    /// <summary>The status sent by a <see cref="FaultKind.Status"/> fault; 0 for the other kinds.</summary>
    public int StatusCode { get; }

    /// <summary>
    /// Where a fault made by <see cref="CutShortAt"/> ends the body, as a share of the whole file; null for
    /// the other faults, which end a body at half its announced length.
    /// </summary>
    public double? FileFraction { get; }

    /// <summary>
    /// A <see cref="FaultKind.CutShort"/> that ends the body once the client holds
    /// <paramref name="fileFraction"/> (above 0, below 1) of the whole file: for a range answer that is
    /// counted from the file's start, so successive attempts that resume can each be cut further on. A
    /// range that starts past that point is cut before its first byte.
    /// </summary>
    public static Fault CutShortAt(double fileFraction)
    {
        if (!(fileFraction > 0 && fileFraction < 1))
            throw new ArgumentOutOfRangeException(nameof(fileFraction), fileFraction, "a share of the file above 0 and below 1");
        return new Fault(FaultKind.CutShort, 0, fileFraction);
    }

    /// <summary>Answers with <paramref name="statusCode"/> (100 to 599) instead of serving the request.</summary>
    public static Fault Status(int statusCode)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        return new Fault(FaultKind.Status, statusCode);
    }

    public override string ToString() =>
        Kind == FaultKind.Status ? "Status" + StatusCode.ToString(CultureInfo.InvariantCulture)
        : FileFraction is { } fraction ? Kind + "At" + fraction.ToString(CultureInfo.InvariantCulture)
        : Kind.ToString();
}
