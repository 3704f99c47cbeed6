namespace Karsk.Platform;

/// <summary>
/// The player's "reduce motion" choice, kept in the store under <see cref="Key"/> (1 on, 0 or missing off): with it
/// on, the screen does not shake and nothing flashes.
/// </summary>
public static class ReduceMotion
{
    public const string Key = "ReduceMotion";

    public static bool IsOn(App app) => app.Store.GetInt(Key) != 0;

    public static void Set(App app, bool on) => app.Store.SetInt(Key, on ? 1 : 0);
}
