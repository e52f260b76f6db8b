using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// The settings panel, opened over the pause panel or the main menu and closed by its close button, Enter or Escape
/// (back to what lies under it). Its rows only write the player account's stored values (render scale, quality,
/// display, sound, vibration) and the key bindings; each subsystem follows its own values at once.
/// <para>
/// A click on a key row waits for the next key: it becomes the action's key (a key another action holds is swapped,
/// one kept for something else is refused, and the status line says which), and Escape gives up waiting. While it
/// waits the panel claims each frame's keys before anyone else reads them, so that the key pressed neither pauses,
/// dashes nor presses a panel button.
/// </para>
/// The panel lives in the entry scene for the whole run, on an object that stays active; <see cref="panelRoot"/> is what shows.
/// </summary>
[ExecutionOrder(-950)]
public sealed class USettingsPanel : Behaviour
{
    public const string WaitingStatus = "Press the new key for {0} (Esc cancels)";

    [Inject] readonly PlayerAccount playerAccount = null!;

    /// <summary>The panel itself, shown while open.</summary>
    [EditorField] SceneObject? panelRoot;
    /// <summary>Optional: the rows' scroll view, at its top whenever the panel opens.</summary>
    [EditorField] ScrollView? scrollView;

    /// <summary>Options Auto, 1..4: value 0 is automatic, 1 to 4 a fixed level.</summary>
    [EditorField] USettingChoice? renderScaleRow;
    [EditorField] USettingSlider? fogDistanceRow;
    [EditorField] USettingSlider? particlesRow;
    [EditorField] USettingChoice? shadowsRow;
    [EditorField] USettingChoice? fullscreenRow;
    [EditorField] USettingChoice? windowScaleRow;
    [EditorField] USettingChoice? vsyncRow;
    /// <summary>Options in frames per second; value 0 is no cap.</summary>
    [EditorField] USettingChoice? frameCapRow;
    [EditorField] USettingSlider? masterVolumeRow;
    [EditorField] USettingSlider? effectsVolumeRow;
    [EditorField] USettingSlider? musicVolumeRow;
    [EditorField] USettingChoice? vibrationRow;
    [EditorField] UKeyBindingRow[] keyRows = [];
    /// <summary>Says what the last key press did (bound, swapped, refused) and what the panel waits for.</summary>
    [EditorField] Label? keyStatusText;

    static USettingsPanel? current;

    UKeyBindingRow? waitingRow;
    bool isSetUp;
    readonly Action<bool, bool> fullscreenChanged;

    public USettingsPanel() => fullscreenChanged = (now, _) => fullscreenRow?.ShowValue(now ? 1f : 0f);

    /// <summary>The panel of the running game, if its entry scene has one.</summary>
    public static USettingsPanel? Current => Exists(current) ? current : null;

    public bool IsOpen => panelRoot != null && panelRoot.ActiveSelf;

    /// <summary>The key row waiting for its key, if any.</summary>
    public UKeyBindingRow? WaitingRow => waitingRow;

    public IReadOnlyList<UKeyBindingRow> KeyRows => keyRows;

    static readonly GameKey[] Keys = Enum.GetValues<GameKey>();

    /// <summary>Opens the panel of <paramref name="scene"/>'s game; false when it has none.</summary>
    public static bool OpenIn(Scene scene)
    {
        if (Current is not { } panel || panel.Scene != scene) return false;
        panel.Open();
        return true;
    }

    /// <summary>Closes the panel of <paramref name="scene"/>'s game: true when it was open.</summary>
    public static bool CloseIn(Scene scene)
    {
        if (Current is not { } panel || panel.Scene != scene || !panel.IsOpen) return false;
        panel.Close();
        return true;
    }

    protected override void Awake()
    {
        current = this;
        panelRoot?.SetActive(false);
    }

    // The entry component injects the entry scene in its own creation hook, so the rows are wired on the first frame.
    protected override void Start() => SetUp();

    void SetUp()
    {
        if (isSetUp || playerAccount == null) return;
        isSetUp = true;
        var account = playerAccount;
        renderScaleRow?.OnChosen.Add(v =>
        {
            // the level first, so that the render scale switched to fixed goes straight to it
            if (v >= 1f) account.FixedRenderScaleLevel.Value = (int)v;
            account.IsEnabledRenderScale.Value = v < 1f;
        });
        fogDistanceRow?.OnMoved.Add(v => account.FogDistanceScale.Value = v);
        particlesRow?.OnMoved.Add(v => account.ParticleScale.Value = v);
        shadowsRow?.OnChosen.Add(v => account.IsEnabledShadows.Value = v > 0.5f);
        fullscreenRow?.OnChosen.Add(v => account.IsFullscreen.Value = v > 0.5f);
        windowScaleRow?.OnChosen.Add(v => account.WindowScale.Value = v);
        vsyncRow?.OnChosen.Add(v => account.IsEnabledVsync.Value = v > 0.5f);
        frameCapRow?.OnChosen.Add(v => account.FrameCap.Value = (int)v);
        masterVolumeRow?.OnMoved.Add(v => account.MasterVolume.Value = v);
        effectsVolumeRow?.OnMoved.Add(v => account.EffectsVolume.Value = v);
        musicVolumeRow?.OnMoved.Add(v => account.MusicVolume.Value = v);
        vibrationRow?.OnChosen.Add(v => account.IsEnabledHaptics.Value = v > 0.5f);
        foreach (var row in keyRows) row?.OnClicked.Add(StartWaiting);
        // F11 switches full screen with the panel open too
        account.IsFullscreen.OnValueChanged.Add(fullscreenChanged);
    }

    protected override void OnDestroy()
    {
        if (isSetUp) playerAccount?.IsFullscreen.OnValueChanged.Remove(fullscreenChanged);
        if (current == this) current = null;
    }

    /// <summary>Shows the panel with every row at its stored value.</summary>
    public void Open()
    {
        if (panelRoot == null) return;
        SetUp();
        panelRoot.SetActive(true);
        waitingRow = null;
        ShowStatus("");
        ShowStoredValues();
        if (scrollView != null)
        {
            Scene.Host?.Ui.UpdateLayout();
            scrollView.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>Bound to the close button (and to Enter and Escape through its keys).</summary>
    public void Close()
    {
        StopWaiting();
        panelRoot?.SetActive(false);
    }

    /// <summary>Bound to the "Reset to defaults" button of the controls.</summary>
    public void ResetKeyBindings()
    {
        if (playerAccount == null) return;
        StopWaiting();
        playerAccount.KeyBindings.ResetToDefaults();
        ShowKeys();
        ShowStatus("Keys are back to W, S, A, D, Space and Esc");
    }

    void ShowStoredValues()
    {
        if (playerAccount == null) return;
        var a = playerAccount;
        renderScaleRow?.ShowValue(a.IsEnabledRenderScale.Value ? 0f : Math.Clamp(a.FixedRenderScaleLevel.Value, 1, 4));
        fogDistanceRow?.ShowValue(a.FogDistanceScale.Value);
        particlesRow?.ShowValue(a.ParticleScale.Value);
        shadowsRow?.ShowValue(a.IsEnabledShadows.Value ? 1f : 0f);
        fullscreenRow?.ShowValue(a.IsFullscreen.Value ? 1f : 0f);
        windowScaleRow?.ShowValue(a.WindowScale.Value);
        vsyncRow?.ShowValue(a.IsEnabledVsync.Value ? 1f : 0f);
        frameCapRow?.ShowValue(a.FrameCap.Value);
        masterVolumeRow?.ShowValue(a.MasterVolume.Value);
        effectsVolumeRow?.ShowValue(a.EffectsVolume.Value);
        musicVolumeRow?.ShowValue(a.MusicVolume.Value);
        vibrationRow?.ShowValue(a.IsEnabledHaptics.Value ? 1f : 0f);
        ShowKeys();
    }

    void ShowKeys()
    {
        if (playerAccount == null) return;
        foreach (var row in keyRows)
            row?.Show(playerAccount.KeyBindings[row.Action], row == waitingRow);
    }

    void StartWaiting(UKeyBindingRow row)
    {
        waitingRow = row;
        ShowKeys();
        ShowStatus(string.Format(WaitingStatus, KeyBindings.ActionName(row.Action)));
    }

    void StopWaiting()
    {
        if (waitingRow == null) return;
        waitingRow = null;
        ShowKeys();
    }

    void ShowStatus(string text)
    {
        if (keyStatusText != null) keyStatusText.Text = text;
    }

    protected override void Update()
    {
        if (waitingRow == null || !IsOpen) return;
        var input = Scene.Host?.Input;
        if (input == null) return;
        KeyCapture.Claim(Scene);
        var pressed = GameKey.None;
        foreach (var key in Keys)
            if (key != GameKey.None && input.WasKeyPressed(key))
            {
                pressed = key;
                break;
            }
        if (pressed == GameKey.None) return;
        var action = waitingRow.Action;
        if (pressed == GameKey.Escape)
        {
            StopWaiting();
            ShowStatus("");
            return;
        }
        var bindings = playerAccount.KeyBindings;
        var old = bindings[action];
        var result = bindings.Rebind(action, pressed, out var other);
        string name = KeyBindings.ActionName(action);
        ShowStatus(result switch
        {
            KeyBindResult.Refused => $"{KeyBindings.KeyName(pressed)} cannot be bound: {KeyBindings.WhyNotBindable(pressed)}",
            KeyBindResult.Swapped => $"{name} is now {KeyBindings.KeyName(pressed)}; {KeyBindings.ActionName(other)} took {KeyBindings.KeyName(old)}",
            _ => $"{name} is now {KeyBindings.KeyName(pressed)}",
        });
        // a refused key leaves the row waiting for another
        if (result != KeyBindResult.Refused) waitingRow = null;
        ShowKeys();
    }
}
