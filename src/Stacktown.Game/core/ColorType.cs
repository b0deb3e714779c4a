/*
 * Names the palettes; ColorManager uses these values as dictionary keys.
 */
namespace Stacktown.Game;

public enum ColorType
{
    UI = 0,
    Coin = 1,
    Ore = 2,
    AI = 3,
}
