using System.Text.Json.Serialization;
using Gobbla.Platform;

namespace Gobbla;

/// <summary>An enumeration value kept as a save record; every write raises the change and saves.</summary>
public sealed class StoredEnumValue<T> where T : struct, Enum
{
    readonly SaveStore saves;
    readonly string key;
    T value;

    public StoredEnumValue(SaveStore saves, string key, T defaultValue)
    {
        this.saves = saves;
        this.key = key;
        value = saves.Load(key, defaultValue, SavedRecordChecks.CheckEnum);
    }

    public GameEvent<T> OnValueChanged { get; } = new();

    public T Value
    {
        get => value;
        set
        {
            this.value = value;
            OnValueChanged.Raise(value);
            saves.Save(key, value);
        }
    }
}

/// <summary>A list of enumeration values kept as a save record; every change raises and saves.</summary>
public sealed class StoredEnumValues<T> where T : struct, Enum
{
    readonly SaveStore saves;
    readonly string key;
    readonly List<T> values;

    public StoredEnumValues(SaveStore saves, string key, T defaultValue)
    {
        this.saves = saves;
        this.key = key;
        values = saves.Load<List<T>?>(key, null, SavedRecordChecks.CheckEnums) ?? new List<T> { defaultValue };
    }

    public GameEvent<List<T>> OnValueChanged { get; } = new();

    public IReadOnlyList<T> Values => values;

    public bool Contains(T item) => values.Contains(item);

    public void Add(T item)
    {
        values.Add(item);
        Changed();
    }

    public void TryAddUnique(T item)
    {
        if (!values.Contains(item)) Add(item);
    }

    /// <summary>Removes the first equal item; saves even when there was none.</summary>
    public void Remove(T item)
    {
        values.Remove(item);
        Changed();
    }

    public void Clear()
    {
        values.Clear();
        Changed();
    }

    void Changed()
    {
        OnValueChanged.Raise(values);
        saves.Save(key, values);
    }
}

/// <summary>A level of one item (an upgrade, a skin), kept in save records.</summary>
public sealed class SavedItemLevel
{
    [JsonInclude] internal string id = "";
    [JsonInclude] internal int level;

    public SavedItemLevel() { }

    public SavedItemLevel(string id) => this.id = id;

    public SavedItemLevel(string id, int level)
    {
        this.id = id;
        this.level = level;
    }

    [JsonIgnore] public string ID => id;

    [JsonIgnore] public int Level => level;

    /// <summary>The level as shown to the player, counting from 1.</summary>
    [JsonIgnore] public int LevelUI => level + 1;

    public void SetID(string newId) => id = newId;

    public void SetLevel(int newLevel) => level = newLevel;

    public void IncreaseLevel() => level++;
}

/// <summary>A list of item levels kept as a save record.</summary>
public sealed class StoredItemLevelValues
{
    readonly SaveStore saves;
    readonly string key;
    readonly List<SavedItemLevel> values;

    public StoredItemLevelValues(SaveStore saves, string key, List<SavedItemLevel>? defaultValues = null)
    {
        this.saves = saves;
        this.key = key;
        values = saves.Load<List<SavedItemLevel>?>(key, null, SavedRecordChecks.CheckItemLevels) ?? defaultValues ?? new List<SavedItemLevel>();
    }

    public StoredItemLevelValues(SaveStore saves, string key, string[] itemIds)
        : this(saves, key, itemIds.Select(id => new SavedItemLevel(id, 0)).ToList())
    {
    }

    public GameEvent<List<SavedItemLevel>> OnValueChanged { get; } = new();

    public IReadOnlyList<SavedItemLevel> Values => values;

    public bool Contains(SavedItemLevel item) => values.Contains(item);

    /// <summary>Appends the item when it is not held already, and saves only then.</summary>
    public void Add(SavedItemLevel item)
    {
        if (values.Contains(item)) return;
        values.Add(item);
        Save();
    }

    /// <summary>Appends each item that is not held, then saves once.</summary>
    public void Add(SavedItemLevel[] items)
    {
        foreach (var item in items)
            if (!values.Contains(item)) values.Add(item);
        Save();
    }

    public void Add(string[]? itemIds)
    {
        if (itemIds == null) return;
        Add(itemIds.Select(id => new SavedItemLevel(id, 0)).ToArray());
    }

    public void Remove(SavedItemLevel item)
    {
        values.Remove(item);
        Save();
    }

    public SavedItemLevel? RemoveByID(string id)
    {
        var item = values.FirstOrDefault(v => v.ID == id);
        if (item == null) return null;
        values.Remove(item);
        Save();
        return item;
    }

    public void Clear()
    {
        values.Clear();
        Save();
    }

    public void Save()
    {
        OnValueChanged.Raise(values);
        saves.Save(key, values);
    }
}
