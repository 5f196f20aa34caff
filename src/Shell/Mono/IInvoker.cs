namespace Assets.Script.Mono;

/// <summary>One piece of work handed to the main thread through <see cref="UnionMonoMgr.AddInvoke"/>.</summary>
public interface IInvoker
{
    void Invoke();
}
