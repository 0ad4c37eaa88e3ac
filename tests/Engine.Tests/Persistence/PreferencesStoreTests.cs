/*
 * Checks the in-memory preferences store, which keeps values as text: numbers are formatted when
 * set and parsed when read, both independent of the machine's culture.
 */
using Engine.Persistence;

namespace Engine.Tests.Persistence;

public class PreferencesStoreTests
{
    [Fact]
    public void TheMemoryStoreHasReadsWritesDeletesAndCountsFlushes()
    {
        var store = new MemoryPreferencesStore();
        Assert.False(store.HasKey("a"));
        store.SetString("a", "1");
        store.SetString("b", "2");
        Assert.True(store.HasKey("a"));
        Assert.Equal("1", store.GetString("a"));
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        // A missing key reads as an empty string, not null, when the caller gives no fallback.
        Assert.Equal(string.Empty, store.GetString("a"));
        store.Flush();
        Assert.Equal(1, store.FlushCount);
        store.DeleteAll();
        Assert.Empty(store.Values);
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("1.5", 0)]
    [InlineData("abc", 0)]
    public void IntsReadInvariantlyAndFallBackToTheDefault(string text, int expected)
    {
        var store = new MemoryPreferencesStore();
        store.SetString("k", text);
        // 1.5 is not cut down to 1: text that is no whole number counts as unreadable and gives
        // the default, 0.
        Assert.Equal(expected, store.GetInt("k"));
    }

    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(1e-7f, "1E-07")]
    public void FloatsAreWrittenInTheInvariantCultureAndRoundTrip(float value, string text)
    {
        var store = new MemoryPreferencesStore();
        store.SetFloat("k", value);
        Assert.Equal(text, store.GetString("k"));
        // Small values are stored with an exponent, as in 1E-07, so reading has to accept that
        // form too.
        Assert.Equal(value, store.GetFloat("k"));
    }
}
