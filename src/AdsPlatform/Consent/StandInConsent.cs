using Dischetto.AdsPlatform.Tcf;

namespace Dischetto.AdsPlatform;

/// <summary>
/// The consent component: a CMP for IAB TCF v2 that keeps the user's answer in the platform's
/// default preferences under the standard IABTCF_ keys. The user is treated as inside the EEA,
/// unless debug settings on a test device say otherwise. Completions come later, on pool threads.
/// </summary>
internal sealed class StandInConsent : IConsentInformation
{
    /// <summary>This component's CMP id and version as written into the TC string.</summary>
    public const int CmpId = 4042, CmpVersion = 3;
    public const int PolicyVersion = 4;
    /// <summary>A stored answer older than this is asked again.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(390);
    internal const string UsOptOutKey = "standin_us_privacy_opt_out";
    private const string IabPrefix = "IABTCF_";

    private readonly StandInAdsPlatform _platform;
    private readonly IConsentFormPresenter? _presenter;
    private readonly object _lock = new();
    private ConsentStatus _status;
    private PrivacyOptionsRequirementStatus _privacy = PrivacyOptionsRequirementStatus.Unknown;
    private DebugGeography _region = DebugGeography.EEA;
    private bool _updated, _formShowing;

    public StandInConsent(StandInAdsPlatform platform, IConsentFormPresenter? presenter)
    {
        _platform = platform;
        _presenter = presenter;
        // until the first update, the answer of the last session stands
        _status = StoredAnswerIsValid(out _) ? ConsentStatus.Obtained
            : Prefs.getInt("IABTCF_gdprApplies", -1) == 0 ? ConsentStatus.NotRequired
            : ConsentStatus.Unknown;
    }

    private DefaultPreferences Prefs => _platform.Preferences;

    public ConsentStatus ConsentStatus { get { lock (_lock) return _status; } }
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get { lock (_lock) return _privacy; } }

    public bool CanRequestAds()
    {
        lock (_lock) return _status is ConsentStatus.Obtained or ConsentStatus.NotRequired;
    }

    public bool IsConsentFormAvailable() => _presenter is not null;

    /// <summary>Personalised ads need consent to store information and to build and use an ads profile, and the house ads vendor's consent.</summary>
    internal bool AllowsPersonalizedAds()
    {
        if (Prefs.getInt("IABTCF_gdprApplies", -1) != 1) return Prefs.getInt(UsOptOutKey, 0) == 0;
        string p = Prefs.getString("IABTCF_PurposeConsents", "");
        string v = Prefs.getString("IABTCF_VendorConsents", "");
        return p.Length >= 4 && p[0] == '1' && p[2] == '1' && p[3] == '1' &&
               v.Length >= VendorList.HouseAdsVendorId && v[VendorList.HouseAdsVendorId - 1] == '1';
    }

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var region = RegionFor(parameters);
        _platform.Threads.Later(_platform.Settings.ConsentUpdateLatency, () =>
        {
            if (_platform.Settings.ConsentUpdateFails)
            {
                onComplete(new FormError(FormError.InternalError, "Error updating consent information (the consentUpdateFails setting)."));
                return;
            }
            bool applies = region == DebugGeography.EEA;
            lock (_lock)
            {
                _region = region;
                _updated = true;
                if (applies)
                {
                    _status = StoredAnswerIsValid(out _) ? ConsentStatus.Obtained : ConsentStatus.Required;
                    _privacy = PrivacyOptionsRequirementStatus.Required;
                }
                else
                {
                    _status = ConsentStatus.NotRequired;
                    _privacy = region == DebugGeography.RegulatedUSState ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;
                }
            }
            Prefs.Commit(e => e.putInt("IABTCF_gdprApplies", applies ? 1 : 0));
            onComplete(null);
        });
    }

    private DebugGeography RegionFor(ConsentRequestParameters? parameters)
    {
        var debug = parameters?.ConsentDebugSettings;
        if (debug is null || debug.DebugGeography == DebugGeography.Disabled) return DebugGeography.EEA;
        bool testDevice = _platform.Settings.Emulator ||
            debug.TestDeviceHashedIds.Contains(_platform.HashedDeviceId, StringComparer.OrdinalIgnoreCase);
        if (!testDevice)
        {
            _platform.Log(PlatformLogLevel.Info,
                $"Use ConsentDebugSettings with TestDeviceHashedIds = [\"{_platform.HashedDeviceId}\"] to set this as a debug device.");
            return DebugGeography.EEA;
        }
        // "other" is a region without a consent regulation
        return debug.DebugGeography;
    }

    public void Reset()
    {
        lock (_lock)
        {
            _status = ConsentStatus.Unknown;
            _privacy = PrivacyOptionsRequirementStatus.Unknown;
            _updated = false;
        }
        Prefs.Commit(e =>
        {
            e.RemoveWhere(k => k.StartsWith(IabPrefix, StringComparison.Ordinal));
            e.remove(UsOptOutKey);
        });
    }

    // ------------------------------------------------------------------ forms

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        FormError? error = null;
        bool show = false;
        lock (_lock)
        {
            if (!_updated) error = new FormError(FormError.InvalidOperation, "Consent information has not been updated yet.");
            else if (_status != ConsentStatus.Required) { }
            else if (_formShowing) error = new FormError(FormError.InvalidOperation, "A consent form is already showing.");
            else if (_presenter is null) error = new FormError(FormError.FormUnavailable, "No consent form is available: there is nothing to show it on.");
            else if (_platform.Settings.ConsentFormFails) error = new FormError(FormError.InternalError, "The consent form could not be loaded (the consentFormFails setting).");
            else show = _formShowing = true;
        }
        if (!show)
        {
            _platform.Threads.Later(0, () => onComplete(error));
            return;
        }
        _platform.Threads.Later(_platform.Settings.ConsentFormLatency, () =>
            Present(ConsentFormKind.Consent, FirstForm, false, onComplete));
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        FormError? error = null;
        DebugGeography region;
        lock (_lock)
        {
            region = _region;
            if (_privacy != PrivacyOptionsRequirementStatus.Required) error = new FormError(FormError.InvalidOperation, "Privacy options are not required for this user.");
            else if (_formShowing) error = new FormError(FormError.InvalidOperation, "A consent form is already showing.");
            else if (_presenter is null) error = new FormError(FormError.FormUnavailable, "No privacy options form is available: there is nothing to show it on.");
            else _formShowing = true;
        }
        if (error is not null)
        {
            _platform.Threads.Later(0, () => onComplete(error));
            return;
        }
        if (region == DebugGeography.RegulatedUSState)
        {
            bool optOut = Prefs.getInt(UsOptOutKey, 0) == 1;
            _platform.Threads.Later(_platform.Settings.ConsentFormLatency, () =>
                Present(ConsentFormKind.UsPrivacyOptions, ConsentSelection.Nothing, optOut, onComplete));
            return;
        }
        var current = StoredAnswerIsValid(out var model) ? StoredSelection(model!) : FirstForm;
        _platform.Threads.Later(_platform.Settings.ConsentFormLatency, () =>
            Present(ConsentFormKind.PrivacyOptions, current, false, onComplete));
    }

    /// <summary>A first form: nothing consented to, and no legitimate interest objected to yet.</summary>
    private static ConsentSelection FirstForm => new(ConsentChoice.None, ConsentChoice.None, VendorList.LegitimateInterestPurposes, ConsentChoice.None,
        VendorList.Vendors.Where(v => v.LegitimateInterestPurposes.Count > 0).Select(v => v.Id).ToHashSet(), ConsentChoice.None);

    /// <summary>The choice a stored TC string and additional-consent string hold.</summary>
    private ConsentSelection StoredSelection(TcModel m)
    {
        var providers = new HashSet<int>();
        string addtl;
        try
        {
            addtl = Prefs.getString("IABTCF_AddtlConsent", "");
        }
        catch (InvalidCastException)
        {
            addtl = "";
        }
        // "2~consented ids~dv.disclosed ids"
        var parts = addtl.Split('~');
        if (parts.Length >= 2 && parts[0] == "2")
            foreach (var id in parts[1].Split('.', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) providers.Add(n);
        return new ConsentSelection(m.PurposeConsents, m.SpecialFeatureOptIns, m.PurposeLegitimateInterests, m.VendorConsents,
            m.VendorLegitimateInterests, providers);
    }

    private void Present(ConsentFormKind kind, ConsentSelection current, bool optOut, Action<FormError?> onComplete)
    {
        var form = new ConsentFormPresentation(kind, _platform.Settings.PublisherName, VendorList.Purposes, VendorList.SpecialFeatures,
            VendorList.LegitimateInterestPurposes, VendorList.Vendors, VendorList.AdditionalProviders, current, optOut,
            choice => Answered(kind, choice, onComplete));
        try
        {
            _presenter!.ShowConsentForm(form);
        }
        catch (Exception ex)
        {
            lock (_lock) _formShowing = false;
            _platform.Threads.Later(0, () => onComplete(new FormError(FormError.InternalError, "The form could not be shown: " + ex.Message)));
        }
    }

    private void Answered(ConsentFormKind kind, ConsentChoice choice, Action<FormError?> onComplete)
    {
        // the answer is written on a platform thread, not on the host's drawing thread
        _platform.Threads.Later(0, () =>
        {
            if (choice.Kind == ConsentChoiceKind.UsOptOut)
            {
                Prefs.Commit(e => e.putInt(UsOptOutKey, choice.UsOptOut ? 1 : 0));
            }
            else if (choice.Kind != ConsentChoiceKind.Dismissed)
            {
                // the first layer is screen 1; managed options and the privacy form are screen 2
                int screen = kind == ConsentFormKind.Consent && choice.Kind != ConsentChoiceKind.Custom ? 1 : 2;
                Store(choice, screen);
                lock (_lock)
                    if (_region == DebugGeography.EEA) _status = ConsentStatus.Obtained;
            }
            lock (_lock) _formShowing = false;
            onComplete(null);
        });
    }

    // ------------------------------------------------------------------ storage

    /// <summary>A TC string of this CMP, readable, under the current policy and not too old.</summary>
    private bool StoredAnswerIsValid(out TcModel? model)
    {
        model = null;
        string tc;
        try
        {
            tc = Prefs.getString("IABTCF_TCString", "");
        }
        catch (InvalidCastException)
        {
            return false;
        }
        if (tc.Length == 0) return false;
        try
        {
            model = TcModel.Decode(tc);
        }
        catch (FormatException)
        {
            return false;
        }
        return model.CmpId == CmpId && model.PolicyVersion == PolicyVersion && DateTime.UtcNow - model.LastUpdated < MaxAge;
    }

    /// <summary>The TC model a choice gives: purposes, objections and vendors as the user set them, within the rules of <see cref="ConsentRules"/>.</summary>
    internal TcModel ModelFor(ConsentChoice choice, int consentScreen, DateTime nowUtc, DateTime? created)
    {
        var today = nowUtc.Date;
        var s = ConsentRules.Effective(choice.Selection);
        var m = new TcModel
        {
            Created = created ?? today,
            LastUpdated = today,
            CmpId = CmpId,
            CmpVersion = CmpVersion,
            ConsentScreen = consentScreen,
            ConsentLanguage = _platform.Settings.ConsentLanguage,
            VendorListVersion = VendorList.VendorListVersion,
            PolicyVersion = PolicyVersion,
            IsServiceSpecific = true,
            UseNonStandardTexts = false,
            SpecialFeatureOptIns = s.SpecialFeatures.ToHashSet(),
            PurposeConsents = s.Purposes.ToHashSet(),
            // legitimate interest needs no consent: it stands unless the user objected to it
            PurposeLegitimateInterests = s.LegitimateInterests.ToHashSet(),
            PurposeOneTreatment = false,
            PublisherCountryCode = _platform.Settings.PublisherCountryCode,
            VendorConsents = s.Vendors.ToHashSet(),
            VendorLegitimateInterests = s.VendorLegitimateInterests.ToHashSet(),
            VendorsDisclosed = VendorList.Vendors.Select(v => v.Id).ToHashSet(),
        };
        return m;
    }

    /// <summary>The additional-consent string of a choice: the providers consented to, then those only disclosed.</summary>
    private static string AdditionalConsentFor(ConsentChoice choice)
    {
        var consented = VendorList.AdditionalProviders.Select(a => a.Id).Where(ConsentRules.Effective(choice.Selection).Providers.Contains).ToList();
        var disclosed = VendorList.AdditionalProviders.Select(a => a.Id).Where(id => !consented.Contains(id)).ToList();
        return "2~" + string.Join(".", consented.Select(i => i.ToString(CultureInfo.InvariantCulture))) + "~dv." +
               string.Join(".", disclosed.Select(i => i.ToString(CultureInfo.InvariantCulture)));
    }

    private void Store(ConsentChoice choice, int screen)
    {
        DateTime? created = StoredAnswerIsValid(out var old) ? old!.Created : null;
        var m = ModelFor(choice, screen, DateTime.UtcNow, created);
        string tc = m.Encode();
        int maxVendor = VendorList.Vendors.Max(v => v.Id);
        string addtl = AdditionalConsentFor(choice);
        Prefs.Commit(e =>
        {
            e.putInt("IABTCF_CmpSdkID", CmpId);
            e.putInt("IABTCF_CmpSdkVersion", CmpVersion);
            e.putInt("IABTCF_PolicyVersion", PolicyVersion);
            e.putInt("IABTCF_gdprApplies", 1);
            e.putString("IABTCF_PublisherCC", m.PublisherCountryCode);
            e.putInt("IABTCF_PurposeOneTreatment", 0);
            e.putInt("IABTCF_UseNonStandardTexts", 0);
            e.putString("IABTCF_TCString", tc);
            e.putString("IABTCF_VendorConsents", TcModel.BinaryString(m.VendorConsents, maxVendor));
            e.putString("IABTCF_VendorLegitimateInterests", TcModel.BinaryString(m.VendorLegitimateInterests, maxVendor));
            e.putString("IABTCF_PurposeConsents", TcModel.BinaryString(m.PurposeConsents, VendorList.Purposes.Count));
            e.putString("IABTCF_PurposeLegitimateInterests", TcModel.BinaryString(m.PurposeLegitimateInterests, VendorList.Purposes.Count));
            e.putString("IABTCF_SpecialFeaturesOptIns", TcModel.BinaryString(m.SpecialFeatureOptIns, VendorList.SpecialFeatures.Count));
            e.putString("IABTCF_PublisherConsent", "");
            e.putString("IABTCF_PublisherLegitimateInterests", "");
            e.putString("IABTCF_PublisherCustomPurposesConsents", "");
            e.putString("IABTCF_PublisherCustomPurposesLegitimateInterests", "");
            e.putString("IABTCF_AddtlConsent", addtl);
        });
    }
}
