using Dischetto.AdsPlatform;

namespace Dischetto.Game.Ads.Presenting;

/// <summary>One thing the overlay shows: a full-screen ad, a form, a banner or the inspector.</summary>
internal abstract class AdView
{
    protected AdView(GameObject root) => this.root = root;

    public readonly GameObject root;
    /// <summary>While it shows, the game underneath gets no input.</summary>
    public abstract bool Modal { get; }
    public bool Done { get; protected set; }

    /// <summary>One frame: <paramref name="dt"/> real seconds; <paramref name="input"/> is the input as it is, which the game does not see.</summary>
    public abstract void Tick(float dt, InputState input);
}

/// <summary>
/// The object that draws the ad platform's ads and forms over every screen (it survives screen
/// changes), runs their countdowns on real time, and holds the game's input while a modal one shows.
/// </summary>
public sealed class AdsOverlay : Behaviour
{
    /// <summary>Above the ad-break overlay (32000): banners under it, ads and forms over it.</summary>
    internal const int BannerOrder = 31000, FullScreenOrder = 32100, FormOrder = 32200, InspectorOrder = 32300;

    private static AdsOverlay? s_live;
    private readonly List<AdView> _views = new(4);
    private readonly Dictionary<BannerPresentation, BannerView> _banners = new();
    private AdsPresenter? _presenter;
    private bool _holding;

    /// <summary>The live overlay, made (on the main thread) when there is none.</summary>
    internal static AdsOverlay Ensure(AdsPresenter presenter)
    {
        if (s_live is null || s_live.gameObject.isDestroyed)
        {
            var go = new GameObject("AdsOverlay");
            GameObject.DontDestroyOnLoad(go);
            s_live = go.AddComponent<AdsOverlay>();
        }
        s_live._presenter = presenter;
        s_live.UpdateScreenSize();
        return s_live;
    }

    internal static AdsOverlay? Live => s_live is { gameObject.isDestroyed: false } ? s_live : null;

    /// <summary>Whether something modal shows now.</summary>
    public bool IsModalShowing
    {
        get
        {
            foreach (var v in _views)
                if (v.Modal && !v.Done) return true;
            return false;
        }
    }

    internal void ShowFullScreen(FullScreenAdPresentation ad) => Add(new HouseAdView(transform, ad));

    internal void ShowForm(ConsentFormPresentation form) => Add(new ConsentFormView(transform, form));

    internal void ShowInspector(AdInspectorPresentation inspector) => Add(new InspectorView(transform, inspector));

    internal void ShowBanner(BannerPresentation banner)
    {
        if (_banners.TryGetValue(banner, out var view))
        {
            view.Refresh();
            return;
        }
        view = new BannerView(transform, banner);
        _banners[banner] = view;
        Add(view);
    }

    internal void RemoveBanner(BannerPresentation banner)
    {
        if (!_banners.Remove(banner, out var view)) return;
        view.Close();
    }

    private void Add(AdView view)
    {
        _views.Add(view);
        SyncHold();
    }

    private void UpdateScreenSize()
    {
        float scale = Canvas.Scale;
        if (_presenter is null || !(scale > 0f)) return;
        _presenter.SetScreenSize((int)MathF.Round(Screen.width / scale), (int)MathF.Round(Screen.height / scale));
    }

    protected override void Update()
    {
        UpdateScreenSize();
        if (_views.Count == 0) return;
        var input = Runtime.Current.Input;
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < _views.Count; i++)
        {
            var v = _views[i];
            if (!v.Done) v.Tick(dt, input);
        }
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            if (!_views[i].Done) continue;
            GameObject.Destroy(_views[i].root);
            _views.RemoveAt(i);
        }
    }

    // the hold ends after this frame's updates: the key that closed a form reaches nothing behind it
    protected override void LateUpdate()
    {
        if (_holding && !IsModalShowing)
        {
            _holding = false;
            Runtime.Current.Input.Release(this);
        }
    }

    private void SyncHold()
    {
        if (_holding || !IsModalShowing) return;
        _holding = true;
        Runtime.Current.Input.Hold(this);
    }

    protected override void OnDestroy()
    {
        if (_holding) Runtime.CurrentOrNull?.Input.Release(this);
        _holding = false;
        if (s_live == this) s_live = null;
    }
}
