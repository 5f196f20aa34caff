using System.Text;

namespace Assets.Script.Config;

/// <summary>A text record field: a stored text as it is, a stored number in its invariant text form; lists and dictionaries fail.</summary>
internal sealed class ConfigTextConverter : ConfigValueConverter<string>
{
    public override bool Convert(ConfigByteBuffer buffer, FieldType stored, out string value)
    {
        var kind = stored.ReadScalar(buffer, out var integer, out var number, out var text);
        switch (kind)
        {
            case ConfigScalarKind.None:
                value = string.Empty;
                return false;
            case ConfigScalarKind.Text:
                value = text.Length == 0 ? string.Empty : Encoding.UTF8.GetString(text);
                return true;
            default:
                value = FieldType.FormatScalar(kind, integer, number);
                return true;
        }
    }
}
