using Bladeholm.Engine.Rendering;
using Xunit;

namespace Bladeholm.Engine.Tests.PlatformServices;

using Bladeholm.Engine.Platform;

/// <summary>Reading server answers into records by key name.</summary>
public sealed class JsonFieldsTests
{
    public JsonFieldsTests() => Log.ClearRecent();

    public static TheoryData<string?> Unreadable => new()
    {
        (string?)null,
        "",
        "   ",
        "{",
        "not json",
        "{\"id\": 1,}",
        "null",
        "42",
        "[{\"id\": 1}]",
        "{\"id\": \"five\"}",
        "{\"id\": 1.5}",
        "{\"id\": null}",
        "{\"active\": 1}",
        "{\"bundle_id\": 7}",
        "{\"id\": 1} trailing",
        "{\"bundle_id\": \"\\ud800\"}",
        "{\"\\udc00\": 1}",
        "{\"extra\": " + new string('[', 40) + new string(']', 40) + "}",
    };

    [Fact]
    public void KeysFillTheMembersOfTheSameName()
    {
        var ad = JsonFields.FromJson<PromoRecord>(
            "{\"id\": 12, \"bundle_id\": \"com.other.game\", \"image_url\": \"u\", \"active\": true, " +
            "\"image_link\": \"http://cdn.example/i.png\", \"hit_link\": \"h\", \"Rating\": 4.5}");
        Assert.NotNull(ad);
        Assert.Equal(12, ad.id);
        Assert.Equal("com.other.game", ad.bundle_id);
        Assert.Equal("u", ad.image_url);
        Assert.True(ad.active);
        Assert.Equal("http://cdn.example/i.png", ad.image_link);
        Assert.Equal("h", ad.hit_link);
        Assert.Equal(4.5, ad.Rating);
    }

    [Fact]
    public void MissingUnknownAndMiscasedKeysLeaveTheRecordsOwnValues()
    {
        var ad = JsonFields.FromJson<PromoRecord>(
            "{\"bundle_id\": \"com.x.y\", \"Active\": true, \"ID\": 99, \"extra\": {\"nested\": [1, 2]}, \"myTexture\": null, \"ready\": true}");
        Assert.NotNull(ad);
        Assert.Equal("com.x.y", ad.bundle_id);
        Assert.Equal(0, ad.id);
        Assert.False(ad.active);
        Assert.Equal("none", ad.image_link);
        Assert.Null(ad.image_url);
        Assert.Equal(3.0, ad.Rating);
        Assert.Null(ad.myTexture);
        // Read-only members are never written from the answer.
        Assert.False(ad.ready);
        Assert.False(Log.Contains("JSON not read"));
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableTextGivesNullAndOneWarning(string? json)
    {
        Assert.Null(JsonFields.FromJson<PromoRecord>(json));
        var line = Assert.Single(Log.RecentLines, l => l.Text.StartsWith("JSON not read", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(nameof(PromoRecord), line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AnArrayGivesOneRecordPerObjectInOrder()
    {
        var list = JsonFields.ArrayFromJson<PromoRecord>(
            "[{\"id\": 1, \"active\": true}, {\"id\": 2, \"image_link\": \"b\"}, {}]");
        Assert.NotNull(list);
        Assert.Equal([1, 2, 0], list.Select(a => a.id));
        Assert.Equal([true, false, false], list.Select(a => a.active));
        Assert.Equal(["none", "b", "none"], list.Select(a => a.image_link));
        Assert.Empty(JsonFields.ArrayFromJson<PromoRecord>("[]")!);
    }

    [Theory]
    [InlineData("{\"id\": 1}")]
    [InlineData("[{\"id\": 1}, 2]")]
    [InlineData("[{\"id\": 1}, {\"id\": \"x\"}]")]
    [InlineData("[{\"id\": 1}")]
    public void AnArrayWithABrokenEntryGivesNull(string json)
    {
        Assert.Null(JsonFields.ArrayFromJson<PromoRecord>(json));
        Assert.Single(Log.RecentLines, l => l.Text.StartsWith("JSON not read", StringComparison.Ordinal));
    }

    [Fact]
    public void AnArrayLongerThanTheCapIsRefusedWithoutMakingItsRecords()
    {
        var atCap = "[" + string.Join(',', Enumerable.Repeat("{}", JsonFields.MaxEntries)) + "]";
        Assert.Equal(JsonFields.MaxEntries, JsonFields.ArrayFromJson<PromoRecord>(atCap)!.Count);

        var over = "[" + string.Join(',', Enumerable.Repeat("{}", JsonFields.MaxEntries + 1)) + "]";
        Assert.Null(JsonFields.ArrayFromJson<PromoRecord>(over));
        Assert.Single(Log.RecentLines, l => l.Text.StartsWith("JSON not read", StringComparison.Ordinal));
    }

    [Fact]
    public void ASetterThatThrowsGivesNullAndOneWarning()
    {
        Assert.Null(JsonFields.FromJson<PickyRecord>("{\"Stars\": -1}"));
        var line = Assert.Single(Log.RecentLines, l => l.Text.StartsWith("JSON not read", StringComparison.Ordinal));
        Assert.Contains("no negative stars", line.Text, StringComparison.Ordinal);
        Assert.Equal(3, JsonFields.FromJson<PickyRecord>("{\"Stars\": 3}")!.Stars);
    }

    [Fact]
    public void OverwriteKeepsWhatTheAnswerDoesNotName()
    {
        var ad = new PromoRecord { id = 5, bundle_id = "keep" };
        Assert.True(JsonFields.Overwrite("{\"active\": true}", ad));
        Assert.Equal((5, "keep", true), (ad.id, ad.bundle_id, ad.active));
        // A key that does not fit spoils the whole answer: nothing before it is written either.
        Assert.False(JsonFields.Overwrite("{\"bundle_id\": \"new\", \"id\": \"x\"}", ad));
        Assert.Equal((5, "keep"), (ad.id, ad.bundle_id));
    }

    public sealed class PickyRecord
    {
        private int stars;

        public int Stars
        {
            get => stars;
            set => stars = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "no negative stars");
        }
    }

    // Lower-case names as the server sends them, and members the server never fills.
    public sealed class PromoRecord
    {
        public int id;
        public string bundle_id = "";
        public string? image_url;
        public bool active;
        public string image_link = "none";
        public string hit_link = "";
        public Texture? myTexture;

        public double Rating { get; set; } = 3.0;

        public bool ready { get; private set; }
    }
}
