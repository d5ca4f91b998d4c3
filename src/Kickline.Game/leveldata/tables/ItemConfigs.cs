using System.Text.Json.Serialization;

namespace Kickline.Game;

/// <summary>The item table: hairs, shoes, balls, ball trails and the dress-up menu entries.</summary>
[ClassName("ItemConfigs")]
[JsonConverter(typeof(DataObjectJsonConverterFactory))]
public sealed class ItemConfigs : DataObjectBase<ItemConfigsData>
{
    /// <summary>A hair in one colour: exten1 = style id, colour id.</summary>
    public const int TypeHair = 100;

    public const int TypeShoe = 102;
    public const int TypeBall = 103;
    public const int TypeBallTrail = 104;

    /// <summary>A hair style entry of the dress-up screen: exten1[0] = style id, exten2 = the races that may wear it.</summary>
    public const int TypeHairStyle = -1;

    /// <summary>A hair colour entry of the dress-up screen: exten1[0] = colour id.</summary>
    public const int TypeHairColor = -2;

    public string SheetName = "";
    public string WorksheetName = "";

    private Dictionary<string, ItemConfigsData>? _id;

    public Dictionary<string, ItemConfigsData> id => _id ??= TableMaps.Build<string, ItemConfigsData>(dataArray, r => r.id, nameof(ItemConfigs));

    /// <summary>The row of an item id (from a save or the network), or none with an error line.</summary>
    public ItemConfigsData? GetById(string? itemId) => TableMaps.Lookup(id, itemId, nameof(ItemConfigs));
}

public sealed class ItemConfigsData
{
    [JsonInclude] private string _id = "";
    [JsonInclude] private string _itemname = "";
    [JsonInclude] private string _itemicon = "";
    [JsonInclude] private int _itemtype;
    [JsonInclude] private string _uishowprefab = "";
    [JsonInclude] private string[] _exten1 = Array.Empty<string>();
    [JsonInclude] private string[] _exten2 = Array.Empty<string>();

    /// <summary>Item id; the inventory counts items by it.</summary>
    [JsonIgnore] public string id { get => _id; set => _id = value; }

    [JsonIgnore] public string itemName { get => _itemname; set => _itemname = value; }

    [JsonIgnore] public string itemIcon { get => _itemicon; set => _itemicon = value; }

    /// <summary>100 hair, 102 shoes, 103 ball, 104 ball trail, -1 hair style entry, -2 hair colour entry.</summary>
    [JsonIgnore] public int itemType { get => _itemtype; set => _itemtype = value; }

    /// <summary>Layout shown when the item is won from a treasure box.</summary>
    [JsonIgnore] public string uiShowPrefab { get => _uishowprefab; set => _uishowprefab = value; }

    [JsonIgnore] public string[] exten1 { get => _exten1; set => _exten1 = value; }

    [JsonIgnore] public string[] exten2 { get => _exten2; set => _exten2 = value; }
}
