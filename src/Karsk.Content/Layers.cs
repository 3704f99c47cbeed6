namespace Karsk.Content;

/// <summary>
/// The game's physics layers. Settings name them in their masks (<c>"MaskGround": ["Ground"]</c>); a plain layer
/// number 0..31 is accepted too. Layers 0..7 are left to general use.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Grass and fences: driven through by tanks.</summary>
    public const int Prop = 1;

    /// <summary>Mines: set off by the player's tank alone.</summary>
    public const int Mine = 2;
    public const int Ground = 8;
    public const int Obstacle = 9;
    public const int Booster = 10;
    public const int Enemy = 11;
    public const int Player = 12;

    private static readonly (string Name, int Layer)[] Named =
    [
        (nameof(Default), Default),
        (nameof(Prop), Prop),
        (nameof(Mine), Mine),
        (nameof(Ground), Ground),
        (nameof(Obstacle), Obstacle),
        (nameof(Booster), Booster),
        (nameof(Enemy), Enemy),
        (nameof(Player), Player),
    ];

    /// <summary>The names a settings file may use, in layer order.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var (name, _) in Named) yield return name;
        }
    }

    /// <summary>The layer of a name (exact spelling).</summary>
    public static bool TryGetLayer(string name, out int layer)
    {
        foreach (var (n, l) in Named)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                layer = l;
                return true;
            }
        }
        layer = -1;
        return false;
    }

    /// <summary>The name of a layer, or its number as text when it has none.</summary>
    public static string NameOf(int layer)
    {
        foreach (var (n, l) in Named)
        {
            if (l == layer) return n;
        }
        return layer.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
