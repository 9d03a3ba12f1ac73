/*
 * Runs the same checks against the SQLite file store and the in-memory store, picked by a kind
 * string that each theory receives. Open creates the store and records it in current; Reopen
 * closes and reopens the file store, so later asserts read what reached the disk, and hands the
 * memory store back unchanged. xUnit builds a new instance for each test case, so every case has
 * its own folder and store.
 */
using Bladeholm.Engine.Storage;
using Xunit;

namespace Bladeholm.Engine.Tests.Storage;

/// <summary>What both stores promise about values: typed, exact, and (for the file store) kept on reopen.</summary>
public sealed class StoreValueTests : IDisposable
{
    private readonly TempFolder folder = new();
    private IKeyValueStore? current;

    public static TheoryData<string> Kinds => new() { "sqlite", "memory" };

    public static TheoryData<string, int> Ints => Cross(int.MinValue, int.MaxValue, 0, -1, 300);

    // Float cases as bit patterns, so NaN payloads and -0 are compared exactly.
    public static TheoryData<string, int> FloatBits => Cross(
        BitConverter.SingleToInt32Bits(float.NaN),
        0x7F800001, // a NaN with a payload
        unchecked((int)0x80000000), // -0
        BitConverter.SingleToInt32Bits(float.PositiveInfinity),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
        BitConverter.SingleToInt32Bits(float.Epsilon),
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(0.1f),
        BitConverter.SingleToInt32Bits(1f));

    /// <summary>
    /// The store goes first, so that its file is closed before the folder is deleted. A test that
    /// failed before opening a store leaves current null.
    /// </summary>
    public void Dispose()
    {
        current?.Dispose();
        folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ValuesReadBackOnlyAsTheTypeTheyWereWrittenWith(string kind)
    {
        var store = Open(kind);
        store.SetInt("Coins", 42);
        store.SetFloat("Volume", 0.25f);

        Assert.Equal(42, store.GetInt("Coins"));
        Assert.Equal(0.25f, store.GetFloat("Volume"));
        // Reading with the other type acts like reading an absent key: the caller's default comes
        // back, with no conversion of 42 to 42f and no exception.
        Assert.Equal(-1f, store.GetFloat("Coins", -1f));
        Assert.Equal(-1, store.GetInt("Volume", -1));
        Assert.True(store.HasKey("Coins"));
        Assert.True(store.HasKey("Volume"));

        // Absent keys give the caller's default, and reading does not create them.
        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(7, store.GetInt("Level", 7));
        Assert.Equal(0.5f, store.GetFloat("Level", 0.5f));
        Assert.False(store.HasKey("Level"));

        // Writing the other type replaces the value and its type.
        store.SetFloat("Coins", 1.5f);
        Assert.Equal(9, store.GetInt("Coins", 9));
        Assert.Equal(1.5f, store.GetFloat("Coins"));

        store.DeleteKey("Coins");
        // Deleting a key that was never written must pass without an exception.
        store.DeleteKey("never-written");
        Assert.False(store.HasKey("Coins"));
        Assert.Equal(3, store.GetInt("Coins", 3));

        // For the file store this shows that the deletion was kept too, and that Volume is still a
        // float and not just a number.
        store = Reopen(kind, store);
        Assert.False(store.HasKey("Coins"));
        Assert.Equal(0.25f, store.GetFloat("Volume"));
        Assert.Equal(-1, store.GetInt("Volume", -1));

        // Keys are exact strings: no case folding, no trimming.
        store.SetInt("Sword1", 1);
        Assert.False(store.HasKey("sword1"));
        Assert.False(store.HasKey("Sword1 "));
    }

    [Theory]
    [MemberData(nameof(Ints))]
    public void IntsRoundTripExactly(string kind, int value)
    {
        var store = Open(kind);
        store.SetInt("k", value);
        store = Reopen(kind, store);
        // The default must differ from the expected value, or a lost key would pass unnoticed: 300
        // is read with default 5, and a case of 5 would be read with default 6.
        Assert.Equal(value, store.GetInt("k", value == 5 ? 6 : 5));
    }

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void FloatsRoundTripBitForBit(string kind, int bits)
    {
        var store = Open(kind);
        store.SetFloat("k", BitConverter.Int32BitsToSingle(bits));
        store = Reopen(kind, store);
        // 12345f matches none of the bit patterns listed, so a missing key shows up as a mismatch.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.GetFloat("k", 12345f)));
    }

    [Fact]
    public void UseAfterDisposeThrows()
    {
        // This store stays out of current because the test disposes it itself. The second Dispose
        // must do nothing, while reads and writes must throw.
        var store = SqliteKeyValueStore.Open(folder.Store);
        store.Dispose();
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("Coins", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("Coins"));
    }

    /// <summary>
    /// Pairs each value with both kinds, so the five ints become ten cases.
    /// </summary>
    private static TheoryData<string, int> Cross(params int[] values)
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "sqlite", "memory" })
        {
            foreach (var v in values)
            {
                data.Add(kind, v);
            }
        }

        return data;
    }

    private IKeyValueStore Open(string kind)
    {
        if (kind == "memory")
        {
            return current = new MemoryKeyValueStore();
        }

        // Any kind other than "memory" ends up here, so a misspelt one would test the file store.
        return current = SqliteKeyValueStore.Open(folder.Store);
    }

    // The file store is closed and opened again from disk; the memory store has nothing to reopen from.
    private IKeyValueStore Reopen(string kind, IKeyValueStore store)
    {
        if (kind == "memory")
        {
            return store;
        }

        // The old store is closed before the file is opened again, and is unusable from here on,
        // so callers must carry on with the returned store.
        store.Dispose();
        return current = SqliteKeyValueStore.Open(folder.Store);
    }
}
