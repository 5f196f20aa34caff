namespace Platform.Animation;

/// <summary>A named value of a controller that scripts set and transitions test; bools and triggers are 0 or 1.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);
