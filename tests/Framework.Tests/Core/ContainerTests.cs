/*
 * Pins the storage rules of BetterList and the save and restore steps of SerializableDictionary.
 * The list keeps its item count in size apart from the length of buffer, and the tests follow when
 * that array is created, grown, trimmed, shared or dropped. The dictionary copies itself into two
 * parallel lists before serializing and rebuilds itself from them afterwards, so its tests fill
 * those lists by hand to reach uneven or bad data.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Core;

public class BetterListTests
{
    /// <summary>
    /// Items go in one by one, so five items sit in a buffer of 32 slots; with no items the buffer
    /// stays null.
    /// </summary>
    private static BetterList<int> Of(params int[] items)
    {
        var list = new BetterList<int>();
        foreach (var i in items) list.Add(i);
        return list;
    }

    [Fact]
    public void GrowsTo32ThenDoubles()
    {
        var list = new BetterList<int>();
        Assert.Equal(0, list.size);
        Assert.Null(list.ToArray());
        list.Add(0);
        Assert.Equal(32, list.buffer!.Length);
        for (var i = 1; i < 32; i++) list.Add(i);
        Assert.Equal(32, list.buffer.Length);
        list.Add(32);
        Assert.Equal(64, list.buffer.Length);
        Assert.Equal(Enumerable.Range(0, 33), list);
    }

    /// <summary>
    /// ToArray cuts the buffer to the item count and returns that very array, so later writes
    /// through the list show in it. The sharing ends when the list grows: 5 slots become 32, not
    /// 10, as growth never gives fewer than 32.
    /// </summary>
    [Fact]
    public void ToArrayHandsOverTheListsOwnTrimmedArray()
    {
        var list = Of(1, 2, 3, 4, 5);
        var array = list.ToArray()!;
        Assert.Equal([1, 2, 3, 4, 5], array);
        Assert.Same(list.buffer, array);
        Assert.Same(array, list.ToArray()); // a full array stays

        list[0] = 8; // still the list's array until it grows
        Assert.Equal(8, array[0]);
        list.Add(6);
        Assert.NotSame(array, list.buffer);
        Assert.Equal(32, list.buffer!.Length);
        Assert.Equal([8, 2, 3, 4, 5], array);
    }

    [Fact]
    public void ToArrayOfAnEmptyListDropsTheArray()
    {
        var list = Of(1, 2);
        list.Clear();
        Assert.Null(list.ToArray());
        Assert.Null(list.buffer);
        list.Add(3);
        Assert.Equal(32, list.buffer!.Length);
    }

    [Fact]
    public void ClearKeepsTheArrayAndReleaseDropsIt()
    {
        var list = Of(1, 2);
        var buffer = list.buffer;
        list.Clear();
        Assert.Equal(0, list.size);
        list.Add(3);
        Assert.Same(buffer, list.buffer);
        list.Release();
        Assert.Null(list.buffer);
        Assert.Equal(0, list.size);
    }

    /// <summary>
    /// An index outside the present items appends instead of throwing, and that includes 3, which
    /// equals the size.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 1, 2, 3, 9 })]
    [InlineData(3, new[] { 1, 2, 3, 9 })]
    [InlineData(0, new[] { 9, 1, 2, 3 })]
    [InlineData(2, new[] { 1, 2, 9, 3 })]
    public void InsertShiftsOrAppends(int index, int[] expected)
    {
        var list = Of(1, 2, 3);
        list.Insert(index, 9);
        Assert.Equal(expected, list);
    }

    /// <summary>
    /// All 32 slots are taken, so the buffer has to grow before the shift or the last item would
    /// have nowhere to go.
    /// </summary>
    [Fact]
    public void InsertAtTheFrontOfAFullListGrowsFirst()
    {
        var list = Of([.. Enumerable.Range(0, 32)]);
        list.Insert(0, -1);
        Assert.Equal(64, list.buffer!.Length);
        Assert.Equal(Enumerable.Range(-1, 33), list);
    }

    [Fact]
    public void RemoveTakesTheFirstEqualItemAndClearsSlots()
    {
        var list = new BetterList<string>();
        foreach (var s in new[] { "a", "b", "a", "c" }) list.Add(s);
        Assert.True(list.Remove("a"));
        Assert.Equal(["b", "a", "c"], list);
        // The slot freed by the shift is cleared, so the buffer does not keep a removed object
        // alive.
        Assert.Null(list.buffer![3]);
        Assert.False(list.Remove("zz"));
        Assert.False(new BetterList<string>().Remove("a"));

        list.RemoveAt(list.size);
        list.RemoveAt(-1);
        Assert.Equal(3, list.size);
        list.RemoveAt(0);
        Assert.Equal(["a", "c"], list);
    }

    [Fact]
    public void SearchesAndPop()
    {
        var list = Of(4, 5, 6);
        Assert.True(list.Contains(5));
        Assert.Equal(2, list.IndexOf(6));
        Assert.Equal(-1, list.IndexOf(7));
        Assert.Equal(-1, new BetterList<int>().IndexOf(1));
        Assert.Equal(6, list.Pop());
        Assert.Equal(2, list.size);

        // Popping an empty list gives the default value and must not take the size below zero.
        var empty = new BetterList<string>();
        Assert.Null(empty.Pop());
        Assert.Equal(0, empty.size);
    }

    /// <summary>
    /// Popping inside the loop lowers the size to 2, so the walk ends before the 3. Unlike List,
    /// changing the collection while enumerating does not throw.
    /// </summary>
    [Fact]
    public void EnumerationReadsTheSizeAfreshEachStep()
    {
        var list = Of(1, 2, 3);
        var seen = new List<int>();
        foreach (var i in list)
        {
            seen.Add(i);
            if (i == 1) list.Pop();
        }
        Assert.Equal([1, 2], seen);
        Assert.Empty(new BetterList<int>());
    }

    /// <summary>
    /// The empty case sorts a list whose buffer was never created.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 1, 4, 2, 3 }, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 3, 2, 1 }, new[] { 1, 2, 3 })]
    [InlineData(new int[0], new int[0])]
    public void SortOrdersAscending(int[] items, int[] expected)
    {
        var list = Of(items);
        list.Sort((a, b) => a.CompareTo(b));
        Assert.Equal(expected, list);
    }

    /// <summary>
    /// Items with equal keys keep their order: b before d, then a before c. With three equal items
    /// one pass makes two comparisons, and as nothing was swapped no second pass follows.
    /// </summary>
    [Fact]
    public void SortIsStableAndAnAllEqualComparerStopsAfterOnePass()
    {
        var list = new BetterList<(int Key, string Tag)>();
        foreach (var item in new[] { (2, "a"), (1, "b"), (2, "c"), (1, "d") }) list.Add(item);
        list.Sort((x, y) => x.Key.CompareTo(y.Key));
        Assert.Equal(["b", "d", "a", "c"], list.Select(i => i.Tag));

        var calls = 0;
        var same = Of(3, 1, 2);
        same.Sort((_, _) => { calls++; return 0; });
        Assert.Equal([3, 1, 2], same);
        Assert.Equal(2, calls);
    }
}

public class SerializableDictionaryTests : FrameworkTestBase
{
    [Fact]
    public void StoreAndRestoreRoundTrip()
    {
        var dict = new SerializableDictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        dict.OnBeforeSerialize();
        Assert.Equal(["a", "b"], dict.m_keys);
        Assert.Equal([1, 2], dict.m_values);

        // The stale entry shows that restoring clears the dictionary before filling it.
        var restored = new SerializableDictionary<string, int> { ["stale"] = 9 };
        restored.m_keys = dict.m_keys;
        restored.m_values = dict.m_values;
        restored.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, restored);
    }

    /// <summary>
    /// The third key has no value and is left out of the dictionary, but the key list itself is not
    /// trimmed.
    /// </summary>
    [Fact]
    public void RestorePairsUpToTheShorterList()
    {
        var dict = new SerializableDictionary<int, string> { m_keys = [1, 2, 3], m_values = ["x", "y"] };
        dict.OnAfterDeserialize();
        Assert.Equal(2, dict.Count);
        Assert.Equal([1, 2, 3], dict.m_keys);
    }

    /// <summary>
    /// The first value stored under a key wins. The second "tag" and the null key are skipped with
    /// one error each, which makes two, and the rest of the restore still completes.
    /// </summary>
    [Fact]
    public void RepeatedOrNullKeysAreSkippedWithALogLine()
    {
        var dict = new DictionaryOfStringAndGameObjectList();
        var first = new GameObjectList();
        first.gameObjects.Add(new SceneObject("o"));
        dict.m_keys = ["tag", "tag", null!];
        dict.m_values = [first, new GameObjectList(), new GameObjectList()];
        dict.OnAfterDeserialize();

        Assert.Single(dict);
        Assert.Same(first, dict["tag"]);
        Assert.Equal(2, Lines(LogLevel.Error).Count);
    }
}
