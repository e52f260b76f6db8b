using System.Reflection;
using Gobbla.Platform;

namespace QuillonInject.Core;

/// <summary>
/// Fills injection targets from a resolver: marked fields, then properties, then methods with their parameters resolved.
/// Injection is not guarded: injecting an object again resolves and assigns again and calls its methods again.
/// </summary>
public sealed class DependencyInjector : IObjectInjector
{
    readonly IObjectResolver resolver;
    readonly ReflectionHandler reflectionHandler = new();

    // Component lists for subtree injection, rented so that an injection method may itself inject a subtree.
    readonly Stack<List<Component>> spareLists = new();

    public DependencyInjector(IObjectResolver resolver) => this.resolver = resolver;

    public void InjectDependencies(object? target)
    {
        if (target == null)
        {
            Log.Error("Tried to inject to null target object!!!");
            return;
        }
        var targets = reflectionHandler.GetInjectionTargets(target.GetType());
        if (targets.IsEmpty) return;

        foreach (var field in targets.FieldArray)
        {
            var value = resolver.Resolve(field.FieldType);
            if (value != null) field.SetValue(target, value);
            else Log.Error($"Dependency field {field.FieldType} not found in {target}");
        }

        foreach (var property in targets.PropertyArray)
        {
            var value = resolver.Resolve(property.PropertyType);
            if (value != null) property.SetValue(target, value);
            else Log.Error($"Dependency property value {property.PropertyType} not found in {target}");
        }

        var methods = targets.MethodArray;
        for (int m = 0; m < methods.Length; m++)
        {
            var parameters = targets.MethodParameters[m];
            var arguments = parameters.Length == 0 ? [] : new object?[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                var type = parameters[i].ParameterType;
                arguments[i] = resolver.Resolve(type);
                if (arguments[i] == null) Log.Error($"Dependency parameter {type} not found in {target}");
            }
            // The method runs even with missing arguments; a failure inside it is the method's own and propagates unwrapped.
            methods[m].Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null);
        }
    }

    public void InjectDependencies(SceneObject sceneObject)
    {
        // Collect first, then inject: components that injection methods add or remove do not disturb the walk.
        var list = spareLists.Count > 0 ? spareLists.Pop() : new List<Component>();
        try
        {
            sceneObject.GetComponentsInChildren(list, includeInactive: true);
            // Transforms are the engine's own and never carry injection targets.
            foreach (var component in list)
                if (component is not Transform) InjectDependencies((object)component);
        }
        finally
        {
            list.Clear();
            spareLists.Push(list);
        }
    }

    public void InjectDependenciesInAllObjects(Scene scene)
    {
        foreach (var component in scene.FindObjectsOfType<Component>())
            if (component is not Transform) InjectDependencies((object)component);
    }
}
