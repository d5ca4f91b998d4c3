using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Small helpers on collections (searching rows, walking components, building lists, random picks,
/// sorting by a computed key) and a few on times and weights. Stateless: each member works only on its
/// arguments and the shared random source. Lists returned are new and the caller's, except from
/// <see cref="FillAll{T}"/>, <see cref="Contact{T1,T2}"/> and the <c>SortWith</c> pair, which hand back the list they changed.
/// </summary>
/// <remarks>
/// Walks over a list or an <see cref="IList{T}"/> read the count before every step, so an action that appends
/// is followed onto the new element and one that removes at or before the current index skips the element
/// that slides into its place. Walks over an array are fixed to its length.
/// </remarks>
public static class SystemExten
{
    public delegate int sortDelegateI<T>(T t);

    public delegate float sortDelegateF<T>(T t);

    /// <summary>Answers true for an element that is to be removed.</summary>
    public delegate bool ActionHER<T>(T t);

    internal const string EmptyRandomArrayMessage = "这个随机的数组不应该空的呀!!!";

    // ---------------------------------------------------------------- searching

    public static T? Find<T>(this IList<T> t, Predicate<T> match)
    {
        for (int i = 0; i < t.Count; i++)
            if (match(t[i])) return t[i];
        return default;
    }

    public static T? Find<T>(this T[] t, Predicate<T> match)
    {
        for (int i = 0; i < t.Length; i++)
            if (match(t[i])) return t[i];
        return default;
    }

    public static int FindIndex<T>(this IList<T> t, Predicate<T> match)
    {
        for (int i = 0; i < t.Count; i++)
            if (match(t[i])) return i;
        return -1;
    }

    public static int FindIndex<T>(this T[] t, Predicate<T> match)
    {
        for (int i = 0; i < t.Length; i++)
            if (match(t[i])) return i;
        return -1;
    }

    public static List<T> FindAll<T>(this IList<T> t, Predicate<T> match)
    {
        var result = new List<T>();
        for (int i = 0; i < t.Count; i++)
            if (match(t[i])) result.Add(t[i]);
        return result;
    }

    public static List<T> FindAll<T>(this T[] t, Predicate<T> match)
    {
        var result = new List<T>();
        for (int i = 0; i < t.Length; i++)
            if (match(t[i])) result.Add(t[i]);
        return result;
    }

    public static int IndexOf<T>(this List<T> t, T item)
    {
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < t.Count; i++)
            if (eq.Equals(t[i], item)) return i;
        return -1;
    }

    public static int IndexOf<T>(this T[] t, T item)
    {
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < t.Length; i++)
            if (eq.Equals(t[i], item)) return i;
        return -1;
    }

    // ---------------------------------------------------------------- walking

    public static void HandleEach<T>(this IList<T> t, Action<T> action)
    {
        for (int i = 0; i < t.Count; i++) action(t[i]);
    }

    public static void HandleEach<T>(this List<T> t, Action<T> action)
    {
        for (int i = 0; i < t.Count; i++) action(t[i]);
    }

    public static void HandleEach<T>(this List<T> t, Action<T, int> action)
    {
        for (int i = 0; i < t.Count; i++) action(t[i], i);
    }

    public static void HandleEach<T>(this T[] t, Action<T> action)
    {
        int n = t.Length;
        for (int i = 0; i < n; i++) action(t[i]);
    }

    public static void HandleEach<T>(this T[] t, Action<T, int> action)
    {
        int n = t.Length;
        for (int i = 0; i < n; i++) action(t[i], i);
    }

    /// <summary>
    /// Removes, in one forward walk, each element for which <paramref name="action"/> answers true, offering
    /// every element once; returns how many went. If the action throws, what was removed stays removed.
    /// </summary>
    public static int HandleRemoveEach<T>(this List<T> t, ActionHER<T> action)
    {
        int removed = 0;
        int i = 0;
        while (i < t.Count)
        {
            if (action(t[i]))
            {
                t.RemoveAt(i);
                removed++;
            }
            else
            {
                i++;
            }
        }
        return removed;
    }

    // ---------------------------------------------------------------- building and changing

    /// <summary>Empties the list, then fills it with <paramref name="Count"/> copies of value; returns the same list.</summary>
    public static List<T> FillAll<T>(this List<T> t, int Count, T value)
    {
        t.Clear();
        for (int i = 0; i < Count; i++) t.Add(value);
        return t;
    }

    /// <summary>Appends each element of other that the list does not already hold (so repeats inside other go in once).</summary>
    public static void Merge<T>(this List<T> t, IEnumerable<T> other)
    {
        foreach (var e in other)
            if (!t.Contains(e)) t.Add(e);
    }

    /// <summary>
    /// Appends every element of value cast to T1; returns the same list. An element that is not a T1 raises
    /// <see cref="InvalidCastException"/>, and what was appended before it stays.
    /// </summary>
    public static List<T1> Contact<T1, T2>(this List<T1> t, List<T2> value)
    {
        for (int i = 0; i < value.Count; i++)
        {
            object? e = value[i];
            if (e is T1 cast) t.Add(cast);
            else if (e is null && default(T1) is null) t.Add(default!);
            else throw new InvalidCastException($"Cannot add a {e?.GetType().Name ?? "null"} to a list of {typeof(T1).Name}");
        }
        return t;
    }

    /// <summary>Removes and answers the first element; an empty list is out of range.</summary>
    public static T UnShift<T>(this List<T> t)
    {
        T first = t[0];
        t.RemoveAt(0);
        return first;
    }

    // ---------------------------------------------------------------- picking

    public static T GetLast<T>(this T[] t) => t[t.Length - 1];

    /// <summary>The element at index clamped into the array: past the end gives the last, negative the first.</summary>
    public static T GetAtSafe<T>(this T[] t, int index)
    {
        if (index >= t.Length) return t[t.Length - 1];
        if (index < 0) return t[0];
        return t[index];
    }

    /// <summary>Past the end gives the last element; a negative index gives <paramref name="minusReturn"/>, even for an empty array.</summary>
    public static T GetAtSafe<T>(this T[] t, int index, T minusReturn)
    {
        if (index < 0) return minusReturn;
        if (index >= t.Length) return t[t.Length - 1];
        return t[index];
    }

    public static T GetRandomOne<T>(this List<T> t) => t[SharedRandom.Range(0, t.Count)];

    /// <summary>A uniformly drawn element; for an empty array an error is logged and the default value answered.</summary>
    public static T? GetRandomOne<T>(this T[] t)
    {
        if (t.Length == 0)
        {
            Log.Error(EmptyRandomArrayMessage);
            return default;
        }
        return t[SharedRandom.Range(0, t.Length)];
    }

    /// <summary>
    /// <paramref name="count"/> elements drawn without replacement from the list less one occurrence of each of
    /// <paramref name="filterItems"/>, in the order drawn. Asking for more than remain is out of range.
    /// </summary>
    public static List<T> GetRandom<T>(this List<T> t, int count, List<T>? filterItems = null) =>
        DrawFromPool(new List<T>(t), count, filterItems);

    public static List<T> GetRandom<T>(this T[] t, int count, List<T>? filterItems = null) =>
        DrawFromPool(new List<T>(t), count, filterItems);

    private static List<T> DrawFromPool<T>(List<T> pool, int count, List<T>? filterItems)
    {
        if (filterItems is not null)
            for (int i = 0; i < filterItems.Count; i++) pool.Remove(filterItems[i]);

        var result = new List<T>(Math.Max(count, 0));
        for (int i = 0; i < count; i++)
        {
            int r = SharedRandom.Range(0, pool.Count);
            result.Add(pool[r]);
            pool.RemoveAt(r);
        }
        return result;
    }

    // ---------------------------------------------------------------- sorting

    /// <summary>
    /// Sorts the list in place, largest key first, and returns it. With <paramref name="useDic"/> each key is
    /// computed once up front (n calls), so pass true when the key is costly; otherwise keys are computed on
    /// every comparison. Equal keys come out in no particular order.
    /// </summary>
    public static List<T> SortWith<T>(this List<T> t, sortDelegateI<T> sortFunc, bool useDic = false)
    {
        Span<T> items = CollectionsMarshal.AsSpan(t);
        if (useDic)
        {
            int[] keys = ArrayPool<int>.Shared.Rent(items.Length);
            try
            {
                for (int i = 0; i < items.Length; i++) keys[i] = sortFunc(items[i]);
                keys.AsSpan(0, items.Length).Sort(items, static (a, b) => b.CompareTo(a));
            }
            finally
            {
                ArrayPool<int>.Shared.Return(keys);
            }
        }
        else
        {
            try
            {
                items.Sort(new DescendingByInt<T>(sortFunc));
            }
            catch (InvalidOperationException wrapped) when (wrapped.InnerException is { } keyFailure)
            {
                RethrowKeyFailure(keyFailure);
            }
        }
        return t;
    }

    public static List<T> SortWith<T>(this List<T> t, sortDelegateF<T> sortFunc, bool useDic = false)
    {
        Span<T> items = CollectionsMarshal.AsSpan(t);
        if (useDic)
        {
            float[] keys = ArrayPool<float>.Shared.Rent(items.Length);
            try
            {
                for (int i = 0; i < items.Length; i++) keys[i] = sortFunc(items[i]);
                keys.AsSpan(0, items.Length).Sort(items, static (a, b) => b.CompareTo(a));
            }
            finally
            {
                ArrayPool<float>.Shared.Return(keys);
            }
        }
        else
        {
            try
            {
                items.Sort(new DescendingByFloat<T>(sortFunc));
            }
            catch (InvalidOperationException wrapped) when (wrapped.InnerException is { } keyFailure)
            {
                RethrowKeyFailure(keyFailure);
            }
        }
        return t;
    }

    // The runtime's sort wraps whatever a comparer throws; the only thing ours can throw is the key function's
    // own failure, which reaches the caller as itself (with its stack), as it does when the keys come first.
    [DoesNotReturn]
    private static void RethrowKeyFailure(Exception keyFailure) => ExceptionDispatchInfo.Throw(keyFailure);

    // Struct comparers keep the keyed sort free of closures and boxing.
    private readonly struct DescendingByInt<T>(sortDelegateI<T> key) : IComparer<T>
    {
        public int Compare(T? x, T? y) => key(y!).CompareTo(key(x!));
    }

    private readonly struct DescendingByFloat<T>(sortDelegateF<T> key) : IComparer<T>
    {
        public int Compare(T? x, T? y) => key(y!).CompareTo(key(x!));
    }

    // ---------------------------------------------------------------- without a collection

    /// <summary>Milliseconds since 00:00 on 1 January of the year 1.</summary>
    public static double GetTotalTimeMillSec(this DateTime t) => (double)t.Ticks * 0.0001;

    /// <summary>Seconds since 00:00 on 1 January of the year 1.</summary>
    public static double GetTotalTimeSec(this DateTime t) => (double)t.Ticks * 1e-07;

    /// <summary>
    /// An index drawn with chance proportional to its weight: each index wins exactly wᵢ of the Σw equally
    /// likely draws, so a weight of 0 is never chosen. −1 for an empty array. When every weight is 0 there is
    /// nothing to prefer and the answer is 0. Negative weights count as 0 (with a warning).
    /// </summary>
    public static int GetRandmIndexForWeightArray(int[] array)
    {
        if (array.Length == 0) return -1;
        long total = 0;
        bool negative = false;
        for (int i = 0; i < array.Length; i++)
        {
            if (array[i] < 0) negative = true;
            else total += array[i];
        }
        if (negative) Log.Warning("GetRandmIndexForWeightArray: negative weights count as 0");
        if (total == 0) return 0;

        long r;
        if (total <= int.MaxValue)
        {
            r = SharedRandom.Range(0, (int)total);
        }
        else
        {
            // The shared source draws ints; past that range fall back to a scaled float draw.
            Log.Warning("GetRandmIndexForWeightArray: weights add up past the int range; the draw is approximate");
            r = Math.Min((long)(SharedRandom.Value * (double)total), total - 1);
        }
        return IndexForDraw(array, r);
    }

    /// <summary>The index whose share of [0, Σw) holds r: the first whose running sum passes r.</summary>
    internal static int IndexForDraw(int[] weights, long r)
    {
        long sum = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            if (weights[i] > 0) sum += weights[i];
            if (sum > r) return i;
        }
        return weights.Length == 0 ? -1 : 0;
    }

    /// <summary>An index drawn with chance proportional to its float weight; −1 for an empty array.</summary>
    public static int GetRandmIndexAsWeightArray(float[] array) => PickByFloatWeight(array);

    public static int GetRandmIndexAsWeightArray(List<float> array) => PickByFloatWeight(CollectionsMarshal.AsSpan(array));

    private static int PickByFloatWeight(ReadOnlySpan<float> weights)
    {
        float total = 0f;
        for (int i = 0; i < weights.Length; i++) total += weights[i];
        float r = SharedRandom.Range(0f, total);
        float sum = 0f;
        for (int i = 0; i < weights.Length; i++)
        {
            sum += weights[i];
            if (r <= sum) return i;
        }
        return WeightWalkFellThrough(weights.Length);
    }

    // The walk re-adds the same floats in the same order, so it always ends on or before the total; only
    // weights that are negative or not numbers get here with something to pick from.
    private static int WeightWalkFellThrough(int count)
    {
        if (count == 0) return -1;
        Log.Warning("GetRandmIndexAsWeightArray: weights must be non-negative numbers; picking index 0");
        return 0;
    }

    /// <summary>One more than the highest index whose threshold is at most v; 0 when none is.</summary>
    public static int GetReachedIndexAtMin2MaxArray(int[] array, int v)
    {
        for (int i = array.Length - 1; i >= 0; i--)
            if (array[i] <= v) return i + 1;
        return 0;
    }

    /// <summary>Whole minutes and seconds as "mm:ss" (minutes not capped; a negative time keeps its signs: −5 gives "00:-05").</summary>
    public static string ToTimeFormat(float time)
    {
        int n = (int)time;
        int minutes = n / 60;
        int seconds = n - minutes * 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, seconds);
    }
}
