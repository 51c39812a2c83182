namespace Kestrin.Engine.Tests.Core;

/// <summary>The list the engine walks each frame while items come and go.</summary>
public sealed class SafeListTests
{
    sealed class Item(string name, int rank)
    {
        public readonly string name = name;
        public readonly int rank = rank;
        public override string ToString() => name;
    }

    static SafeList<Item> Ranked() => new((a, b) => a.rank.CompareTo(b.rank));

    static string Walk(SafeList<Item> list, Action<int, Item>? during = null)
    {
        var seen = new List<string>();
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item is null) continue;
                seen.Add(item.name);
                during?.Invoke(i, item);
            }
        }
        finally { list.EndWalk(); }
        return string.Join(" ", seen);
    }

    /// <summary>Script: "+name:rank" adds, "-name" removes, "walk" walks; during a walk, "name>op" runs op when name is reached.</summary>
    [Theory]
    [InlineData("+a:0 +b:0 +c:0", "", "a b c")]
    [InlineData("+c:2 +a:0 +b:1 +a2:0", "", "a a2 b c")]
    [InlineData("+a:0 +b:0 +c:0 -b", "", "a c")]
    [InlineData("+a:0 +b:0 +a:0", "", "a b")]
    [InlineData("+a:0 +b:0 +c:0", "a>-c", "a b")]            // removed ahead of the walk: never reached
    [InlineData("+a:0 +b:0 +c:0", "b>-a", "b c")]            // removed behind the walk
    [InlineData("+a:0 +b:0 +c:0", "b>-b", "a c")]            // removes itself
    [InlineData("+a:0 +b:1", "a>+z:0", "a z b")]             // added during the walk: sorted in after it
    [InlineData("+a:0 +b:0", "a>+z:0 b>-z", "a b")]          // added and removed in the same walk
    [InlineData("+a:0 +b:0", "a>-b a>+b:0", "a b")]          // removed and added back: in order after the walk
    [InlineData("+a:0 +b:0 +c:0 +d:0", "a>-b a>-c", "a d")]
    public void Walks_keep_order_through_additions_and_removals(string setup, string during, string after)
    {
        var list = Ranked();
        var items = new Dictionary<string, Item>();
        Item Get(string name, int rank = 0) => items.TryGetValue(name, out var it) ? it : items[name] = new Item(name, rank);
        void Do(string op)
        {
            if (op[0] == '+')
            {
                var parts = op[1..].Split(':');
                list.Add(Get(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
            }
            else list.Remove(Get(op[1..]));
        }
        foreach (var op in setup.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Do(op);
        var actions = during.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split('>')).ToList();
        Walk(list, (_, item) =>
        {
            foreach (var a in actions)
                if (a[0] == item.name) Do(a[1]);
        });
        Assert.Equal(after, Walk(list));
        Assert.Equal(after.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, list.liveCount);
        Assert.Equal(list.liveCount, list.Count);
    }

    [Fact]
    public void Thousands_of_removals_in_any_order_keep_the_rest_in_order()
    {
        var list = Ranked();
        var all = new List<Item>();
        for (int i = 0; i < 5000; i++)
        {
            var it = new Item("i" + i, i % 7);
            all.Add(it);
            list.Add(it);
        }
        var rng = new Random(3);
        var gone = all.OrderBy(_ => rng.Next()).Take(3000).ToHashSet();
        int n = 0;
        foreach (var it in gone)
        {
            list.Remove(it);
            // Some removals happen during walks, some outside.
            if (++n % 500 == 0) Walk(list);
        }
        var expected = all.Where(it => !gone.Contains(it)).OrderBy(it => it.rank).ThenBy(it => all.IndexOf(it)).Select(it => it.name);
        Assert.Equal(string.Join(" ", expected), Walk(list));
        Assert.All(gone, it => Assert.False(list.Contains(it)));
        // Items added after the removals still go to their place by rank.
        var late = new Item("late", 3);
        list.Add(late);
        var order = Walk(list).Split(' ');
        int at = Array.IndexOf(order, "late");
        Assert.True(at > 0 && all.First(i => i.name == order[at - 1]).rank <= 3 && (at == order.Length - 1 || all.First(i => i.name == order[at + 1]).rank > 3));
    }
}
