namespace Kestrin.Game.Tests.Run;

/// <summary>The track index finds every item whose stretch overlaps a query, wherever items were added or moved to.</summary>
public sealed class TrackBucketsTests
{
    [Theory]
    [InlineData(100f, 104f, 90f, 110f)]    // moved past the far end, found from beyond it
    [InlineData(-50f, -46f, -60f, -40f)]   // moved before the near end
    [InlineData(200f, 300f, 250f, 260f)]   // a query wholly past the end, inside the moved stretch
    [InlineData(22f, 26f, 25f, 25f)]       // moved inside, a query of one point
    public void A_moved_item_is_found_by_every_query_that_overlaps_it(float zMin, float zMax, float qMin, float qMax)
    {
        var track = new TrackBuckets();
        int a = track.Add(0f, 4f);
        track.Add(20f, 30f);
        track.Add(40f, 48f);

        track.Move(a, zMin, zMax);

        var found = new List<int>();
        track.Query(qMin, qMax, found);
        Assert.Contains(a, found);
    }

    [Fact]
    public void Random_adds_moves_and_queries_never_miss_an_overlapping_item()
    {
        var rng = new Random(17);
        var track = new TrackBuckets();
        var stretches = new List<(float min, float max)>();
        for (int i = 0; i < 200; i++)
        {
            float z = rng.NextSingle() * 400f, len = rng.NextSingle() * 20f;
            stretches.Add((z, z + len));
            track.Add(z, z + len);
        }
        var found = new List<int>();
        for (int round = 0; round < 500; round++)
        {
            int id = rng.Next(stretches.Count);
            float z = rng.NextSingle() * 1200f - 400f, len = rng.NextSingle() * 30f;
            stretches[id] = (z, z + len);
            track.Move(id, z, z + len);

            float q = rng.NextSingle() * 1200f - 400f, qLen = rng.NextSingle() * 50f;
            found.Clear();
            track.Query(q, q + qLen, found);
            for (int i = 0; i < stretches.Count; i++)
                if (stretches[i].min <= q + qLen && stretches[i].max >= q)
                    Assert.True(found.Contains(i), $"round {round}: item {i} over [{stretches[i].min}, {stretches[i].max}] missed by [{q}, {q + qLen}]");
            Assert.Equal(found.Count, found.Distinct().Count());
        }
    }
}
