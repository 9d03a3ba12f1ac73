using System.Numerics;
using Bladeholm.Game.Content.Menus;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>Checks that a picture of a menu screen shows its words where they belong.</summary>
internal static class ScreenText
{
    /// <summary>
    /// The picture has the window's size, and the part between <paramref name="from"/> and <paramref name="to"/>
    /// (fractions of the window) holds at least <paramref name="atLeast"/> pixels of the menus' light or gold
    /// text: far more than a blank, clipped or covered screen has.
    /// </summary>
    public static void Expect(string path, Vector2 size, Vector2 from, Vector2 to, int atLeast)
    {
        Assert.True(File.Exists(path), $"no picture {path}");
        var image = Screenshot.Load(path);
        Assert.Equal(((int)size.X, (int)size.Y), (image.Width, image.Height));
        var text = image.CountNear(from * size, to * size, Screenshot.Rgb(MenuTheme.Text), 40f)
            + image.CountNear(from * size, to * size, Screenshot.Rgb(MenuTheme.Gold), 40f);
        Assert.True(text >= atLeast, $"{Path.GetFileName(path)}: {text} text pixels, expected at least {atLeast}");
    }
}
