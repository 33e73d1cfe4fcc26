namespace Gritwheel.Game.Data;

/// <summary>
/// What a garage shelf needs of a table row: the motorbike and the weapon rows are bought, upgraded and
/// chosen the same way, so one shelf serves both.
/// </summary>
public interface IGarageRow
{
    uint GarageId { get; }
    /// <summary>Gems to buy it.</summary>
    int GemPrice { get; }
    /// <summary>Videos to watch to get it free.</summary>
    int AdPrice { get; }
    /// <summary>How many times it can be upgraded; the top level is one more.</summary>
    int UpgradeTimes { get; }
    /// <summary>Coins for the next upgrade from its saved level.</summary>
    int GetUpgradePrice();
}
