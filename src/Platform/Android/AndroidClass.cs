namespace Platform.Android;

/// <summary>
/// A kept handle of one Android-side class, for callers that ask the same class many times (device facts,
/// notch facts). Creating it for a class that does not exist throws <see cref="AndroidCallException"/>;
/// calls follow the rules of <see cref="AndroidSide"/>. A disposed handle refuses further calls.
/// </summary>
public sealed class AndroidClass : IDisposable
{
    private bool _disposed;

    public AndroidClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (!AndroidSide.HasClass(className))
            throw new AndroidCallException(className, null, "Android class not found: " + className);
        ClassName = className;
    }

    public string ClassName { get; }

    public string? CallStaticString(string methodName) => AndroidSide.CallString(Checked(), methodName, null);

    public string? CallStaticString(string methodName, string argument) => AndroidSide.CallString(Checked(), methodName, argument);

    public int CallStaticInt(string methodName) => AndroidSide.CallInt(Checked(), methodName, null);

    public int CallStaticInt(string methodName, string argument) => AndroidSide.CallInt(Checked(), methodName, argument);

    public void CallStaticVoid(string methodName) => AndroidSide.CallVoid(Checked(), methodName, null);

    public void CallStaticVoid(string methodName, string argument) => AndroidSide.CallVoid(Checked(), methodName, argument);

    public void Dispose() => _disposed = true;

    private string Checked()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return ClassName;
    }
}
