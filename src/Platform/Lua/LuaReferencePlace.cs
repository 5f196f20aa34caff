namespace Platform.Lua;

/// <summary>Where some of a group's objects or references were made ("battle/hero.lua:40"), and how many.</summary>
public readonly record struct LuaReferencePlace(string Place, int Count);
