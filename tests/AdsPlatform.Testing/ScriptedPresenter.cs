namespace Dischetto.AdsPlatform.Testing;

public enum FullScreenAnswer
{
    /// <summary>Shown, watched to the end (rewarded ads earn their reward), closed.</summary>
    WatchAndClose,
    /// <summary>Shown and closed at once: a rewarded ad earns nothing.</summary>
    CloseEarly,
    /// <summary>The host cannot show it.</summary>
    FailToShow,
    /// <summary>Shown and left on screen until the test finishes it through <see cref="ScriptedPresenter.Current"/>.</summary>
    Hold,
}

/// <summary>
/// A presenter without a window, for tests: it answers every ad and form by
/// script, on a thread of its own, after <see cref="Delay"/> seconds, and remembers what it showed.
/// </summary>
public sealed class ScriptedPresenter : IAdPresenter, IConsentFormPresenter
{
    private readonly object _lock = new();
    private readonly Queue<FullScreenAnswer> _fullScreenScript = new();
    private readonly Queue<Action<ConsentFormPresentation>> _formScript = new();
    private readonly List<FullScreenAdPresentation> _shown = new();
    private readonly List<ConsentFormPresentation> _forms = new();
    private readonly HashSet<BannerPresentation> _bannersOnScreen = new();
    private FullScreenAdPresentation? _current;
    private ConsentFormPresentation? _currentForm;

    /// <summary>A form answer that leaves the form open, for the test to answer through <see cref="CurrentForm"/>.</summary>
    public static readonly Action<ConsentFormPresentation> LeaveOpen = _ => { };

    public AdSize ScreenSize { get; set; } = new(640, 360);
    /// <summary>What every full-screen ad gets when the script is empty.</summary>
    public FullScreenAnswer DefaultFullScreen { get; set; } = FullScreenAnswer.WatchAndClose;
    /// <summary>What every form gets when the script is empty; null leaves it open.</summary>
    public Action<ConsentFormPresentation>? DefaultForm { get; set; } = f => f.AcceptAll();
    public double Delay { get; set; }

    public void Script(params FullScreenAnswer[] answers)
    {
        lock (_lock) foreach (var a in answers) _fullScreenScript.Enqueue(a);
    }

    public void ScriptForm(params Action<ConsentFormPresentation>[] answers)
    {
        lock (_lock) foreach (var a in answers) _formScript.Enqueue(a);
    }

    public IReadOnlyList<FullScreenAdPresentation> Shown { get { lock (_lock) return _shown.ToList(); } }
    public IReadOnlyList<ConsentFormPresentation> Forms { get { lock (_lock) return _forms.ToList(); } }
    /// <summary>The ad held on screen, if any.</summary>
    public FullScreenAdPresentation? Current { get { lock (_lock) return _current is { IsFinished: false } ? _current : null; } }
    /// <summary>The form left open, if any.</summary>
    public ConsentFormPresentation? CurrentForm { get { lock (_lock) return _currentForm is { IsAnswered: false } ? _currentForm : null; } }
    public int BannersOnScreen { get { lock (_lock) return _bannersOnScreen.Count; } }
    public int InspectorsShown { get; private set; }

    public void ShowFullScreen(FullScreenAdPresentation ad)
    {
        FullScreenAnswer answer;
        lock (_lock)
        {
            _shown.Add(ad);
            answer = _fullScreenScript.Count > 0 ? _fullScreenScript.Dequeue() : DefaultFullScreen;
            if (answer == FullScreenAnswer.Hold) _current = ad;
        }
        Later(() =>
        {
            switch (answer)
            {
                case FullScreenAnswer.FailToShow:
                    ad.FailedToShow("the script said so");
                    break;
                case FullScreenAnswer.CloseEarly:
                    ad.Shown();
                    ad.Closed();
                    break;
                case FullScreenAnswer.Hold:
                    ad.Shown();
                    break;
                default:
                    ad.Shown();
                    ad.WatchedToEnd();
                    ad.Closed();
                    break;
            }
        });
    }

    public void ShowConsentForm(ConsentFormPresentation form)
    {
        Action<ConsentFormPresentation>? answer;
        lock (_lock)
        {
            _forms.Add(form);
            answer = _formScript.Count > 0 ? _formScript.Dequeue() : DefaultForm;
            if (answer is null || answer == LeaveOpen)
            {
                _currentForm = form;
                return;
            }
        }
        Later(() => answer(form));
    }

    public void ShowBanner(BannerPresentation banner)
    {
        lock (_lock) _bannersOnScreen.Add(banner);
    }

    public void HideBanner(BannerPresentation banner)
    {
        lock (_lock) _bannersOnScreen.Remove(banner);
    }

    public void RemoveBanner(BannerPresentation banner)
    {
        lock (_lock) _bannersOnScreen.Remove(banner);
    }

    public void ShowInspector(AdInspectorPresentation inspector)
    {
        InspectorsShown++;
        Later(inspector.Closed);
    }

    private void Later(Action a)
    {
        if (Delay > 0) _ = Task.Delay(TimeSpan.FromSeconds(Delay)).ContinueWith(_ => a(), TaskScheduler.Default);
        else ThreadPool.QueueUserWorkItem(_ => a());
    }
}
