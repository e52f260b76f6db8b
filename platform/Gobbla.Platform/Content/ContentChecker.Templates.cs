namespace Gobbla.Platform;

/// <summary>
/// A component that checks the whole template whose root it is, once the template is built with its instances,
/// generated objects and overrides: for what no single field can say (a level without a spawn point, an object no
/// ball of the level can ever pick up). The content check calls it; it reports with
/// <see cref="ContentContext.Fail(Component, string, string)"/>, naming the object it found wrong.
/// </summary>
public interface ICheckedTemplate
{
    void CheckTemplate(ContentContext content);
}

public static partial class ContentChecker
{
    /// <summary>Runs the checks of every component on the template's root that checks its template.</summary>
    static void CheckTemplate(ContentLibrary library, string path, SceneObject template)
    {
        var context = new ContentContext(library, path, null);
        foreach (var component in template.Components)
            if (component is ICheckedTemplate check) check.CheckTemplate(context);
    }
}
