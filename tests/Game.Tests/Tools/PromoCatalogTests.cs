/*
 * Tests PromoCatalog on a temporary folder holding an icon, a text file outside the icon folder
 * and, where a test writes one, the list file games.json. RenderList turns that file into the JSON
 * body to serve, or returns null with an error text. Single entries it cannot serve are dropped
 * and reported through the warning callback instead. IconPath maps a requested name to a file, or
 * to null when the name is refused.
 */
using Bladeholm.PromoServer;
using Xunit;

namespace Bladeholm.Game.Tests.Tools;

/// <summary>The reference server's list: written so the game's split at every "}" reads it, and icons only from their folder.</summary>
public sealed class PromoCatalogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bladeholm-catalog-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<string> warnings = new();
    private readonly PromoCatalog catalog;

    public PromoCatalogTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "icons"));
        // A single byte is enough, as the tests look at names and paths and never decode the
        // image.
        File.WriteAllBytes(Path.Combine(folder, "icons", "a.png"), [1]);
        // Lies one level above the icons, so "../secret.txt" names a file that really exists and a
        // null result comes from a refusal.
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "no");
        catalog = new PromoCatalog(folder, warnings.Add);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Entries_come_out_flat_and_compact_with_absolute_icon_links_and_the_unsplittable_ones_left_out()
    {
        // The comment and the trailing comma are deliberate: the reader must accept both in a
        // hand-edited list.
        File.WriteAllText(Path.Combine(folder, "games.json"), """
            [
              // the first is fine
              { "id": 1, "bundle_id": "com.a.b", "active": true, "image_link": "icons/a.png", "extra": null },
              { "id": 2, "bundle_id": "com.c.d", "active": true, "image_link": "https://cdn.example/c.png" },
              { "id": 3, "bundle_id": "com.e}f", "active": true },
              { "id": 4, "bundle_id": "com.g.h", "meta": { "x": 1 } },
              5,
            ]
            """);

        var body = catalog.RenderList(new Uri("http://127.0.0.1:9000/"), out var error);

        // Dropped entries do not count as an error as long as the file itself is an array.
        Assert.Equal("", error);
        Assert.Equal(
            """[{"id":1,"bundle_id":"com.a.b","active":true,"image_link":"http://127.0.0.1:9000/icons/a.png","extra":null},{"id":2,"bundle_id":"com.c.d","active":true,"image_link":"https://cdn.example/c.png"}]""",
            body);
        // One warning each for the "}" inside a string, the nested object and the bare 5.
        Assert.Equal(3, warnings.Count);
        // Entries are counted from zero: the one with id 3 is entry 2.
        Assert.Contains(warnings, w => w.StartsWith("games.json: entry 2 left out", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers valid JSON of the wrong kind, text that does not parse and, for null, no file at all.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData(null)]
    public void A_list_file_that_is_missing_or_not_an_array_is_reported_not_served(string? text)
    {
        if (text != null)
        {
            File.WriteAllText(Path.Combine(folder, "games.json"), text);
        }

        Assert.Null(catalog.RenderList(new Uri("http://127.0.0.1:9000/"), out var error));
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// "A.PNG" must be refused even where the file system ignores case, "..%2F" is not decoded into
    /// a path, and ".png" has no name before its extension.
    /// </summary>
    [Theory]
    [InlineData("a.png", true)]
    [InlineData("A.PNG", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("..%2Fsecret.txt", false)]
    [InlineData("secret.txt", false)]
    [InlineData(".png", false)]
    public void Icons_are_plain_image_names_inside_the_icon_folder(string name, bool served) =>
        Assert.Equal(served, catalog.IconPath(name) != null);
}
