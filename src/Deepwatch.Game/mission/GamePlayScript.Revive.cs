using Deepwatch.Game.Cameras;
using Deepwatch.Game.Control;
using Deepwatch.Game.Services;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Mission;

/// <summary>
/// The revive after a loss: a rewarded advertisement watched to the end brings a fresh submarine
/// back to the level's start marker, and play goes on with the kill tally, the clock, the enemies
/// and the level group as they were.
/// </summary>
public sealed partial class GamePlayScript
{
    public const string RevivedSubmarineName = "Submarine";

    /// <summary>The revive button of the failure popup.</summary>
    public void ShowRewardedAd()
    {
        Engine.Advertising().ShowRewarded(RewardSuccessfull, RewardFailed);
    }

    public void RewardSuccessfull()
    {
        // The advertisement may end after the player has left the scene.
        if (IsDestroyed)
        {
            return;
        }
        AnalyticsReporter.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardGiven);
        AssignReward();
    }

    public void RewardFailed()
    {
        if (IsDestroyed)
        {
            return;
        }
        AnalyticsReporter.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardFail);
        SceneParts.Activate(FailedConnectionPopup);
    }

    /// <summary>Closes the failed-connection popup; the failure popup under it stays, so the revive can be tried again.</summary>
    public void FailedPopupOk()
    {
        SceneParts.Deactivate(FailedConnectionPopup);
    }

    /// <summary>The revive itself: time runs, a new submarine on the level's start marker, everything pointed at it.</summary>
    public void AssignReward()
    {
        Engine.Time.TimeScale = 1f;
        GameManager.Instance.gameover = false;
        SceneParts.Deactivate(popups, FailedPopup);
        SceneParts.Deactivate(ZeroAlphaImage);
        ColorChangeToOne();

        var controller = Game_Controller.Static;
        var submarine = MakeSubmarine(controller);
        if (submarine is null)
        {
            return;
        }
        controller.Player = submarine;
        FollowOnMap(submarine);
        controller.CheckSubmarineUpdatation();
        ResetCameraRig(controller, submarine);
        RefillHealthBar(submarine);
        ReloadMissile.Static?.SetFill(1f);
        ReloadAutoMissile.Static?.SetFill(1f);
        StopLever();
    }

    private SceneObject? MakeSubmarine(Game_Controller? controller)
    {
        if (!controller.IsAlive() || controller!.CreatePlayer is null)
        {
            Engine.Log.LogWarning("The revive has no mission controller or submarine template; no submarine was made");
            return null;
        }
        int index = CurrentLevel - 1;
        if (!LevelIndex.IsValid(index, controller.levelPositions.Length, Engine, "start marker") || !controller.levelPositions[index].IsAlive())
        {
            return null;
        }
        var marker = controller.levelPositions[index].Transform;
        var submarine = Engine.Instantiate(controller.CreatePlayer, marker.Position, marker.Rotation);
        submarine.Name = RevivedSubmarineName;
        return submarine;
    }

    private void FollowOnMap(SceneObject submarine)
    {
        if (map.IsAlive())
        {
            map.GetBehaviourInChildren<MiniMap>(includeInactive: true)?.Follow(submarine.Transform);
        }
    }

    private void ResetCameraRig(Game_Controller controller, SceneObject submarine)
    {
        var rig = controller.MainCameraParent;
        if (!rig.IsAlive())
        {
            return;
        }
        rig.GetBehaviourInChildren<RC_Camera>(includeInactive: true)?.SetPlayerCar(submarine);
        int index = CurrentLevel - 1;
        if (LevelIndex.IsValid(index, controller.cameraPosition.Length, Engine, "camera marker") && controller.cameraPosition[index].IsAlive())
        {
            var marker = controller.cameraPosition[index].Transform;
            rig.Transform.SetPositionAndRotation(marker.Position, marker.Rotation);
        }
    }

    private static void RefillHealthBar(SceneObject submarine)
    {
        var bar = HealthController.Static;
        if (!bar.IsAlive())
        {
            return;
        }
        if (submarine.GetBehaviour<DamageReceiver>() is { } receiver)
        {
            bar.Maxhealth = receiver.HP;
        }
        bar.once = false;
        if (bar.filling.IsAlive())
        {
            bar.filling.Color = HealthController.Healthy;
        }
    }

    /// <summary>The lever back at stop, so the new submarine starts still.</summary>
    private static void StopLever()
    {
        var lever = SliderHandler.Static;
        if (!lever.IsAlive() || !lever.slider.IsAlive())
        {
            return;
        }
        lever.slider!.Value = SliderHandler.Stop;
        lever.SliderValueChanged();
    }
}
