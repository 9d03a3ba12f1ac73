using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Content;

/// <summary>
/// The more-games corner: the persistent cross-promotion object with its own canvas, holding the
/// more-games button, the panel and its icon slots. Only the first one built in a run stays.
/// </summary>
public static class MoreGames
{
    public const int SlotCount = 4;
    public const string ObjectName = "ServerIconAD";

    public const float SlotGap = 30f;

    public const int RestingSortOrder = -10;

    public const int OpenSortOrder = 100;

    public static readonly Vector2 SlotSize = new(220f, 220f);

    /// <summary>
    /// Builds the cross-promotion object for a scene. Its canvas shows only while <paramref name="homeScene"/>
    /// is the active scene; the list address is the platform setting unless given. The more-games button sits
    /// at <paramref name="buttonAnchor"/> (bottom right unless given), moved by <paramref name="buttonOffset"/>
    /// in reference pixels.
    /// </summary>
    public static ServerIconAD Build(string homeScene, string? fetchUrl = null, Vector2? buttonAnchor = null, Vector2? buttonOffset = null, string caption = "More games")
    {
        // Under the scene's own canvas while closed, so the scene's dialogs cover the button as they cover
        // everything else; over it while the panel is open.
        var canvas = UiKit.Canvas(ObjectName, sortOrder: RestingSortOrder);
        var root = canvas.SceneObject;
        var corner = root.AddComponent<MoreGamesCorner>();
        corner.homeScene = homeScene;
        var server = root.AddComponent<ServerIconAD>();
        corner.server = server;
        server.fetchURL = fetchUrl ?? Platform.Settings.CrossPromotionServerUrl;

        var anchor = buttonAnchor ?? Anchors.BottomRight;
        var button = UiKit.Button(root.Transform, "MoreGamesButton", caption, server.MoreGamesClicked, ButtonStyle.Secondary);
        button.Rect().Place(anchor, buttonOffset ?? new Vector2(-40f, 100f), new Vector2(360f, 88f));
        button.Rect().Pivot = anchor;
        server.moreGamesButton = button.SceneObject;

        var panel = UiKit.Rect(root.Transform, "AdsPanel");
        var view = panel.AddComponent<MoreGamesPanel>();
        view.server = server;
        UiKit.Scrim(panel.Transform, "Scrim");
        var card = UiKit.Panel(panel.Transform, "Card");
        card.Rect().Place(Anchors.Center, Vector2.Zero, new Vector2((SlotCount * (SlotSize.X + 30f)) + 90f, 640f));
        card.Color = card.Color with { A = 1f };
        Motion.MotionKit.SlideIn(card, Effects.SlideType.FromRight);
        var title = UiKit.Label(card.Transform, "Title", "More games", TextRole.Heading, TextAnchor.MiddleCenter);
        title.Rect().Place(Anchors.Top, new Vector2(0f, -70f), new Vector2(800f, 80f));
        UiKit.Label(card.Transform, "Hint", "Opens the game's store page", TextRole.Small, TextAnchor.MiddleCenter)
            .Rect().Place(Anchors.Top, new Vector2(0f, -125f), new Vector2(800f, 40f));

        var row = UiKit.Rect(card.Transform, "Slots", new Vector2((SlotCount * (SlotSize.X + SlotGap)) - SlotGap, SlotSize.Y));
        row.Place(Anchors.Center, new Vector2(0f, -5f), row.SizeDelta);
        var slots = new SceneObject[SlotCount];
        for (var i = 0; i < SlotCount; i++)
        {
            slots[i] = Slot(row.Transform, i);
        }

        server.iconsPlacements = slots;
        var close = UiKit.Button(card.Transform, "CloseButton", "Close", server.CancelMoreGames);
        close.Rect().Place(Anchors.Bottom, new Vector2(0f, 50f), new Vector2(300f, 88f));
        close.Rect().Pivot = new Vector2(0.5f, 0f);
        view.closeButton = close;
        view.slots = slots;
        panel.SceneObject.SetActive(false);
        server.AdsPanel = panel.SceneObject;
        return server;
    }

    private static SceneObject Slot(Transform parent, int index)
    {
        var rect = UiKit.Rect(parent, $"Icon{index + 1}", SlotSize);
        var image = rect.AddComponent<Image>();
        image.PreserveAspect = true;
        image.Shape = ImageShape.Rounded;
        image.CornerRadius = 28f;
        rect.AddComponent<Button>();
        rect.AddComponent<TSIconAds>().indexOfAd = index;
        return rect.SceneObject;
    }
}

/// <summary>
/// The more-games panel on screen: takes the keyboard and gamepad focus when it opens (the first icon, else
/// Close), and the cancel action closes it as Close does.
/// </summary>
public sealed class MoreGamesPanel : Behaviour
{
    public ServerIconAD? server;
    public Button? closeButton;
    public SceneObject[] slots = [];

    private bool _openedThisFrame;
    private bool _iconMayTakeFocus;

    protected override void OnEnabled()
    {
        _openedThisFrame = true;
        _iconMayTakeFocus = true;
        SetSortOrder(MoreGames.OpenSortOrder);
        SceneObject.Runtime.GetSystem<UiSystem>()?.Focus(closeButton);
    }

    protected override void OnDisabled() => SetSortOrder(MoreGames.RestingSortOrder);

    private void SetSortOrder(int order)
    {
        if (SceneObject.GetComponentInParent<Canvas>() is { } canvas)
        {
            canvas.SortOrder = order;
        }
    }

    protected override void OnFrame()
    {
        var ui = SceneObject.Runtime.GetSystem<UiSystem>();
        PlaceIcons();
        if (_iconMayTakeFocus && ui != null && (ui.Focused == null || ui.Focused == closeButton) && FirstShownIcon() is { } icon)
        {
            // The first icon to appear takes the focus from Close, once per opening.
            ui.Focus(icon);
            _iconMayTakeFocus = false;
        }

        // The press that opened the panel must not also close it.
        if (_openedThisFrame)
        {
            _openedThisFrame = false;
            return;
        }

        if (SceneObject.Runtime.GetSystem<InputActions>()?.GetButtonDown(ActionNames.Cancel) == true)
        {
            server?.CancelMoreGames();
        }
    }

    /// <summary>The icons shown so far sit side by side, centred; slots still waiting (or failed) take no room.</summary>
    private void PlaceIcons()
    {
        var shown = 0;
        foreach (var slot in slots)
        {
            shown += IsShown(slot) ? 1 : 0;
        }

        var step = MoreGames.SlotSize.X + MoreGames.SlotGap;
        var x = -(shown - 1) * step / 2f;
        foreach (var slot in slots)
        {
            if (IsShown(slot) && slot.GetComponent<UiRect>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(x, 0f);
                x += step;
            }
        }
    }

    private static bool IsShown(SceneObject slot) => slot.ActiveSelf && slot.GetComponent<TSIconAds>() is { showingAd: true };

    private Button? FirstShownIcon()
    {
        foreach (var slot in slots)
        {
            if (slot.ActiveInHierarchy && slot.GetComponent<Button>() is { Enabled: true } icon)
            {
                return icon;
            }
        }

        return null;
    }
}

/// <summary>
/// Keeps the persistent corner fit for the scene on screen: shown only in its home scene (an open panel is
/// closed on the way out, so the banner comes back), and its button pressable once there are games to show.
/// </summary>
public sealed class MoreGamesCorner : Behaviour
{
    public string homeScene = "";
    public ServerIconAD? server;

    private bool _wasOpen;

    protected override void OnFrame()
    {
        var home = SceneObject.Runtime.Scenes.ActiveScene.Name == homeScene;
        if (SceneObject.GetComponent<Canvas>() is { } canvas && canvas.Enabled != home)
        {
            canvas.Enabled = home;
            if (!home && server?.AdsPanel is { ActiveSelf: true })
            {
                server.CancelMoreGames();
            }
        }

        // Closed by Close or the back key: the focus goes back to the button that opened it.
        var open = server?.AdsPanel is { ActiveSelf: true };
        if (_wasOpen && !open && home && server?.moreGamesButton is { ActiveInHierarchy: true } opener)
        {
            SceneObject.Runtime.GetSystem<UiSystem>()?.Focus(opener.GetComponent<Button>());
        }

        _wasOpen = open;
        if (server?.moreGamesButton?.GetComponent<Button>() is { } button)
        {
            // Under a dialog of the scene's own, the arrows and Enter must not find it either.
            var ui = SceneObject.Runtime.GetSystem<UiSystem>();
            var covered = ui != null && button.UiRect is { IsLaidOut: true } r && ui.HitTest(r.ScreenRect.Center) is { } hit
                && !Frontend.MenuScreen.IsUnder(hit.SceneObject, button.SceneObject);
            button.Navigable = !covered;
            button.Interactable = !covered && server.adsFetched && server.fetchedAds.Count > 0;
            if (button.SceneObject.GetComponentInChildren<Text>() is { } label)
            {
                label.Color = label.Color with { A = button.Interactable ? 1f : 0.4f };
            }
        }
    }
}
