using Gobbla.Platform;

namespace Gobbla;

/// <summary>
/// Values kept across runs in the key-value preferences. Each wrapper holds only its key and default;
/// every read goes to the store and every write goes through to it.
/// </summary>
public abstract class BasePlayerAccount
{
    protected BasePlayerAccount(DataStores storage) => Storage = storage;

    public DataStores Storage { get; }

    protected Preferences Preferences => Storage.Preferences;

    /// <summary>Deletes every preference; the save records are left alone.</summary>
    public virtual void ResetAll() => Preferences.DeleteAll();

    public abstract class StoredValue<T>
    {
        protected readonly Preferences preferences;
        protected readonly T defaultValue;

        protected StoredValue(Preferences preferences, string name, T defaultValue)
        {
            this.preferences = preferences;
            Name = name;
            this.defaultValue = defaultValue;
        }

        public string Name { get; }

        /// <summary>Raised by every write with (new value, value stored until now), before the new value is stored.</summary>
        public GameEvent<T, T> OnValueChanged { get; } = new();

        public T Value
        {
            get => Read();
            set
            {
                OnValueChanged.Raise(value, Read());
                Write(value);
            }
        }

        protected abstract T Read();

        protected abstract void Write(T value);
    }

    public sealed class StoredIntValue(Preferences preferences, string name, int defaultValue) : StoredValue<int>(preferences, name, defaultValue)
    {
        protected override int Read() => preferences.HasKey(Name) ? preferences.GetInt(Name, defaultValue) : defaultValue;

        protected override void Write(int value) => preferences.SetInt(Name, value);
    }

    public sealed class StoredFloatValue(Preferences preferences, string name, float defaultValue) : StoredValue<float>(preferences, name, defaultValue)
    {
        bool warned;

        /// <summary>The stored float; one that is not a finite number (a damaged or hostile file) reads as the default, said once.</summary>
        protected override float Read()
        {
            if (!preferences.HasKey(Name)) return defaultValue;
            float value = preferences.GetFloat(Name, defaultValue);
            if (float.IsFinite(value)) return value;
            if (!warned)
            {
                warned = true;
                Log.Warning($"The preference \"{Name}\" in {preferences.FilePath} is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}, not a finite number; using {defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture)} until it is set again.");
            }
            return defaultValue;
        }

        protected override void Write(float value) => preferences.SetFloat(Name, value);
    }

    public sealed class StoredStringValue(Preferences preferences, string name, string defaultValue) : StoredValue<string>(preferences, name, defaultValue)
    {
        protected override string Read() => preferences.HasKey(Name) ? preferences.GetString(Name, defaultValue) : defaultValue;

        protected override void Write(string value) => preferences.SetString(Name, value);
    }

    /// <summary>A switch kept as an integer: 1 is true, anything else false. An absent key is created with the default on first read.</summary>
    public sealed class StoredBoolValue(Preferences preferences, string name, bool defaultValue) : StoredValue<bool>(preferences, name, defaultValue)
    {
        protected override bool Read()
        {
            if (!preferences.HasKey(Name))
            {
                preferences.SetInt(Name, defaultValue ? 1 : 0);
                return defaultValue;
            }
            return preferences.GetInt(Name, 0) == 1;
        }

        protected override void Write(bool value) => preferences.SetInt(Name, value ? 1 : 0);
    }
}

/// <summary>An amount of money (or another currency) held in one stored integer.</summary>
public sealed class Currency
{
    readonly BasePlayerAccount.StoredIntValue currency;

    public Currency(Preferences preferences, string key, int defaultValue) =>
        currency = new BasePlayerAccount.StoredIntValue(preferences, key, defaultValue);

    public int Value => currency.Value;

    /// <summary>The stored value itself, so that views can follow its changes.</summary>
    public BasePlayerAccount.StoredIntValue StoredCurrencyValue => currency;

    public void SetValue(int newAmount) => currency.Value = newAmount;

    /// <summary>Adds a non-zero amount, saturating at the ends of the integer range; adding 0 writes and raises nothing.</summary>
    public void Add(int amount)
    {
        if (amount != 0) currency.Value = (int)Math.Clamp((long)Value + amount, int.MinValue, int.MaxValue);
    }

    /// <summary>Takes the amount when there is enough; withdrawing 0 succeeds without a write.</summary>
    public bool TryWithdraw(int amount)
    {
        int held = Value;
        if (held < amount) return false;
        if (amount != 0) currency.Value = held - amount;
        return true;
    }
}
