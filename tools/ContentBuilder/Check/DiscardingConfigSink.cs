/*
 * Implements the config value callbacks with empty readonly bodies, so scalars, texts and the
 * begin and end calls of lists and maps have no effect in whatever order they arrive. With no
 * fields, one value can serve any number of rows.
 */
using Assets.Script.Config;

namespace ContentBuilder;

/// <summary>A sink that keeps nothing: decoding a row into it only tells whether the row decodes.</summary>
public struct DiscardingConfigSink : IConfigValueSink
{
    public readonly void Integer(long value)
    {
    }

    public readonly void Single(float value)
    {
    }

    public readonly void Double(double value)
    {
    }

    public readonly void Text(ReadOnlySpan<byte> utf8)
    {
    }

    public readonly void BeginList(int count)
    {
    }

    public readonly void EndListElement(int position)
    {
    }

    public readonly void EndList()
    {
    }

    public readonly void BeginMap(int count)
    {
    }

    public readonly void MapKey(long key)
    {
    }

    public readonly void MapKey(ReadOnlySpan<byte> utf8)
    {
    }

    public readonly void EndMapEntry()
    {
    }

    public readonly void EndMap()
    {
    }
}
