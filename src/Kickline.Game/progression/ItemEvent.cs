using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Inventory events that the interface hears.</summary>
public enum UIEventEnum
{
    /// <summary>(ItemData of the id and the amount just added): an add that asked for the award panel.</summary>
    PlayerItemAward = 0,

    /// <summary>(item id, signed amount: + added, − reduced): every add or reduce of a stored id.</summary>
    PlayerItemChange = 1,
}

/// <summary>Inventory events for the rest of the game.</summary>
public enum ItemEvent
{
    /// <summary>Never raised.</summary>
    ItemAdd = 0,

    /// <summary>Never raised.</summary>
    ItemSubstract = 1,

    /// <summary>(item id, new count): a count was set outright.</summary>
    ItemChange = 2,

    /// <summary>(item id, amount): an id beginning with '[' was added; such ids are never stored.</summary>
    SeptialItemAdd = 3,

    /// <summary>No arguments: a treasure box was opened.</summary>
    TreasureOpen = 4,
}

/// <summary>Why items were granted.</summary>
public enum ItemEarnType
{
    Init = 0,
}

/// <summary>The item ids that code names.</summary>
public static class ItemKey
{
    /// <summary>The stars earned in levels.</summary>
    public const string Star = "star";

    public const string Video = "video";
}

/// <summary>An item with its price.</summary>
public sealed class ItemDataExten
{
    public ItemData item;
    public ItemData price;

    public ItemDataExten(string itemId, int count, int priceCount, string priceId)
    {
        item = new ItemData(itemId, count);
        price = new ItemData(priceId, priceCount);
    }
}

/// <summary>An item id and an amount set on a layout.</summary>
public sealed class ItemCount : Component
{
    public string id = string.Empty;
    public int count;
}
