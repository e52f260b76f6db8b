using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// A settings row of exclusive options (Auto / 1 / 2 / 3 / 4, Off / On): one button per option, the chosen one in
/// <see cref="selectedColor"/>. The first option's button is authored; the row clones it for the others when it
/// wakes. A choice by the player raises <see cref="OnChosen"/> with the option's value; the panel writes it.
/// </summary>
public sealed class USettingChoice : Behaviour
{
    /// <summary>The authored button of the first option; its first label shows the option's text.</summary>
    [EditorField] Button? optionTemplate;
    /// <summary>The options' texts, in order.</summary>
    [EditorField] string[] options = [];
    /// <summary>The value each option stands for (a level, frames per second, 0 or 1), in the order of <see cref="options"/>.</summary>
    [EditorField] float[] values = [];
    [EditorField] Rgba normalColor = new(0.23f, 0.28f, 0.51f, 1f);
    [EditorField] Rgba selectedColor = new(0.31f, 0.76f, 0.97f, 1f);

    readonly List<Button> buttons = new();
    int selected = -1;

    /// <summary>Raised with the value of the option the player chose.</summary>
    public GameEvent<float> OnChosen { get; } = new();

    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>The option shown as chosen; −1 when the stored value is none of them.</summary>
    public int Selected => selected;

    public int OptionCount => Math.Min(options.Length, values.Length);

    public float ValueOf(int option) => values[option];

    protected override void Awake()
    {
        if (optionTemplate == null) return;
        // every clone is made from the untouched first button, before any of them listens
        for (int i = 0; i < OptionCount; i++)
            buttons.Add(i == 0 ? optionTemplate : Scene.Instantiate(optionTemplate, optionTemplate.Transform.Parent));
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            button.SceneObject.Name = "Option" + (i + 1);
            if (button.SceneObject.GetComponentInChildren<Label>() is { } label) label.Text = options[i];
            int option = i;
            button.OnClick.AddListener(() => Choose(option));
        }
        if (OptionCount == 0) optionTemplate.SceneObject.SetActive(false);
        Show(selected);
    }

    /// <summary>Shows the option whose value is <paramref name="value"/> as chosen (none when no option has it), raising nothing.</summary>
    public void ShowValue(float value)
    {
        int found = -1;
        for (int i = 0; i < OptionCount; i++)
            if (MathF.Abs(values[i] - value) < 1e-4f) found = i;
        Show(found);
    }

    void Show(int option)
    {
        selected = option;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].TargetGraphic is { } graphic) graphic.Color = i == option ? selectedColor : normalColor;
    }

    void Choose(int option)
    {
        Show(option);
        OnChosen.Raise(values[option]);
    }
}

/// <summary>A settings row with a slider and its value as a percentage; a move by the player raises <see cref="OnMoved"/>.</summary>
public sealed class USettingSlider : Behaviour
{
    [EditorField] Slider? slider;
    /// <summary>Shows the value as a whole percentage ("80%").</summary>
    [EditorField] Label? valueText;

    int shownPercent = -1;

    /// <summary>Raised with the slider's new value whenever the player moves it.</summary>
    public GameEvent<float> OnMoved { get; } = new();

    public Slider? Slider => slider;

    protected override void Awake() => slider?.OnValueChanged.AddListener(Moved);

    /// <summary>Puts the slider at <paramref name="value"/> without raising anything.</summary>
    public void ShowValue(float value)
    {
        slider?.SetValueWithoutNotify(value);
        ShowText();
    }

    void Moved(float value)
    {
        ShowText();
        OnMoved.Raise(value);
    }

    void ShowText()
    {
        if (valueText == null || slider == null) return;
        int percent = (int)MathF.Round(slider.Value * 100f);
        if (percent == shownPercent) return;
        shownPercent = percent;
        valueText.Text = percent + "%";
    }
}

/// <summary>
/// A settings row for one keyboard action: its key on a button. A click on the button asks the panel to wait for the
/// next key; meanwhile the button says "Press a key…".
/// </summary>
public sealed class UKeyBindingRow : Behaviour
{
    public const string WaitingText = "Press a key…";

    [EditorField] KeyAction action;
    [EditorField] Button? button;
    /// <summary>The key's name, or <see cref="WaitingText"/> while the panel waits for this row's key.</summary>
    [EditorField] Label? keyText;
    [EditorField] Rgba normalColor = new(0.23f, 0.28f, 0.51f, 1f);
    /// <summary>The button's colour while the panel waits for this row's key.</summary>
    [EditorField] Rgba waitingColor = new(1f, 0.62f, 0.26f, 1f);

    public KeyAction Action => action;

    public Button? Button => button;

    public Label? KeyText => keyText;

    /// <summary>Raised when the player clicks the row's key.</summary>
    public GameEvent<UKeyBindingRow> OnClicked { get; } = new();

    protected override void Awake() => button?.OnClick.AddListener(() => OnClicked.Raise(this));

    public void Show(GameKey key, bool waiting)
    {
        if (keyText != null) keyText.Text = waiting ? WaitingText : KeyBindings.KeyName(key);
        if (button?.TargetGraphic is { } graphic) graphic.Color = waiting ? waitingColor : normalColor;
    }
}
