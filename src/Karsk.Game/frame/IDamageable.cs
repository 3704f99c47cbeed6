namespace Karsk;

/// <summary>Something a rocket or a mine can hurt.</summary>
public interface IDamageable
{
    void SetDamage(int value);
}
