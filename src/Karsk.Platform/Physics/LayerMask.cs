namespace Karsk.Platform;

/// <summary>A set of physics layers (bit n = layer n).</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask None = new(0);

    public static readonly LayerMask All = new(-1);

    public static LayerMask FromLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        return new LayerMask(1 << layer);
    }

    public static LayerMask FromLayers(params ReadOnlySpan<int> layers)
    {
        int value = 0;
        foreach (int layer in layers) value |= FromLayer(layer).Value;
        return new LayerMask(value);
    }

    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    public bool IsEmpty => Value == 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public override string ToString() => $"0x{Value:X8}";
}
