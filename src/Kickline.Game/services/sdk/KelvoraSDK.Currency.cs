using System.Globalization;

namespace Kickline.Game;

// The facade's virtual-currency analytics. The game sends none of them; they are here for the screens
// that will trade in a currency.
public sealed partial class KelvoraSDK
{
    public void EarnVirtualCurrencyRecord(string currency_name, int value, string pos) =>
        TrackEvent("earn_virtual_currency",
            "virtual_currency_name," + currency_name + "_" + pos + ",value," + value.ToString(CultureInfo.InvariantCulture));

    public void SpendVirtualCurrencyRecord(string currency_name, int value, string pos) =>
        TrackEvent("spend_virtual_currency",
            "virtual_currency_name," + currency_name + ",item_name," + pos + ",value," + value.ToString(CultureInfo.InvariantCulture));
}
