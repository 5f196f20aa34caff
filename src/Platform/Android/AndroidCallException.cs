namespace Platform.Android;

/// <summary>
/// A call into the Android side failed: the class or method is not there, the call does not fit the
/// method's parameter or answer, or the method itself failed. Callers log it and go on with 0 or nothing.
/// </summary>
public sealed class AndroidCallException : Exception
{
    public AndroidCallException(string className, string? methodName, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        ClassName = className;
        MethodName = methodName;
    }

    public string ClassName { get; }

    /// <summary>Null when the class itself was not found.</summary>
    public string? MethodName { get; }
}
