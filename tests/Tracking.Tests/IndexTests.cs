namespace VellumarAR.Tracking.Tests;

public class IndexTests
{
    [Fact]
    public void KeysTakeEveryBitOnce()
    {
        var bits = MultiIndexHash.KeyBits.SelectMany(k => k).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 256), bits);
        Assert.All(MultiIndexHash.KeyBits, k => Assert.Equal(16, k.Length));
    }

    /// <summary>
    /// A picture's own descriptors, with bits flipped the way a camera flips them, must lead back to their
    /// point; the runner-up must come from another point, or the ratio test would refuse every match.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(14)]   // still within the guarantee: some key of 16 bits keeps all its bits
    public void NoisyDescriptorsFindTheirPoint(int flipped)
    {
        var registry = SimFixture.Registry(("a", SimFixture.Picture(101)), ("b", SimFixture.Picture(202, 512, 384)));
        var snapshot = registry.Current;
        var index = snapshot.Index;
        var rng = new Random(flipped + 1);
        var scratch = new SearchScratch();
        int found = 0, tried = 0, ratioPassed = 0;
        foreach (var (id, t) in snapshot.Targets)
        {
            var f = t.Features!;
            for (var i = 0; i < f.Count; i += 37)
            {
                var q = f.Descriptors.AsSpan(i * 4, 4).ToArray();
                foreach (var b in Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(flipped)) q[b >> 6] ^= 1UL << (b & 63);
                tried++;
                Assert.True(index.Search(q, scratch, out var m));
                if (index.TargetOf(m.Entry) != id || Math.Abs(index.XOf(m.Entry) - f.X[i]) > 15 || Math.Abs(index.YOf(m.Entry) - f.Y[i]) > 15) continue;
                found++;
                if (m.Distance < Recognizer.Ratio * m.SecondDistance) ratioPassed++;
            }
        }
        Assert.True(found >= 0.97 * tried, $"{found} of {tried} led back to their point");
        Assert.True(ratioPassed >= 0.6 * tried, $"{ratioPassed} of {tried} passed the ratio test");
    }
}
