/*
 * Hides its image and button at the start, then polls the shared ServerIconAD until the list has
 * arrived and this slot's entry has its icon. ShowAdIcon then fills the image, binds the click and
 * shows both; onclick passes the tap to the entry.
 */
using System.Collections;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Services;

/// <summary>One icon placement of the more-games panel: shows entry <see cref="indexOfAd"/> once its icon is ready.</summary>
public sealed class PromoIconSlot : Behaviour
{
    public int indexOfAd;
    public bool showingAd;

    private Image? _image;
    private Button? _button;

    protected internal override void Start()
    {
        _image = SceneObject.GetBehaviour<Image>();
        _button = SceneObject.GetBehaviour<Button>();
        SetShown(false);
        StartRoutine(WaitForAdsToBeFetched());
    }

    public IEnumerator WaitForAdsToBeFetched()
    {
        while (true)
        {
            var server = ServerIconAD.serverAdInstance;
            if (!server.IsAlive())
            {
                yield break;
            }
            // The server's own retry delay paces the polling. The server may be destroyed during
            // the wait, so it is checked again afterwards.
            yield return new WaitForSeconds(server!.waitTime);
            if (!server.IsAlive())
            {
                yield break;
            }
            if (!server.adsFetched)
            {
                continue;
            }
            // The index is 0-based, so slot 2 needs at least three entries. With no active entry
            // for it, the slot stops polling and stays hidden.
            if (server.fetchedAds.Count < indexOfAd + 1 || indexOfAd < 0 || !server.fetchedAds[indexOfAd].active)
            {
                yield break;
            }
            if (server.fetchedAds[indexOfAd].ready)
            {
                ShowAdIcon();
                yield break;
            }
        }
    }

    public void ShowAdIcon()
    {
        var server = ServerIconAD.serverAdInstance;
        if (!server.IsAlive() || indexOfAd < 0 || indexOfAd >= server!.fetchedAds.Count || !server.fetchedAds[indexOfAd].ready)
        {
            // A call made too early goes back to waiting instead of showing an empty icon.
            StartRoutine(WaitForAdsToBeFetched());
            return;
        }
        if (_image is not null)
        {
            _image.Sprite = server.fetchedAds[indexOfAd].spriteRunTime;
        }
        showingAd = true;
        _button?.OnClick.AddListener(onclick);
        SetShown(true);
        server.attachedObjects.Add(SceneObject);
    }

    public void onclick()
    {
        var server = ServerIconAD.serverAdInstance;
        // The list is checked again at the tap, since the server may have gone since the icon was
        // shown.
        if (!showingAd || !server.IsAlive() || indexOfAd < 0 || indexOfAd >= server!.fetchedAds.Count)
        {
            return;
        }
        server.fetchedAds[indexOfAd].CallIcon();
    }

    private void SetShown(bool shown)
    {
        if (_image is not null)
        {
            _image.Enabled = shown;
        }
        if (_button is not null)
        {
            _button.Enabled = shown;
        }
    }
}
