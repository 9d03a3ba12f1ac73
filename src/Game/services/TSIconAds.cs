/*
 * Polls ServerIconAD until its list is in and this slot's icon is downloaded, then turns the
 * slot's image and button on. OnFirstFrame hides the slot and starts WaitForIcon, OnEnabled starts
 * it again after a hide, and ShowIcon fills the slot and ends the wait. The private flags keep
 * waits and click listeners from doubling up.
 */
using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Services;

/// <summary>
/// One icon slot of the more-games panel: waits until the game at <see cref="indexOfAd"/> has its icon,
/// shows it, and opens that game's store page when pressed.
/// </summary>
public class TSIconAds : Behaviour
{
    public int indexOfAd;
    public bool showingAd;

    /// <summary>
    /// Keeps an OnEnabled that comes before the first frame from starting a second wait beside the
    /// one OnFirstFrame starts.
    /// </summary>
    private bool _started;
    private bool _stopped;
    private bool _listening;

    public Image? Image => SceneObject.GetComponent<Image>();

    public Button? Button => SceneObject.GetComponent<Button>();

    public void onclick()
    {
        if (showingAd && ServerIconAD.serverAdInstance is { } server && indexOfAd >= 0 && indexOfAd < server.fetchedAds.Count)
        {
            server.fetchedAds[indexOfAd].CallIcon();
        }
    }

    protected override void OnFirstFrame()
    {
        SetShown(false);
        _started = true;
        StartSequence(WaitForIcon());
    }

    protected override void OnEnabled()
    {
        // Hiding the panel drops the slot's wait; a slot still waiting picks it up again when shown.
        if (_started && !showingAd && !_stopped)
        {
            StartSequence(WaitForIcon());
        }
    }

    private IEnumerator WaitForIcon()
    {
        while (true)
        {
            var server = ServerIconAD.serverAdInstance;
            yield return Wait.Seconds(server != null ? server.waitTime : 1f);
            // Read again because the instance may have changed during the pause.
            server = ServerIconAD.serverAdInstance;
            if (server == null || !server.adsFetched)
            {
                continue;
            }

            // Checked only after adsFetched, when the list is already filtered. With 3 games,
            // index 3 has none, so _stopped is set and reopening the panel does not restart the
            // wait.
            if (indexOfAd < 0 || indexOfAd >= server.fetchedAds.Count || !server.fetchedAds[indexOfAd].active)
            {
                _stopped = true;
                yield break;
            }

            var entry = server.fetchedAds[indexOfAd];
            if (!entry.ready)
            {
                continue;
            }

            ShowIcon(entry);
            yield break;
        }
    }

    private void ShowIcon(IconAd entry)
    {
        if (Image is { } image)
        {
            image.Sprite = entry.spriteRunTime;
        }

        showingAd = true;
        if (!_listening && Button is { } button)
        {
            button.OnClick.AddListener(onclick);
            _listening = true;
        }

        // Comes after the sprite is set, so the image does not appear with its old content.
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        if (Image is { } image)
        {
            image.Enabled = shown;
        }

        if (Button is { } button)
        {
            button.Enabled = shown;
        }
    }
}
