namespace Gobbla.Platform;

/// <summary>One thing wrong with authored content: the file, the object path inside it, the field, and what is wrong.</summary>
public sealed record ContentProblem(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var text = File;
        if (ObjectPath.Length > 0) text += ": " + ObjectPath;
        if (Field.Length > 0) text += ": " + Field;
        return text + ": " + Message;
    }
}
