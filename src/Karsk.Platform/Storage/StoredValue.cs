namespace Karsk.Platform;

/// <summary>One cached setting: either an integer or a string, never both.</summary>
internal readonly struct StoredValue
{
    public StoredValue(int value)
    {
        IsText = false;
        Int = value;
        Text = null;
    }

    public StoredValue(string value)
    {
        IsText = true;
        Int = 0;
        Text = value;
    }

    public bool IsText { get; }

    public int Int { get; }

    public string? Text { get; }
}
