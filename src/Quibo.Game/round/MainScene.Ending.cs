using System.Globalization;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

// The round's presentation and its ending.
public partial class MainScene
{
    /// <summary>The flicked bird's exit with its sound; after a wrong flick, the ending.</summary>
    public async Task PlayAnimation(DirectionType directionType, Duck duck, bool failed)
    {
        var data = GameData.Instance;
        var missed = duck.DuckData;
        switch (directionType)
        {
            case DirectionType.Right:
                SeManager.Instance.Play(SeKey.FlickHorizontal, data);
                await duck.MoveRight();
                break;
            case DirectionType.Left:
                SeManager.Instance.Play(SeKey.FlickHorizontal, data);
                await duck.MoveLeft();
                break;
            default:
                SeManager.Instance.Play(SeKey.FlickUp, data);
                await duck.FlyAway();
                PlayLightAnimation();
                break;
        }
        if (failed) await ShowResult(directionType, missed);
    }

    /// <summary>A sparkle at one of the two places where an upward bird leaves the screen.</summary>
    public void PlayLightAnimation()
    {
        var index = _presentationStream.Range(0, _lightPositionList.Count);
        _lightAnimator.GameObject.LocalPosition = _lightPositionList[index];
        _lightAnimator.Play(LightAnimationName);
    }

    /// <summary>The new bird's voice, 100 ms after it comes on offer; none for an <see cref="DuckType.Other"/>.</summary>
    public async Task PlayDuckVoice()
    {
        var duck = _currentDuck;
        if (duck is null || duck.DuckData.DuckType == DuckType.Other) return;
        await Engine.Scheduler.Delay(100, DestroyToken);
        var voice = (SeKey)_presentationStream.Range((int)SeKey.DuckVoice1, (int)SeKey.DuckVoice3 + 1);
        SeManager.Instance.Play(voice, GameData.Instance);
    }

    /// <summary>The speed-up notice with the count just reached.</summary>
    public async Task PlaySpeedUpAnimation()
    {
        _speedUpComboText.Value = string.Format(CultureInfo.InvariantCulture, "{0}羽!", _rules.ClearedCount);
        _speedUpNotificationAnimator.GameObject.SetActive(true);
        await _speedUpNotificationAnimator.PlayAsync(SpeedUpNotificationAnimationName);
        _speedUpNotificationAnimator.GameObject.SetActive(false);
    }

    /// <summary>
    /// The ending: music off, the miss stored, the screenshot requested, the replay, the interface hidden,
    /// the round recorded, an advertisement when one is due, then the result screen on top.
    /// </summary>
    public async Task ShowResult(DirectionType directionType, DuckData missedDuckData)
    {
        var token = DestroyToken;
        var engine = Engine;
        var data = GameData.Instance;

        if (_playback is not null)
        {
            await EndPlaybackAsync(directionType, missedDuckData);
            return;
        }
        BgmManager.Instance.Stop();
        data.MissedDuckType = missedDuckData.DuckType;
        data.MissedDirectionType = directionType;
        SeManager.Instance.Play(SeKey.Failure, data);
        TakeScreenShot().Forget(Engine.Log, "MainScene.TakeScreenShot");

        if (directionType == DirectionType.None)
        {
            if (_playMode == PlayMode.LimitedTime) await _missAnimationView.PlayScoreAttackAnimationAsync();
            else await _missAnimationView.PlayTimeUpAnimationAsync();
        }
        else
        {
            await _missAnimationView.PlayAsync(missedDuckData, directionType);
        }

        foreach (var canvas in _rootCanvases) canvas.SetActive(false);

        var count = _rules.ClearedCount;
        _replay = _recorder?.Finish(count, _rules.Phase, _flickListener.IsBotMoving);
        if (!_flickListener.IsBotMoving)
        {
            // The round goes with its score: a verifying backend takes a new best only with its replay.
            if (_replay is not null) PlayFabManager.Instance.OfferRound(_replay);
            data.SaveScore(count);
            if (data.IsCurrentHighScore && _replay is not null) BestRounds.Save(Engine.Paths, _replay, Engine.Log);
        }

        if (data.DuckCountForAdvertisement > GameConst.DuckCountPerAdvertisement)
        {
            var advertisementShowing = true;
            AdvertisementManager.InitializeListener();
            AdvertisementManager.DidFinishEvent = (_, _) => advertisementShowing = false;
            // Nothing shown (no settings, no support, not ready) means no finish notification: go straight on.
            if (!AdvertisementManager.Show(GameConst.AdvertisementPlacement)) advertisementShowing = false;
            if (advertisementShowing) await engine.Scheduler.WaitWhile(() => advertisementShowing, token);
            data.DuckCountForAdvertisement = 0;
            data.Save();
        }

        // The frame log covers the whole round, the capture, the replay and the save included.
        _frameStats?.Report();
        engine.Scenes.LoadScene(ResultSceneName, LoadSceneMode.Additive);
    }

    /// <summary>Removes the last round's picture and asks for a new one a second into the ending.</summary>
    public async Task TakeScreenShot()
    {
        Files.Delete(GameConst.SharedFilePath);
        await Engine.Scheduler.Delay(1000, DestroyToken);
        _screenShotManager._screenShotSavedPath = GameConst.SharedFilePath;
    }
}
