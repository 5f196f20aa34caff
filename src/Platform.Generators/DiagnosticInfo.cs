/*
 * Carries a diagnostic as plain values from ShapeReader to the generator's Emit, where ToLocation
 * rebuilds a Roslyn location for reporting.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Platform.Generators;

/// <summary>A diagnostic kept in the model without holding on to the compilation.</summary>
internal sealed record DiagnosticInfo(string Id, string Message, string? FilePath, TextSpan Span, LinePositionSpan Lines)
{
    public static DiagnosticInfo Create(string id, string message, Location? location)
    {
        // A missing or non-source location is stored with a null path, which ToLocation turns back
        // into Location.None.
        if (location == null || !location.IsInSource)
            return new DiagnosticInfo(id, message, null, default, default);
        var lines = location.GetLineSpan();
        return new DiagnosticInfo(id, message, lines.Path, location.SourceSpan, lines.Span);
    }

    public Location ToLocation() =>
        FilePath == null ? Location.None : Location.Create(FilePath, Span, Lines);
}
