using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>
/// Holds a facade's scene node and its manager registry. Every manager is a component on the node,
/// recorded under its registry name.
/// </summary>
public class Facade
{
    protected Node? m_GameManager;
    protected readonly Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);

    public Facade()
    {
        InitFramework();
    }

    /// <summary>The facade's own node, created on first read.</summary>
    public Node AppGameManager => m_GameManager ??= new Node("AppGameManager");

    /// <summary>Whether <paramref name="node"/> is the facade's own node (without making one).</summary>
    internal bool IsOwnNode(Node node) => ReferenceEquals(node, m_GameManager);

    public virtual void InitFramework()
    {
    }

    /// <summary>
    /// Adds a manager component under <paramref name="typeName"/> unless one is recorded already, in which case
    /// it is returned. The component's creation step runs inside this call. A fresh add returns nothing.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
            return existing as T;
        var manager = AppGameManager.AddComponent<T>();
        m_Managers[typeName] = manager;
        return null;
    }

    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out var manager) ? manager as T : null;

    /// <summary>Deactivates and destroys the node, so every manager runs its destruction step.</summary>
    public virtual void Clear()
    {
        if (m_GameManager is null || m_GameManager.IsDestroyed)
            return;
        m_GameManager.SetActive(false);
        EngineObject.Destroy(m_GameManager);
    }
}
