using System.Globalization;
using System.Numerics;

namespace VeltranLib;

public static class ConvertLib
{
    /// <summary>
    /// Reads "(x, y, z)" or "x,y,z": one enclosing pair of parentheses is dropped when both are there, the rest is
    /// split at commas and the first three parts are parsed in the culture-neutral format. Malformed text raises.
    /// </summary>
    public static Vector3 StringToVector3(string sVector)
    {
        if (sVector.StartsWith('(') && sVector.EndsWith(')')) sVector = sVector[1..^1];
        var parts = sVector.Split(',');
        return new Vector3(
            float.Parse(parts[0], CultureInfo.InvariantCulture),
            float.Parse(parts[1], CultureInfo.InvariantCulture),
            float.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}
