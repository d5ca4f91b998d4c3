using System.Text.Json.Serialization;

namespace Kickline.Game;

public sealed partial class DataManager
{
    /// <summary>A record saved as daily: the record and the local time it was made.</summary>
    public sealed class DailyData<T>
    {
        /// <summary>Local date and time of the wrapping, in ticks of 100 ns since 0001-01-01.</summary>
        public long date;

        public T? data;

        public DailyData(T data)
        {
            this.data = data;
            date = LocalNow().Ticks;
        }

        // Reading a stored wrapper must keep its stamp, not take a new one.
        [JsonConstructor]
        private DailyData()
        {
        }
    }
}
