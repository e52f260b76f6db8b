using System.Globalization;

namespace Gobbla.Platform;

/// <summary>What the game may ask of the device: its model and name, the culture's region, the screen size.</summary>
public static class DeviceInfo
{
    public static string DeviceModel { get; set; } = $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";

    public static string DeviceName { get; set; } = Environment.MachineName;

    /// <summary>The culture used for number parsing and the region; tests may set it.</summary>
    public static CultureInfo Culture { get; set; } = CultureInfo.CurrentCulture;

    /// <summary>Two-letter region code of the current culture ("US", "DE"); empty when the culture names none.</summary>
    public static string RegionCode
    {
        get
        {
            try
            {
                if (Culture.Name.Length == 0) return "";
                return new RegionInfo(Culture.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
                return "";
            }
        }
    }

    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Culture, out value);

    public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, Culture);

    /// <summary>Window or screen size in pixels; the backend keeps it current.</summary>
    public static int ScreenWidth { get; set; } = 540;

    public static int ScreenHeight { get; set; } = 960;

    public static float ScreenDpi { get; set; } = 96f;
}
