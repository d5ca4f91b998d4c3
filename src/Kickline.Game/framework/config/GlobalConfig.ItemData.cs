namespace Kickline.Game;

/// <summary>
/// An inventory entry: an item id and an amount, with the time of its last dated add (ticks of 100 ns
/// since 0001-01-01; 0 when never dated). Also the pair of id and amount in item lists and settings.
/// </summary>
public sealed class ItemData
{
    public string item = "";
    public int count;
    public long acquireDate;

    public ItemData()
    {
    }

    public ItemData(string item, int count)
    {
        this.item = item;
        this.count = count;
    }

    public ItemData(string item, int count, long date)
    {
        this.item = item;
        this.count = count;
        acquireDate = date;
    }

    public override string ToString() => item + " x " + count;
}
