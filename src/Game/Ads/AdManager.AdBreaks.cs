namespace Dischetto.Game.Ads;

/// <summary>
/// Ad breaks and app-open timing: interstitials come only at screen changes, inside an ad break (a
/// dark overlay, a short pause, a moment with the screen untouched, the ad, then the next screen),
/// kept apart by a cooldown and a quiet start. Every wait is real time, so a break also runs while
/// a match is paused.
/// </summary>
public partial class AdManager
{
    /// <summary>However long the player keeps touching, the interstitial is tried this long after the delay.</summary>
    private const float MaxQuietWait = 3f;
    /// <summary>The app-open gate's own gap after a full-screen ad, apart from the cooldown.</summary>
    private const float AppOpenGap = 30f;

    public bool CooldownPassed() => adCooldown <= Now - _lastFullScreenAdTime;

    public bool CanStartAdBreak() =>
        _state == State.Ready
        && !_adBreakRunning
        && !IsFullScreenAdShowing
        && _interstitial is { IsReady: true }
        && CooldownPassed()
        && Now >= noInterstitialAfterLaunch;

    /// <summary>Changes screen, with an ad break first when one can start. A change already waiting for a break wins over later ones.</summary>
    public void LoadSceneWithAd(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || _pendingSceneName is not null) return;
        if (!CanStartAdBreak())
        {
            SceneManager.LoadScene(sceneName);
            return;
        }
        _pendingSceneName = sceneName;
        StartCoroutine(AdBreakSequence(LoadPendingScene));
    }

    private void LoadPendingScene()
    {
        string? name = _pendingSceneName;
        _pendingSceneName = null;
        if (!string.IsNullOrEmpty(name)) SceneManager.LoadScene(name);
    }

    /// <summary>An ad break with nothing after it, or else makes sure an interstitial is loading.</summary>
    public void ShowAds()
    {
        if (CanStartAdBreak())
        {
            StartCoroutine(AdBreakSequence(null));
            return;
        }
        if (_interstitial is { IsReady: false }) _interstitial.Load();
    }

    public void ShowInterstitialAds() => ShowAds();

    private IEnumerator AdBreakSequence(Action? then)
    {
        _adBreakRunning = true;
        IsAdBreakActive = true;
        SetOverlayVisible(true);
        // nothing behind the break reacts to the player; the break itself still reads the pointer
        var input = Runtime.Current.Input;
        input.Hold(this);
        yield return new WaitForSecondsRealtime(adBreakDelay);

        // the ad waits for the screen to be left alone a moment, but never more than a few seconds
        float quiet = 0f, waited = 0f;
        while (quiet < requiredNoTouchTime && waited < MaxQuietWait)
        {
            float dt = Time.unscaledDeltaTime;
            if (input.touchCount == 0 && !input.GetMouseButton(0)) quiet += dt;
            else quiet = 0f;
            waited += dt;
            yield return null;
        }

        void Finish()
        {
            SetOverlayVisible(false);
            input.Release(this);
            _adBreakRunning = false;
            IsAdBreakActive = false;
            then?.Invoke();
        }

        if (_interstitial is not null && !IsFullScreenAdShowing && _interstitial.Show(_ => Finish()))
        {
            _lastFullScreenAdTime = Now;
            yield break; // the break ends when the ad is dismissed or fails to show
        }
        _interstitial?.Load();
        Finish();
    }

    /// <summary>The gate the app-open controller asks before it shows.</summary>
    public bool CanShowAppOpenNow() =>
        _state == State.Ready
        && !IsFullScreenAdShowing
        && !_adBreakRunning
        && _pendingSceneName is null
        && Now - _lastFullScreenAdTime > AppOpenGap;

    /// <summary>From the second launch on: an app-open ad at start if one loads soon enough and the player is still on the first screen.</summary>
    private IEnumerator ColdStartSequence()
    {
        if (Prefs.GetInt(LaunchCountKey, 0) < 2) yield break;
        int screen = SceneManager.activeSceneBuildIndex;
        float waited = 0f;
        while (waited < appOpenColdStartTimeout && _appOpen is { IsAvailable: false })
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        if (_appOpen is not { IsAvailable: true }) yield break;
        if (SceneManager.activeSceneBuildIndex == screen && !_adBreakRunning && !IsFullScreenAdShowing && _appOpen.TryShow())
            _lastFullScreenAdTime = Now;
    }

    // ------------------------------------------------------------------ the overlay

    private void SetOverlayVisible(bool visible)
    {
        if (visible && _adBreakOverlay is null) _adBreakOverlay = BuildOverlay();
        _adBreakOverlay?.SetActive(visible);
    }

    private GameObject BuildOverlay()
    {
        var overlay = new GameObject("AdBreakOverlay");
        overlay.transform.SetParent(transform, worldPositionStays: false);
        overlay.SetActive(false);
        overlay.AddComponent<Canvas>().sortingOrder = 32000;

        var background = new GameObject("Background");
        background.transform.SetParent(overlay.transform, worldPositionStays: false);
        var image = background.AddComponent<UiImage>();
        image.stretch = UiStretch.Fill;
        image.color = new Color(0, 0, 0, 217);
        image.blocksPointer = true;

        var label = new GameObject("Label");
        label.transform.SetParent(overlay.transform, worldPositionStays: false);
        var text = label.AddComponent<UiText>();
        text.stretch = UiStretch.Fill;
        text.text = adBreakText;
        text.alignment = TextAnchor.MiddleCenter;
        text.fontSize = 48f;
        text.color = Color.White;
        text.blocksPointer = false;
        return overlay;
    }
}
