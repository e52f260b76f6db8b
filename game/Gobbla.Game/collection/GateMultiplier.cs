using System.Globalization;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// A one-shot gate the ball rolls through: it adds to or multiplies the ball's experience, and shows the change
/// through the collector's spawner (copies of held objects fly in for a gain, held objects are thrown off for a
/// loss); then it removes itself. It turns the ball's experience, and through it the stage, radius and speed.
/// </summary>
/// <remarks>
/// Editor fields: <c>gateType</c> (<c>"Multiply"</c> or <c>"Additive"</c>), <c>value</c> (float, 2: the factor, at
/// least 0, or the amount, truncated toward zero), <c>positiveMultiplierMaterial</c> and
/// <c>negativeMultiplierMaterial</c> (the look for a value of at least 1 and for one below), <c>gateRenderer</c>
/// (the renderer that takes that look), <c>valueText</c> (the label that shows "+15", "x2", "÷2").
/// The gate's collider is a trigger on collision layer 0.
/// </remarks>
public sealed class GateMultiplier : Behaviour
{
    public enum GateType
    {
        Multiply = 0,
        Additive = 1,
    }

    [EditorField] GateType gateType;
    [EditorField] float value = 2f;
    [EditorField] Material? positiveMultiplierMaterial;
    [EditorField] Material? negativeMultiplierMaterial;
    [EditorField] MeshRenderer? gateRenderer;
    [EditorField] Label? valueText;

    bool isActivated;

    public GateType Type => gateType;

    public float Value => value;

    public bool IsActivated => isActivated;

    /// <summary>The value truncated toward zero, as an amount of experience (saturating at the integer range).</summary>
    int Amount => (int)Math.Clamp((double)value, int.MinValue, int.MaxValue);

    protected override void Awake()
    {
        if (gateType == GateType.Multiply && !(value >= 0f)) value = 0f;
        if (gateType == GateType.Multiply && value == 0f)
            Log.Warning($"{Name} multiplies the ball's experience by 0: passing it takes all of it.");
        if (gateRenderer != null)
        {
            var look = value >= 1f ? positiveMultiplierMaterial : negativeMultiplierMaterial;
            if (look != null) gateRenderer.SharedMaterial = look;
        }
        if (valueText != null) valueText.Text = GetMultiplierString();
    }

    /// <summary>The gate's label: "+15" or "-5" for an amount; "x2", "x1.5", "÷2" or, for 0, "÷" for a factor.</summary>
    public string GetMultiplierString()
    {
        if (gateType == GateType.Additive)
        {
            int v = Amount;
            return value >= 0f ? "+" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
        }
        if (value >= 1f) return "x" + value.ToString("0.##", CultureInfo.InvariantCulture);
        if (value == 0f) return "÷";
        return "÷" + (1f / value).ToString("0.##", CultureInfo.InvariantCulture);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isActivated) return;
        var collector = other.GetComponent<Collector>();
        if (collector == null) return;
        isActivated = true;
        if (gateType == GateType.Additive) collector.AddExperienceAndSpawnCollectables(Amount);
        else collector.MultiplyExperienceAndSpawnCollectables(value);
        Scene.Destroy(SceneObject);
    }
}
