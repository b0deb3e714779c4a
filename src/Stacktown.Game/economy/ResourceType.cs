/*
 * Types of resource; Coins, being zero, is the default value.
 */
namespace Stacktown.Game;

public enum ResourceType
{
    Coins = 0,
    Ore = 1,
}
