/*
 * Supplies a script-facing enum whose values start at 1, not 0.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

[ScriptFacing]
public enum ProbeColor
{
    Red = 1,
    Green = 2,
}
