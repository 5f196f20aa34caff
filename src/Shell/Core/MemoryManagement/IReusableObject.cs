namespace Core.MemoryManagement;

/// <summary>An object that a reusable pool resets before storing it.</summary>
public interface IReusableObject
{
    /// <summary>Drops every piece of per-use state, so the next user starts from a clean object.</summary>
    void OnReuse();
}
