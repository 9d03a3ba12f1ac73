using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The area carousel: its cards are the children of this object, spread over the scrollbar's 0..1 at
/// even stops. Let go, the scrollbar eases to the stop nearest where the drag ended; the card at that
/// stop grows to full size, becomes the chosen area and shows its outline, the others shrink.
/// </summary>
public class SwipeHandler : Behaviour
{
    public SceneObject? scrollbar;
    public SceneObject?[] outlines = new SceneObject?[3];
    public float scroll_pos = 0f;
    public float[] pos = [];

    private const float Ease = 0.1f;
    private const float SideScale = 0.8f;

    protected override void OnFrame()
    {
        var bar = scrollbar?.GetComponent<Scrollbar>();
        var cards = Transform;
        var n = cards.ChildCount;
        if (bar == null || n < 2)
        {
            return;
        }

        if (pos.Length != n)
        {
            pos = new float[n];
        }

        var step = 1f / (n - 1f);
        for (var i = 0; i < n; i++)
        {
            pos[i] = step * i;
        }

        var half = step * 0.5f;
        if (SceneObject.Runtime.Input.PointerHeld)
        {
            scroll_pos = bar.Value;
        }
        else
        {
            for (var i = 0; i < n; i++)
            {
                if (scroll_pos < pos[i] + half && scroll_pos > pos[i] - half)
                {
                    bar.Value = Lerp(bar.Value, pos[i], Ease);
                }
            }
        }

        for (var k = 0; k < n; k++)
        {
            if (!(scroll_pos < pos[k] + half && scroll_pos > pos[k] - half))
            {
                continue;
            }

            var card = cards.GetChild(k);
            card.LocalScale = Towards(card.LocalScale, 1f);
            var handler = card.SceneObject.GetComponent<AreaHandler>();
            if (handler != null)
            {
                GameManager.Instance.Area = handler.num;
            }

            foreach (var o in outlines)
            {
                o?.SetActive(false);
            }

            for (var j = 0; j < n; j++)
            {
                if (j == k)
                {
                    continue;
                }

                var other = cards.GetChild(j);
                other.LocalScale = Towards(other.LocalScale, SideScale);
                var shown = GameManager.Instance.Area - 1;
                if (shown >= 0 && shown < outlines.Length)
                {
                    outlines[shown]?.SetActive(true);
                }
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    // x and y a tenth of the way to the target; the third component is flattened, as the cards are flat.
    private static Vector3 Towards(Vector3 scale, float target) =>
        new(Lerp(scale.X, target, Ease), Lerp(scale.Y, target, Ease), 0f);
}
