using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Menus;

/// <summary>The looks the selection screens share: rounded plates and the gold outline of the chosen card.</summary>
internal static class SelectionLook
{
    /// <summary>Gives a plain image rounded corners of <paramref name="radius"/> reference pixels.</summary>
    public static Image Round(Image image, float radius)
    {
        image.Shape = ImageShape.Rounded;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A rounded colour plate over the whole of <paramref name="rect"/>.</summary>
    public static Image Plate(UiRect rect, Color color, float radius, bool blocks = false) =>
        Round(MenuKit.Paint(rect, color, blocks), radius);

    /// <summary>
    /// The chosen card's outline: a gold ring <paramref name="margin"/> reference pixels outside the card,
    /// hidden until the screen shows it.
    /// </summary>
    public static SceneObject Outline(SceneObject card, float margin, float radius)
    {
        var rect = MenuKit.Fill(card, "Outline", -margin, active: false);
        var ring = Round(MenuKit.Paint(rect, Color.Clear, blocks: false), radius);
        ring.BorderColor = MenuTheme.Gold;
        ring.BorderWidth = 7f;
        return rect.SceneObject;
    }
}
