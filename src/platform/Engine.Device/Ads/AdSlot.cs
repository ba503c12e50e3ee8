namespace Engine.Device;

/// <summary>What an advert is loaded for: the slot, who watches, and how it is placed.</summary>
public sealed record AdSlot
{
    /// <summary>The slot's id with the ad platform: decimal digits.</summary>
    public required string SlotId { get; init; }

    public string UserId { get; init; } = "";

    /// <summary>Text handed back with a reward, for the game's server.</summary>
    public string MediaExtra { get; init; } = "";

    public AdOrientation Orientation { get; init; } = AdOrientation.Portrait;

    /// <summary>Whether the mediation tells the winning network of its bid.</summary>
    public bool BidNotify { get; init; }

    /// <summary>For a mediation splash: the app id and slot id of the network it falls back on.</summary>
    public (string AppId, string SlotId)? Baseline { get; init; }
}
