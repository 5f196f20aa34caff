namespace Platform.Android;

/// <summary>A message from the Android side to the scene object named <see cref="Target"/>.</summary>
public readonly record struct AndroidMessage(string Target, string Method, string Argument);
