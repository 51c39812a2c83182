namespace Kestrin.Engine.Tests.Core;

/// <summary>
/// An ordered list that takes many items at once out of order (they are set aside and merged in when the list is
/// next read) keeps exactly the order of a stable sort, whatever adds, removals and walks come between.
/// </summary>
public sealed class SafeListMergeTests
{
    sealed class Item(int id, int rank)
    {
        public readonly int id = id;
        public readonly int rank = rank;
    }

    [Theory]
    [InlineData(1, 3, 0.2)]     // few ranks, many ties: the order they were added in decides
    [InlineData(2, 40, 0.2)]
    [InlineData(3, 5, 0.0)]     // adds only
    [InlineData(4, 5, 0.5)]     // as many removals as adds
    [InlineData(5, 1000, 0.3)]
    public void Random_adds_removals_and_walks_keep_the_stable_order(int seed, int ranks, double removeShare)
    {
        var random = new Random(seed);
        var list = new SafeList<Item>((a, b) => a.rank.CompareTo(b.rank));
        var reference = new List<(Item item, long added)>();
        long clock = 0;
        int nextId = 0;
        for (int op = 0; op < 4000; op++)
        {
            double roll = random.NextDouble();
            if (roll < removeShare && reference.Count > 0)
            {
                int at = random.Next(reference.Count);
                list.Remove(reference[at].item);
                reference.RemoveAt(at);
            }
            else if (roll < 0.97)
            {
                // Runs of adds, some of them in order (the list's end) and some before it.
                var item = new Item(nextId++, random.Next(ranks));
                list.Add(item);
                reference.Add((item, clock++));
            }
            else
            {
                Assert.Equal(Expected(reference), Walk(list));
            }
            Assert.Equal(reference.Count, list.liveCount);
        }
        Assert.Equal(Expected(reference), Walk(list));
        foreach (var (item, _) in reference) Assert.True(list.Contains(item));
    }

    [Fact]
    public void Items_added_during_a_walk_wait_for_its_end_even_while_others_are_set_aside()
    {
        var list = new SafeList<Item>((a, b) => a.rank.CompareTo(b.rank));
        var a = new Item(0, 5);
        var b = new Item(1, 1);
        list.Add(a);
        list.Add(b); // belongs before a: set aside
        var seen = new List<int>();
        list.BeginWalk();
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item is null) continue;
            seen.Add(item.id);
            if (item.id == 1) list.Add(new Item(2, 0));
        }
        list.EndWalk();
        Assert.Equal([1, 0], seen);
        Assert.Equal([2, 1, 0], Walk(list));
    }

    static List<int> Expected(List<(Item item, long added)> reference) =>
        reference.OrderBy(x => x.item.rank).ThenBy(x => x.added).Select(x => x.item.id).ToList();

    static List<int> Walk(SafeList<Item> list)
    {
        var seen = new List<int>();
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { } item) seen.Add(item.id);
        }
        finally { list.EndWalk(); }
        return seen;
    }
}
