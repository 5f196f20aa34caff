namespace Assets.Script.Fight.Common;

/// <summary>What a scene's day/night component showed last.</summary>
public enum TimeOfDay
{
    Day = 0,
    Transition = 1,
    Night = 2,
}
