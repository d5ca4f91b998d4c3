/*
 * Checks the SystemExten helpers for searching, walking, changing, drawing from and sorting
 * collections, along with its date, weight, threshold and time-format functions. xUnit builds a
 * new instance for each test case, so the constructor and Dispose bracket a case with a reset of
 * the static Log and let it collect its own messages in _log. Random helpers draw from the static
 * SharedRandom, so the tests that count draws or compare sequences seed it first. Many cases run
 * the same input through the List<T>, array and IList<T> forms, because these are separate
 * overloads that have to agree.
 */
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Game.Tests.framework;

public class SystemExtenTests : IDisposable
{
    /// <summary>
    /// Messages logged since the constructor ran, in order. Tests use it both ways: to find an
    /// expected warning or error, and to show that an ordinary edge case stayed silent.
    /// </summary>
    private readonly List<(string Message, LogType Type)> _log = new();

    public SystemExtenTests()
    {
        // The reset goes before the subscription, so the handler is added to a log that is already
        // clean and is not exposed to whatever the reset clears.
        Log.ResetForTests();
        Log.MessageReceived += (m, _, t) => _log.Add((m, t));
    }

    public void Dispose() => Log.ResetForTests();

    /// <summary>
    /// Has no Equals of its own, so two rows with equal fields are still different elements. The
    /// IndexOf case that expects -1 depends on that.
    /// </summary>
    private sealed class Row
    {
        public int id;
        public string name = "";
        public override string ToString() => $"{id}:{name}";
    }

    // ---------------------------------------------------------------- searching, and which overload a caller gets

    [Fact]
    public void SearchingWorksOnListsArraysAndListInterfaces()
    {
        // Two rows share the name "b", which separates the first match (rows[1]) from the full set
        // of matches (rows[1] and rows[2]).
        var rows = new List<Row> { new() { id = 1, name = "a" }, new() { id = 2, name = "b" }, new() { id = 3, name = "b" } };
        Row[] array = rows.ToArray();
        IList<Row> asInterface = rows;

        // Both call forms must compile for a List<T> and for T[] without ambiguity.
        Assert.Same(rows[1], SystemExten.Find(rows, r => r.name == "b"));
        // System.Array's own Find is static and takes the array as an argument, so this
        // one-argument instance form can bind only to the extension.
        Assert.Same(rows[1], array.Find(r => r.name == "b"));
        Assert.Same(rows[1], asInterface.Find(r => r.name == "b"));
        Assert.Same(rows[1], SystemExten.Find(array, r => r.name == "b"));

        // List<T> has its own FindIndex, and an instance call would prefer it to an extension. The
        // static form is what puts the SystemExten version under test; the same goes for Find,
        // FindAll and IndexOf on rows.
        Assert.Equal(1, SystemExten.FindIndex(rows, r => r.name == "b"));
        Assert.Equal(1, array.FindIndex(r => r.name == "b"));
        Assert.Equal(1, asInterface.FindIndex(r => r.name == "b"));

        Assert.Equal(new[] { rows[1], rows[2] }, SystemExten.FindAll(rows, r => r.name == "b"));
        Assert.Equal(new[] { rows[1], rows[2] }, array.FindAll(r => r.name == "b"));
        Assert.Equal(new[] { rows[1], rows[2] }, asInterface.FindAll(r => r.name == "b"));

        Assert.Equal(2, SystemExten.IndexOf(rows, rows[2]));
        Assert.Equal(2, array.IndexOf(rows[2]));
        Assert.Equal(-1, array.IndexOf(new Row { id = 1, name = "a" })); // rows compare by identity
    }

    [Fact]
    public void SearchingFindsNothingInEmptyOrUnmatchedCollections()
    {
        var empty = new List<int>();
        int[] emptyArray = Array.Empty<int>();
        // The null stands before "y", so a search that called a method on each element would break
        // before reaching the last one.
        string[] words = { "x", null!, "y" };

        // A miss answers the default of the element type: 0 for int, null for string. With value
        // types a caller can't tell that from a stored 0, whereas FindIndex answers -1.
        Assert.Equal(0, SystemExten.Find(empty, _ => true));
        Assert.Equal(0, emptyArray.Find(_ => true));
        Assert.Null(words.Find(w => w == "z"));
        Assert.Equal(-1, SystemExten.FindIndex(empty, _ => true));
        Assert.Equal(-1, emptyArray.FindIndex(_ => true));
        Assert.Empty(SystemExten.FindAll(empty, _ => true));
        Assert.Empty(emptyArray.FindAll(_ => true));
        Assert.Equal(-1, SystemExten.IndexOf(empty, 3));
        Assert.Equal(-1, emptyArray.IndexOf(3));
        // An absent element matches only an absent element; strings compare by value.
        Assert.Equal(1, words.IndexOf(null!));
        // Builds a string object distinct from the literal "y", so a comparison by reference would
        // miss it.
        Assert.Equal(2, words.IndexOf(new string('y', 1)));
    }

    // ---------------------------------------------------------------- walking

    [Fact]
    public void ListWalksFollowTheLiveCount()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        var seen = new List<int>();
        // The walk goes by index. Index 0 gives 1; index 1 gives 2, whose removal leaves {1, 3,
        // 4}; index 2 then gives 4. A foreach over the list would throw on the change instead.
        list.HandleEach(x => { seen.Add(x); if (x == 2) list.Remove(2); });
        Assert.Equal(new[] { 1, 2, 4 }, seen); // 3 slid into the removed slot and was passed over

        var growing = new List<int> { 1, 2 };
        seen.Clear();
        // Added elements are visited too: 1 adds 10 and 2 adds 20. The x < 10 condition is what
        // ends the walk, since 10 and 20 add nothing and the index catches up with the count.
        growing.HandleEach(x => { seen.Add(x); if (x < 10) growing.Add(x * 10); });
        Assert.Equal(new[] { 1, 2, 10, 20 }, seen);

        // The static type picks the overload, so the same removal is repeated through IList<int>
        // to hold that version to the same rule.
        IList<int> viaInterface = new List<int> { 1, 2, 3, 4 };
        seen.Clear();
        viaInterface.HandleEach(x => { seen.Add(x); if (x == 2) viaInterface.Remove(2); });
        Assert.Equal(new[] { 1, 2, 4 }, seen);

        var indexed = new List<string> { "a", "b", "c" };
        var pairs = new List<string>();
        // The two-argument form passes the element first and its zero-based index second.
        indexed.HandleEach((s, i) => pairs.Add(s + i));
        Assert.Equal(new[] { "a0", "b1", "c2" }, pairs);
    }

    [Fact]
    public void ArrayWalksVisitEveryElementInOrder()
    {
        int[] array = { 5, 6, 7 };
        var seen = new List<int>();
        array.HandleEach(x => seen.Add(x));
        Assert.Equal(new[] { 5, 6, 7 }, seen);

        var pairs = new List<(int, int)>();
        array.HandleEach((x, i) => pairs.Add((x, i)));
        Assert.Equal(new[] { (5, 0), (6, 1), (7, 2) }, pairs);
    }

    [Fact]
    public void HandleRemoveEachRemovesMatchesOfferingEachOnce()
    {
        var list = new List<int> { 1, 2, 2, 3 };
        var offered = new List<int>();
        // The action's result decides: true removes the element, false keeps it. The neighbouring
        // 2s matter, because a walk that stepped on after a removal would pass over the second
        // one, as HandleEach does.
        int removed = list.HandleRemoveEach(x => { offered.Add(x); return x == 2; });
        Assert.Equal(2, removed);
        Assert.Equal(new[] { 1, 3 }, list);
        Assert.Equal(new[] { 1, 2, 2, 3 }, offered);

        Assert.Equal(0, new List<int>().HandleRemoveEach(_ => true));
    }

    [Fact]
    public void HandleRemoveEachKeepsWhatItRemovedWhenTheActionThrows()
    {
        // Traced: 2 is removed, 1 kept, 4 removed, then 3 throws. The list keeps 1, the failing 3
        // itself and 6, which is even but was not yet offered. Earlier removals are not undone,
        // and no gaps are left behind.
        var list = new List<int> { 2, 1, 4, 3, 6 };
        var ex = Assert.Throws<InvalidOperationException>(() =>
            list.HandleRemoveEach(x => x == 3 ? throw new InvalidOperationException("bad row") : x % 2 == 0));
        Assert.Equal("bad row", ex.Message);
        Assert.Equal(new[] { 1, 3, 6 }, list);
    }

    // ---------------------------------------------------------------- building and changing

    [Theory]
    [InlineData(3, new[] { 7, 7, 7 })]
    [InlineData(0, new int[0])]
    [InlineData(-1, new int[0])]
    public void FillAllReplacesTheContents(int count, int[] expected)
    {
        // Starts with two elements, so a version that appended or only overwrote would not give
        // {7, 7, 7} for 3 or an empty list for 0. A negative count behaves like 0.
        var list = new List<int> { 1, 2 };
        Assert.Same(list, list.FillAll(count, 7));
        Assert.Equal(expected, list);
    }

    [Fact]
    public void MergeAppendsOnlyWhatIsMissing()
    {
        var list = new List<string> { "b" };
        // Presence is checked against the list as it grows: the first "a" is added, "b" is already
        // there, and the second "a" now finds the first. Existing elements keep their places.
        list.Merge(new[] { "a", "b", "a" });
        Assert.Equal(new[] { "b", "a" }, list);

        var withNull = new List<string?> { null };
        withNull.Merge(new string?[] { null, "c" });
        Assert.Equal(new[] { null, "c" }, withNull);
    }

    [Fact]
    public void ContactAppendsCastElementsAndStopsAtTheFirstThatIsNot()
    {
        // A list of a wider type can take elements of a narrower one, and the same instance comes
        // back so that calls can be chained.
        var objects = new List<object> { 1 };
        Assert.Same(objects, objects.Contact(new List<string> { "a", "b" }));
        Assert.Equal(new object[] { 1, "a", "b" }, objects);

        var strings = new List<string> { "x" };
        // Elements are cast and appended one at a time without rollback: "y" is in before 5 fails,
        // and "z" is not reached. A caller that catches the exception has a partly extended list.
        Assert.Throws<InvalidCastException>(() => strings.Contact(new List<object> { "y", 5, "z" }));
        Assert.Equal(new[] { "x", "y" }, strings);

        var ints = new List<int>();
        // A null can't become an int, and this must surface as InvalidCastException like a wrong
        // type does, although a plain unboxing cast of null throws NullReferenceException.
        Assert.Throws<InvalidCastException>(() => ints.Contact(new List<object?> { 3, null }));
        Assert.Equal(new[] { 3 }, ints);

        var nullable = new List<string?>();
        nullable.Contact(new List<object?> { null });
        Assert.Equal(new string?[] { null }, nullable);
    }

    [Fact]
    public void UnShiftTakesTheFirstElement()
    {
        var list = new List<int> { 4, 5 };
        // Returns the first element and also removes it, so the rest move down one place. The
        // third call meets an empty list and throws, with no default answered.
        Assert.Equal(4, list.UnShift());
        Assert.Equal(new[] { 5 }, list);
        Assert.Equal(5, list.UnShift());
        Assert.Throws<ArgumentOutOfRangeException>(() => list.UnShift());
    }

    // ---------------------------------------------------------------- picking

    [Theory]
    [InlineData(5, "c")]
    [InlineData(3, "c")]
    [InlineData(2, "c")]
    [InlineData(1, "b")]
    [InlineData(0, "a")]
    [InlineData(-1, "a")]
    [InlineData(int.MinValue, "a")]
    public void GetAtSafeClampsTheIndex(int index, string expected)
    {
        // The index is held to 0..2 here: 5 gives index 2 and -1 gives index 0. int.MinValue has
        // no positive counterpart in int, so it would expose a clamp that negates its argument.
        Assert.Equal(expected, new[] { "a", "b", "c" }.GetAtSafe(index));
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c" }, 5, "c")]
    [InlineData(new[] { "a", "b", "c" }, 1, "b")]
    [InlineData(new[] { "a", "b", "c" }, -1, "none")]
    [InlineData(new string[0], -1, "none")]
    public void GetAtSafeWithMinusReturnAnswersItForNegativeIndices(string[] array, int index, string expected)
    {
        // Only a negative index yields the fallback; one past the end is still clamped, so 5 gives
        // "c". With -1 the fallback comes back even for an empty array, so no element may be read
        // first.
        Assert.Equal(expected, array.GetAtSafe(index, "none"));
    }

    [Fact]
    public void PickingFromAnEmptyCollectionIsOutOfRange()
    {
        var empty = Array.Empty<string>();
        // Clamping can't produce a valid index when there are no elements, so the access itself
        // fails. Arrays raise IndexOutOfRangeException, while the List<T> case below raises
        // ArgumentOutOfRangeException.
        Assert.Throws<IndexOutOfRangeException>(() => empty.GetLast());
        Assert.Throws<IndexOutOfRangeException>(() => empty.GetAtSafe(0));
        Assert.Throws<IndexOutOfRangeException>(() => empty.GetAtSafe(-1));
        Assert.Throws<IndexOutOfRangeException>(() => empty.GetAtSafe(2, "none"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<string>().GetRandomOne());
        Assert.Equal("c", new[] { "a", "b", "c" }.GetLast());
    }

    [Fact]
    public void GetRandomOneOfAnEmptyArrayLogsAndAnswersTheDefault()
    {
        // The array form logs an error and returns the default, where the List<T> form throws on
        // empty input. These two calls account for the two log entries, and the message is matched
        // in full, so its wording may not change unnoticed.
        Assert.Null(Array.Empty<string>().GetRandomOne());
        Assert.Equal(0, Array.Empty<int>().GetRandomOne());
        Assert.Equal(2, _log.Count(e => e.Type == LogType.Error && e.Message == "这个随机的数组不应该空的呀!!!"));
    }

    [Fact]
    public void GetRandomOneDrawsEveryElementUniformly()
    {
        SharedRandom.Seed(11);
        var list = new List<string> { "a", "b", "c" };
        string[] array = { "a", "b", "c" };
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        // Two draws a round make 6000, so each letter is expected 2000 times. The margin of 200 is
        // more than five standard deviations (about 37), and the seed makes the outcome
        // repeatable.
        for (int i = 0; i < 3000; i++)
        {
            counts[list.GetRandomOne()]++;
            counts[array.GetRandomOne()!]++;
        }
        Assert.All(counts.Values, c => Assert.InRange(c, 1800, 2200));
    }

    [Fact]
    public void GetRandomDrawsWithoutReplacementFromTheFilteredPool()
    {
        var source = new List<string> { "a", "b", "c" };
        var orders = new HashSet<string>();
        // With "b" filtered out, picking two takes the whole pool of "a" and "c", so only the
        // order can vary. Forty seeds are enough for a fair draw to show both "ac" and "ca".
        for (int seed = 0; seed < 40; seed++)
        {
            SharedRandom.Seed(seed);
            var picked = source.GetRandom(2, new List<string> { "b" });
            Assert.Equal(new[] { "a", "c" }, picked.OrderBy(s => s));
            orders.Add(string.Concat(picked));
            var fromArray = source.ToArray().GetRandom(2, new List<string> { "b" });
            Assert.Equal(new[] { "a", "c" }, fromArray.OrderBy(s => s));
        }
        Assert.Equal(new HashSet<string> { "ac", "ca" }, orders);
        // The filter and the draws have to work on a pool of their own: the caller's list still
        // holds all three.
        Assert.Equal(new[] { "a", "b", "c" }, source);
    }

    [Fact]
    public void GetRandomEdges()
    {
        var source = new List<string> { "a", "b", "c" };
        Assert.Empty(source.GetRandom(0));
        // A negative count counts as zero, and a null filter is accepted.
        Assert.Empty(source.GetRandom(-2, null));
        // The filter shrinks the pool to two before the count is checked, so asking for three is
        // out of range although the source has three.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.GetRandom(3, new List<string> { "b" }));
        Assert.Equal(3, source.GetRandom(3).Distinct().Count());

        // The filter removes one occurrence per entry, and ignores what the pool does not hold.
        var repeated = new[] { "a", "a", "b" };
        SharedRandom.Seed(3);
        var two = repeated.GetRandom(2, new List<string> { "a", "z" });
        Assert.Equal(new[] { "a", "b" }, two.OrderBy(s => s));
    }

    [Fact]
    public void GetRandomIsRepeatableUnderTheSameSeed()
    {
        var source = Enumerable.Range(0, 20).ToList();
        SharedRandom.Seed(99);
        var first = source.GetRandom(10);
        // Drawing advances the shared generator, so without this second seeding the next call
        // would continue the sequence and pick differently.
        SharedRandom.Seed(99);
        Assert.Equal(first, source.GetRandom(10));
    }

    // ---------------------------------------------------------------- sorting

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SortWithPutsTheLargestKeyFirst(bool useDic)
    {
        var rows = new List<Row> { new() { id = 3 }, new() { id = 9 }, new() { id = 5 } };
        Assert.Same(rows, rows.SortWith(r => r.id, useDic));
        Assert.Equal(new[] { 9, 5, 3 }, rows.Select(r => r.id));

        // Halved, these keys differ by less than 1 (0.45, 0.25, 0.15), so a comparison that cut
        // the difference down to an int would treat them as equal.
        var floats = new List<float> { 0.3f, -1f, 0.9f, 0.5f };
        floats.SortWith(f => f * 0.5f, useDic);
        Assert.Equal(new[] { 0.9f, 0.5f, 0.3f, -1f }, floats);
    }

    [Fact]
    public void SortWithAndAPrecomputedKeyCallsTheKeyOncePerElement()
    {
        // 37 and 50 share no factor, so this is a shuffled run of 0 to 49 without repeats (0, 37,
        // 24, 11, ...). With no ties, only one descending order is possible.
        var list = Enumerable.Range(0, 50).Select(i => (i * 37) % 50).ToList();
        int calls = 0;
        // Passing true computes the keys up front, once per element. Keys computed while comparing
        // would be asked for repeatedly, which the counter would show.
        list.SortWith(x => { calls++; return x; }, true);
        Assert.Equal(50, calls);
        Assert.Equal(Enumerable.Range(0, 50).Reverse(), list);

        calls = 0;
        var one = new List<int> { 7 };
        // A single element needs no comparison, yet its key is still computed once.
        one.SortWith(x => { calls++; return (float)x; }, true);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { 7 }, one);
        Assert.Empty(new List<int>().SortWith(x => x, false));
    }

    [Fact]
    public void SortWithLeavesTheListAsItWasWhenAKeyFailsBeforeSorting()
    {
        var list = new List<int> { 1, 3, 2 };
        // With keys computed first, the failure at 2 comes before an element has moved. This is
        // promised only for true; sorting with false may have moved elements by the time a key
        // throws.
        Assert.Throws<FormatException>(() => list.SortWith(x => x == 2 ? throw new FormatException() : x, true));
        Assert.Equal(new[] { 1, 3, 2 }, list);
    }

    /// <summary>
    /// List&lt;T&gt;.Sort wraps an exception from its comparer in an InvalidOperationException, so
    /// the key's own exception has to be recovered from it. The last two rows make the key throw
    /// that same type, where unwrapping one level too many would hand back the inner exception, or
    /// null.
    /// </summary>
    public static TheoryData<string, bool, Exception> KeyFailures => new()
    {
        { "int", false, new FormatException("bad key") },
        { "int", true, new FormatException("bad key") },
        { "float", false, new FormatException("bad key") },
        { "float", true, new FormatException("bad key") },
        // The key's own InvalidOperationException, with and without an inner one, is not taken for the sort's wrapper.
        { "int", false, new InvalidOperationException("key state") },
        { "float", false, new InvalidOperationException("key state", new ArgumentException("inner")) },
    };

    [Theory]
    [MemberData(nameof(KeyFailures))]
    public void A_failing_key_reaches_the_caller_as_itself_whether_or_not_the_keys_are_computed_first(string key, bool useDic, Exception failure)
    {
        var list = new List<int> { 1, 3, 2, 5, 4 };
        // One failing element out of five is enough: a sort has to compare every element at least
        // once, so the key of 2 is also asked for when keys are computed during sorting.
        int Fail(int x) => x == 2 ? throw failure : x;
        var caught = Record.Exception(() =>
        {
            // The lambda's return type, int or float, selects the overload under test.
            if (key == "int") list.SortWith(x => Fail(x), useDic);
            else list.SortWith(x => (float)Fail(x), useDic);
        });
        Assert.Same(failure, caught);
    }

    // ---------------------------------------------------------------- without a collection

    [Fact]
    public void DateTimesAsMillisecondsAndSecondsSinceYearOne()
    {
        var y2k = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc); // 730119 days after 1 January of year 1
        // 730119 days × 86,400,000 ms = 63,082,281,600,000.
        Assert.Equal(63_082_281_600_000d, y2k.GetTotalTimeMillSec(), 3);
        Assert.Equal(63_082_281_600d, y2k.GetTotalTimeSec(), 6);
        Assert.Equal(1500d, new DateTime(1, 1, 1, 0, 0, 1, 500).GetTotalTimeMillSec(), 9);
        Assert.Equal(0d, DateTime.MinValue.GetTotalTimeSec());
    }

    [Theory]
    [InlineData(new[] { 1, 1 }, new[] { 1, 1 })]
    [InlineData(new[] { 0, 5 }, new[] { 0, 5 })]
    [InlineData(new[] { 5, 0 }, new[] { 5, 0 })]
    [InlineData(new[] { 3, 0, 2 }, new[] { 3, 0, 2 })]
    [InlineData(new[] { 2, 3, 5 }, new[] { 2, 3, 5 })]
    [InlineData(new[] { 7 }, new[] { 7 })]
    [InlineData(new[] { -4, 2 }, new[] { 0, 2 })]
    public void EachIntWeightWinsExactlyItsShareOfTheDraws(int[] weights, int[] expectedWins)
    {
        long total = weights.Where(w => w > 0).Sum();
        var wins = new int[weights.Length];
        // Tries each possible draw once instead of sampling, so the wins must equal the weights
        // exactly. For {3, 0, 2} the draws are 0 to 4: three land on index 0, two on index 2, none
        // on index 1. A negative weight counts as 0, so {-4, 2} has only two draws, both for index
        // 1.
        for (long r = 0; r < total; r++) wins[SystemExten.IndexForDraw(weights, r)]++;
        Assert.Equal(expectedWins, wins);
    }

    [Fact]
    public void IntWeightedPickFollowsTheWeightsOverSeededDraws()
    {
        SharedRandom.Seed(2024);
        var wins = new int[3];
        // The weights total 4, so 20000 draws should give 5000 and 15000, each with a margin of
        // 400. The zero weight must not win even once.
        for (int i = 0; i < 20000; i++) wins[SystemExten.GetRandmIndexForWeightArray(new[] { 1, 0, 3 })]++;
        Assert.Equal(0, wins[1]);
        Assert.InRange(wins[0], 4600, 5400);   // 1/4 of the draws
        Assert.InRange(wins[2], 14600, 15400); // 3/4

        var halves = new int[2];
        for (int i = 0; i < 4000; i++) halves[SystemExten.GetRandmIndexForWeightArray(new[] { 1, 1 })]++;
        Assert.InRange(halves[0], 1800, 2200);
        Assert.InRange(halves[1], 1800, 2200);
    }

    /// <summary>
    /// The empty-log check has to precede the negative weights, which log a warning. In the last
    /// case the total is 4,294,967,294; summed in an int it would wrap to -2.
    /// </summary>
    [Fact]
    public void IntWeightedPickEdges()
    {
        Assert.Equal(-1, SystemExten.GetRandmIndexForWeightArray(Array.Empty<int>()));
        Assert.Equal(0, SystemExten.GetRandmIndexForWeightArray(new[] { 0, 0, 0 }));
        Assert.Empty(_log);

        SharedRandom.Seed(5);
        // With -4 counted as 0, index 1 holds the only weight and has to win all 200 draws.
        for (int i = 0; i < 200; i++) Assert.Equal(1, SystemExten.GetRandmIndexForWeightArray(new[] { -4, 2, 0 }));
        Assert.Contains(_log, e => e.Type == LogType.Warning && e.Message.Contains("negative weights"));

        // Weights whose total passes the int range still pick by weight, never index 2.
        for (int i = 0; i < 200; i++)
            Assert.InRange(SystemExten.GetRandmIndexForWeightArray(new[] { int.MaxValue, int.MaxValue, 0 }), 0, 1);
    }

    [Fact]
    public void FloatWeightedPickFollowsTheWeights()
    {
        SharedRandom.Seed(7);
        var fromArray = new int[2];
        var fromList = new int[2];
        for (int i = 0; i < 8000; i++)
        {
            fromArray[SystemExten.GetRandmIndexAsWeightArray(new[] { 1f, 3f })]++;
            fromList[SystemExten.GetRandmIndexAsWeightArray(new List<float> { 1f, 3f })]++;
        }
        Assert.InRange(fromArray[0], 1800, 2200);
        Assert.InRange(fromList[0], 1800, 2200);

        for (int i = 0; i < 1000; i++)
        {
            // Leading zero weights test the low end of the draw: a draw of 0 must not settle on
            // index 0 or 1.
            Assert.Equal(2, SystemExten.GetRandmIndexAsWeightArray(new[] { 0f, 0f, 1f }));
            Assert.Equal(2, SystemExten.GetRandmIndexAsWeightArray(new List<float> { 0f, 0f, 1f }));
        }
        Assert.Equal(-1, SystemExten.GetRandmIndexAsWeightArray(Array.Empty<float>()));
        Assert.Equal(-1, SystemExten.GetRandmIndexAsWeightArray(new List<float>()));
        Assert.Equal(0, SystemExten.GetRandmIndexAsWeightArray(new[] { 0f, 0f }));
        Assert.Empty(_log);

        // NaN makes the total NaN and its comparisons false, so no weighted choice is possible;
        // index 0 is answered, with a warning.
        Assert.Equal(0, SystemExten.GetRandmIndexAsWeightArray(new[] { float.NaN, 1f }));
        Assert.Contains(_log, e => e.Type == LogType.Warning && e.Message.Contains("non-negative"));
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(25, 2)]
    [InlineData(30, 3)]
    [InlineData(100, 3)]
    public void ReachedIndexCountsTheThresholdsReached(int v, int expected)
    {
        // The answer is the position of the last threshold reached plus one, or 0 when none is.
        // Equality counts as reached: 9 gives 0, 10 gives 1, 25 gives 2, and 100 stays at 3.
        Assert.Equal(expected, SystemExten.GetReachedIndexAtMin2MaxArray(new[] { 10, 20, 30 }, v));
    }

    /// <summary>
    /// In {50, 99, 1} with v = 10, only the 1 at index 2 is reached, so the answer is 3. A scan
    /// from the front that stopped at the first unreached threshold would answer 0.
    /// </summary>
    [Fact]
    public void ReachedIndexOfUnsortedOrEmptyThresholds()
    {
        Assert.Equal(0, SystemExten.GetReachedIndexAtMin2MaxArray(Array.Empty<int>(), 5));
        // Highest index at or below v wins, whatever comes before it.
        Assert.Equal(3, SystemExten.GetReachedIndexAtMin2MaxArray(new[] { 50, 99, 1 }, 10));
    }

    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(5f, "00:05")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(-5f, "00:-05")]
    [InlineData(-75f, "-01:-15")]
    public void ToTimeFormatWritesWholeMinutesAndSeconds(float time, string expected)
    {
        // The fraction is cut off, not rounded: 75.9 becomes 75, hence 1 and 15. Minutes don't
        // roll over into hours, and two digits are a minimum, so 6000 gives "100:00". Integer
        // division and remainder both keep the sign, so -75 splits into -1 and -15.
        Assert.Equal(expected, SystemExten.ToTimeFormat(time));
    }
}
