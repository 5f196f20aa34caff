using System.Globalization;
using System.Text;
using Assets.Script.Config;
using Assets.Script.Lua;

namespace Shell.Bench;

/// <summary>
/// The rows the config benchmarks decode: message-box rows of eight fields (integers, a float and five
/// texts), as one binary config file and as one JSON text per row.
/// </summary>
internal static class ConfigBenchRows
{
    public const int Count = 1000;
    public const string Table = "SystemTipConfig_Cn";

    public static readonly int FirstId = 550000;

    /// <summary>The JSON source of row <paramref name="index"/>, as the table builder would read it.</summary>
    public static string RowJson(int index)
    {
        var id = FirstId + index;
        var text = new StringBuilder();
        text.Append("{\"Id\":").Append(id.ToString(CultureInfo.InvariantCulture))
            .Append(",\"TipsType\":").Append((index % 3).ToString(CultureInfo.InvariantCulture))
            .Append(",\"Title\":\"Notice\"")
            .Append(",\"Content\":\"The update could not be downloaded (attempt ").Append(index.ToString(CultureInfo.InvariantCulture)).Append("). Check your network.\"")
            .Append(",\"Time\":").Append(index % 2 == 0 ? "1.5" : "0.25")
            .Append(",\"ConfirmTime\":\"3,5,10\"")
            .Append(",\"ConfirmName\":\"{0}s(Retry)\"")
            .Append(",\"CancelName\":\"Quit\"}");
        return text.ToString();
    }

    public static SerializedConfigFile BuildFile()
    {
        var source = new StringBuilder("{");
        for (var i = 0; i < Count; i++)
        {
            if (i > 0)
                source.Append(',');
            source.Append('"').Append((FirstId + i).ToString(CultureInfo.InvariantCulture)).Append("\":").Append(RowJson(i));
        }
        source.Append('}');
        var writer = new ConfigWriter();
        if (!writer.Add(Table, GenericJson.FromJson(source.ToString()), out var error))
            throw new InvalidOperationException(error);
        var buffer = new ConfigByteBuffer();
        if (!writer.Serialize(buffer, out error))
            throw new InvalidOperationException(error);
        var file = new SerializedConfigFile();
        if (!file.Load("bench.dat", buffer.ToArray(), out var reason))
            throw new InvalidOperationException(reason);
        return file;
    }
}
