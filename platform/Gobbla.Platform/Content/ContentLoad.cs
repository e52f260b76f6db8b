namespace Gobbla.Platform;

/// <summary>
/// A load by <see cref="AssetReference"/>: a routine can <c>yield return</c> it, other code can subscribe to
/// <see cref="Completed"/>. Each reference is loaded once per run; asking again gives the same handle.
/// </summary>
public sealed class ContentLoad : IWaitable
{
    Action<ContentLoad>? completed;

    internal ContentLoad(AssetReference reference) => Reference = reference;

    public AssetReference Reference { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded asset, or the template's root object; null when the file is missing or broken.</summary>
    public object? Result { get; private set; }

    public bool Succeeded => Result != null;

    /// <summary>The loaded template, when the reference names one.</summary>
    public SceneObject? Template => Result as SceneObject;

    /// <summary>The result as <typeparamref name="T"/>: the asset itself, or for a template the component on its root.</summary>
    public T? Get<T>() where T : class => Result as T ?? (Result as SceneObject)?.GetComponent<T>();

    /// <summary>Raised once the load is done; a handler added after that runs at once.</summary>
    public event Action<ContentLoad>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Complete(object? result)
    {
        Result = result;
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
