using Dischetto.AdsPlatform.Tcf;

namespace Dischetto.AdsPlatform;

public enum ConsentFormKind
{
    /// <summary>The first-layer message: consent, do not consent, manage options.</summary>
    Consent,
    /// <summary>The user's stored choice, with a toggle per purpose, to change later.</summary>
    PrivacyOptions,
    /// <summary>A regulated US state: one opt-out of the sale and sharing of personal data.</summary>
    UsPrivacyOptions,
}

/// <summary>A purpose or special feature as the form shows it.</summary>
public sealed record ConsentPurpose(int Id, string Name, string Description);

/// <summary>Draws the consent component's forms. Called from any thread; the host draws on its own.</summary>
public interface IConsentFormPresenter
{
    void ShowConsentForm(ConsentFormPresentation form);
}

/// <summary>
/// What the user allows, by id: purposes and special features consented to, the purposes whose
/// legitimate interest stands (not objected to), the vendors consented to, the vendors whose
/// legitimate interest stands, and the providers outside the IAB list consented to.
/// </summary>
public sealed record ConsentSelection(IReadOnlySet<int> Purposes, IReadOnlySet<int> SpecialFeatures, IReadOnlySet<int> LegitimateInterests,
    IReadOnlySet<int> Vendors, IReadOnlySet<int> VendorLegitimateInterests, IReadOnlySet<int> Providers)
{
    /// <summary>No consent and an objection to every legitimate interest: "Reject all".</summary>
    public static readonly ConsentSelection Nothing = new(ConsentChoice.None, ConsentChoice.None, ConsentChoice.None, ConsentChoice.None,
        ConsentChoice.None, ConsentChoice.None);
}

/// <summary>What the user chose on a form.</summary>
public sealed record ConsentChoice(ConsentChoiceKind Kind, ConsentSelection Selection, bool UsOptOut)
{
    public static readonly IReadOnlySet<int> None = new HashSet<int>();
}

public enum ConsentChoiceKind { AcceptAll, RejectAll, Custom, UsOptOut, Dismissed }

/// <summary>
/// One showing of a consent or privacy form. The host calls exactly one of the answers; later
/// calls are ignored.
/// </summary>
public sealed class ConsentFormPresentation
{
    private readonly Action<ConsentChoice> _answer;
    private int _answered;

    internal ConsentFormPresentation(ConsentFormKind kind, string publisherName, IReadOnlyList<ConsentPurpose> purposes,
        IReadOnlyList<ConsentPurpose> specialFeatures, IReadOnlySet<int> legitimateInterestPurposes, IReadOnlyList<Vendor> vendors,
        IReadOnlyList<Vendor> providers, ConsentSelection current, bool currentUsOptOut, Action<ConsentChoice> answer)
    {
        Kind = kind;
        PublisherName = publisherName;
        Purposes = purposes;
        SpecialFeatures = specialFeatures;
        LegitimateInterestPurposes = legitimateInterestPurposes;
        Vendors = vendors;
        Providers = providers;
        Current = current;
        CurrentUsOptOut = currentUsOptOut;
        _answer = answer;
    }

    public ConsentFormKind Kind { get; }
    public string PublisherName { get; }
    public IReadOnlyList<ConsentPurpose> Purposes { get; }
    public IReadOnlyList<ConsentPurpose> SpecialFeatures { get; }
    /// <summary>The purposes some vendor rests on legitimate interest: each gets a control to object.</summary>
    public IReadOnlySet<int> LegitimateInterestPurposes { get; }
    /// <summary>The vendors of the IAB list, each with a switch of its own.</summary>
    public IReadOnlyList<Vendor> Vendors { get; }
    /// <summary>Providers outside the IAB list (the additional-consent string), each with a switch of its own.</summary>
    public IReadOnlyList<Vendor> Providers { get; }
    /// <summary>What the controls start at: the stored choice, or on a first form no consent and no objection.</summary>
    public ConsentSelection Current { get; }
    public bool CurrentUsOptOut { get; }
    public bool IsAnswered => Volatile.Read(ref _answered) != 0;

    /// <summary>Everything allowed: "Accept all".</summary>
    public ConsentSelection Everything => new(Purposes.Select(p => p.Id).ToHashSet(), SpecialFeatures.Select(p => p.Id).ToHashSet(),
        LegitimateInterestPurposes, Vendors.Select(v => v.Id).ToHashSet(),
        Vendors.Where(v => v.LegitimateInterestPurposes.Count > 0).Select(v => v.Id).ToHashSet(), Providers.Select(v => v.Id).ToHashSet());

    public void AcceptAll() => Answer(new ConsentChoice(ConsentChoiceKind.AcceptAll, Everything, false));

    /// <summary>No consent, and an objection to every legitimate interest.</summary>
    public void RejectAll() => Answer(new ConsentChoice(ConsentChoiceKind.RejectAll, ConsentSelection.Nothing, false));

    /// <summary>Saves the controls as they stand; ids the form does not know are dropped when the choice is stored.</summary>
    public void Save(ConsentSelection selection)
    {
        ArgumentNullException.ThrowIfNull(selection);
        Answer(new ConsentChoice(ConsentChoiceKind.Custom, selection, false));
    }

    public void SaveUsOptOut(bool optOut) => Answer(new ConsentChoice(ConsentChoiceKind.UsOptOut, ConsentSelection.Nothing, optOut));

    /// <summary>The user left the form without a choice (the back key).</summary>
    public void Dismiss() => Answer(new ConsentChoice(ConsentChoiceKind.Dismissed, ConsentSelection.Nothing, false));

    private void Answer(ConsentChoice choice)
    {
        if (Interlocked.Exchange(ref _answered, 1) != 0) return;
        _answer(choice);
    }
}
