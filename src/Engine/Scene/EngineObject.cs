namespace GameHall.Engine.Scene;

/// <summary>Base of everything the engine owns and scripts may hold: nodes, components, assets.</summary>
[ScriptVisible("Engine.Object")]
public abstract class EngineObject
{
    [ScriptVisible] public virtual string name { get; set; } = "";

    /// <summary>True once destroyed; scripts holding a stale reference see it as dead.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys a node, a component or an asset; nodes and components go at the end of the frame.</summary>
    [ScriptVisible("Destroy")]
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case Node node:
                node.Destroy();
                break;
            case Component component:
                component.Destroy();
                break;
            default:
                target.OnAssetDestroyed();
                target.IsDestroyed = true;
                break;
        }
    }

    /// <summary>Releases what an asset holds (pixels, samples) when it is destroyed.</summary>
    protected virtual void OnAssetDestroyed()
    {
    }

    /// <summary>A destroyed object is treated as absent.</summary>
    public static bool IsAlive(EngineObject? target) => target is not null && !target.IsDestroyed;

    public override string ToString() => $"{name} ({GetType().Name})";
}
