namespace Stacktown.Game;

/// <summary>The storage's menu: its level, the capacity the next level adds and the buy button with the price.</summary>
public sealed class StorageUpgradeMenuUi : OneButtonMenu
{
    /// <summary>The bound storage, none while closed.</summary>
    public Storage? storage => Bound as Storage;
}
