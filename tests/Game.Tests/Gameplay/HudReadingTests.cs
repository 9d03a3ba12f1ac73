/*
 * Checks what the fight's texts say and how they are drawn, by finding them by name in a running
 * GameplayWorld. State such as the level, window size or health is set first, and the figures are
 * read only after the host has stepped.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Gameplay;
using Xunit;

namespace Bladeholm.Game.Tests.Gameplay;

/// <summary>The fight's heading and figures as a player reads them, in a small window too.</summary>
public sealed class HudReadingTests
{
    /// <summary>
    /// Single throws when no text or more than one has the name, so a duplicate fails the test
    /// instead of being picked by chance.
    /// </summary>
    private static Text Find(GameplayWorld w, string name) =>
        w.Host.Runtime.FindObjectsOfType<Text>().Single(t => t.Name == name);

    [Theory]
    [InlineData(3, "Level Three")]
    [InlineData(11, "Level Eleven")]
    [InlineData(13, "Level Thirteen")]
    public void The_story_heading_is_in_the_display_face_with_the_number_spelt_out(int level, string heading)
    {
        using var w = new GameplayWorld(level, calmKnights: true);
        var title = Find(w, "Story Title");
        Assert.Equal(heading, title.Value);
        // As the menus' headings: the display face, at a heading's size, larger than the story under it.
        Assert.True(title.Display);
        Assert.True(title.FontSize > Find(w, "Story Text").FontSize);
    }

    [Fact]
    public void The_health_figures_are_large_white_and_edged_at_800_by_600_and_follow_a_hit()
    {
        using var w = new GameplayWorld(4, calmKnights: true);
        w.Host.Input.ScreenSize = new Vector2(800f, 600f);
        // 30 off the starting 100 leaves the 70 that the text and its outline copies must show.
        w.Player.ApplyDamage(new Bladeholm.Melee.Combat.DamageRecord(30f, Bladeholm.Melee.Combat.HitReaction.None, ignoresBlock: true));
        w.Host.Step(2);

        var figures = Find(w, "Health Text");
        Assert.Equal("70 / 100", figures.Value);
        Assert.True(figures.PixelFontSize >= 14f, $"{figures.PixelFontSize:0.0} px at 800 x 600");
        Assert.True(figures.Bold);
        Assert.Equal(Color.White, figures.Color);
        // The outline sits on the text's parent and draws with copies of it, so each copy has to
        // follow the value too.
        var edge = figures.Transform.Parent!.SceneObject.GetComponent<TextOutline>();
        Assert.NotNull(edge);
        Assert.All(edge.Copies, c => Assert.Equal("70 / 100", c.Value));
        Assert.All(edge.Copies, c => Assert.True(c.Color.R + c.Color.G + c.Color.B < 0.3f && c.Color.A > 0.8f, "the edge is dark and solid"));
    }
}
