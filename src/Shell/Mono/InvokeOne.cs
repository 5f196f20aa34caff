namespace Assets.Script.Mono;

/// <summary>A callback and the one argument it is called with on the main thread.</summary>
public sealed class InvokeOne<T> : IInvoker
{
    public Action<T>? A;

    public T Data = default!;

    public InvokeOne()
    {
    }

    public InvokeOne(Action<T> action, T data)
    {
        A = action;
        Data = data;
    }

    public void Invoke() => A?.Invoke(Data);
}
