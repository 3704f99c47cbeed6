/*
 * An immutable set held in one int: changes return a new mask. Methods that build from layer
 * numbers go through Bit, which throws outside 0..31, whereas Contains answers false there; the
 * constructor and operators take the bits as given.
 */
namespace Karsk.Platform;

/// <summary>A set of physics layers (bit n = layer n), used to filter ray casts and to recognise contacts.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    /// <summary>The bits as stored in settings data.</summary>
    public int Value { get; }

    public static LayerMask None => default;

    /// <summary>
    /// -1 has all 32 bits set, the sign bit (layer 31) included.
    /// </summary>
    public static LayerMask Everything => new(-1);

    /// <summary>The mask that holds exactly <paramref name="layer"/>.</summary>
    public static LayerMask FromLayer(int layer) => new(Bit(layer));

    /// <summary>
    /// No layers gives the empty mask, and repeats change nothing.
    /// </summary>
    public static LayerMask FromLayers(params ReadOnlySpan<int> layers)
    {
        int value = 0;
        for (int i = 0; i < layers.Length; i++) value |= Bit(layers[i]);
        return new LayerMask(value);
    }

    public bool IsEmpty => Value == 0;

    /// <summary>
    /// The range test must come first, since a shift uses only the low five bits of its count:
    /// layer 32 would test layer 0. The result for layer 31 is negative, hence != 0 and not &gt; 0.
    /// </summary>
    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => new(Value | Bit(layer));

    /// <summary>
    /// Clears one bit: 0b1101 without layer 2 is 0b1001.
    /// </summary>
    public LayerMask Without(int layer) => new(Value & ~Bit(layer));

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => Value;

    public override string ToString() => $"0x{Value:X8}";

    private static int Bit(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
        return 1 << layer;
    }
}
