using System.Collections;
using Gobbla.Platform;

namespace Gobbla;

/// <summary>
/// A plain sub-object that does one part of its owner component's work. Sub-objects are editor-set fields of
/// their owner (so their authored values come with the owner's template); the owner attaches them in a fixed
/// order with <see cref="InitializeBaseComponent"/>, normally in its creation step, and disposes those that
/// subscribe to events when it is destroyed. Routines run on the owner and stop with it.
/// </summary>
public abstract class BaseComponent<T> where T : Behaviour
{
    // Set on attachment; not editor-set, so never authored nor copied with a template.
    protected T ownerComponent = null!;
    protected Transform transform = null!;

    /// <summary>The owner; set by <see cref="InitializeBaseComponent"/>.</summary>
    public T OwnerComponent => ownerComponent ?? throw NotAttached();

    /// <summary>The owner's transform, taken on attachment.</summary>
    public Transform Transform => transform ?? throw NotAttached();

    public bool IsAttached => ownerComponent is not null;

    /// <summary>Stores the owner and its transform. Overrides call this first, then subscribe or attach their own sub-objects.</summary>
    public virtual void InitializeBaseComponent(T ownerComponent)
    {
        ArgumentNullException.ThrowIfNull(ownerComponent);
        this.ownerComponent = ownerComponent;
        transform = ownerComponent.Transform;
    }

    /// <summary>Starts a routine on the owner; it stops when the owner's object is deactivated or the owner destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => OwnerComponent.StartRoutine(routine);

    public void StopRoutine(Routine? routine) => OwnerComponent.StopRoutine(routine);

    public void StopRoutine(IEnumerator routine) => OwnerComponent.StopRoutine(routine);

    InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to its owner yet.");
}
