namespace Karsk.Platform;

/// <summary>One setting handed to the store's writer: its value as it was when handed over, or its deletion.</summary>
internal readonly struct StoreChange
{
    public StoreChange(string key, bool deleted, StoredValue value)
    {
        Key = key;
        Deleted = deleted;
        Value = value;
    }

    public string Key { get; }

    public bool Deleted { get; }

    public StoredValue Value { get; }
}
