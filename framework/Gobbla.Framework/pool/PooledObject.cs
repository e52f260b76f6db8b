using Gobbla.Platform;

namespace QuillonPool;

/// <summary>Marks an instance made by the pool and names the template key of the pool it returns to.</summary>
public sealed class PooledObject : Behaviour
{
    /// <summary>The template key of this instance's pool; set once, right after the instance is created (null on a copy made by plain cloning).</summary>
    public Component? Template { get; private set; }

    /// <summary>Waiting in its pool (inactive, under the pool's container).</summary>
    public bool IsIdle { get; internal set; }

    public void Construct(Component template) => Template = template;
}
