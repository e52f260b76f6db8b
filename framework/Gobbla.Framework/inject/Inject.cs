namespace QuillonInject;

/// <summary>
/// Marks a field, a property or a method as an injection target. The scope that injects the object fills
/// marked fields and properties with the services of their types and calls marked methods with their
/// parameters resolved. Instance members of any visibility count, on the type itself and on its base types.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, Inherited = false)]
public sealed class Inject : Attribute
{
}
