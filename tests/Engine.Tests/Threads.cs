namespace Kestrin.Engine.Tests;

static class Threads
{
    /// <summary>Runs <paramref name="read"/> on <paramref name="count"/> threads at once and returns what each got.</summary>
    public static T[] ReadOnThreads<T>(int count, Func<T> read)
    {
        var results = new T[count];
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() => results[i] = read())).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        return results;
    }
}
