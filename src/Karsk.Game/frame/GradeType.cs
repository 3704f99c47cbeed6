/*
 * Tells an upgrade from a downgrade; an unset value reads as Upgrade.
 */
namespace Karsk;

public enum GradeType
{
    Upgrade = 0,
    Downgrade = 1,
}
