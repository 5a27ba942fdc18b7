using Dischetto.TestTools;

namespace Dischetto.AdsPlatform.Tests;

public sealed class ConsentTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ConsentRequestParameters Debug(DebugGeography g, params string[] devices) =>
        new() { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = g, TestDeviceHashedIds = devices.ToList() } };

    private static FormError? Wait(Action<Action<FormError?>> op)
    {
        var calls = new Calls();
        FormError? error = null;
        op(e => { error = e; calls.Add("done"); });
        calls.WaitFor(1);
        return error;
    }

    /// <summary>Update, then the form if required; what a launch does.</summary>
    private static void Gather(IConsentInformation c, ConsentRequestParameters? p = null)
    {
        Assert.Null(Wait(cb => c.Update(p ?? new ConsentRequestParameters(), cb)));
        Assert.Null(Wait(c.LoadAndShowConsentFormIfRequired));
    }

    private ISharedPreferences Prefs => _f.platform.GetDefaultSharedPreferences();

    [Fact]
    public void Nothing_stored_reads_as_the_defaults_and_nothing_may_be_requested_before_an_update()
    {
        var c = _f.platform.ConsentInformation;
        Assert.Equal(ConsentStatus.Unknown, c.ConsentStatus);
        Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, c.PrivacyOptionsRequirementStatus);
        Assert.False(c.CanRequestAds());
        Assert.Equal(-1, Prefs.getInt("IABTCF_gdprApplies", -1));
        Assert.Equal("", Prefs.getString("IABTCF_TCString", ""));
    }

    [Fact]
    public void Outside_debug_settings_the_user_is_in_the_EEA_and_consenting_stores_a_full_TC_signal()
    {
        var c = _f.platform.ConsentInformation;
        Assert.Null(Wait(cb => c.Update(new ConsentRequestParameters(), cb)));
        Assert.Equal(ConsentStatus.Required, c.ConsentStatus);
        Assert.Equal(PrivacyOptionsRequirementStatus.Required, c.PrivacyOptionsRequirementStatus);
        Assert.False(c.CanRequestAds());
        Assert.Equal(1, Prefs.getInt("IABTCF_gdprApplies", -1));

        Assert.Null(Wait(c.LoadAndShowConsentFormIfRequired));
        var form = Assert.Single(_f.presenter.Forms);
        Assert.Equal(ConsentFormKind.Consent, form.Kind);
        Assert.Equal(11, form.Purposes.Count);
        Assert.Equal(ConsentStatus.Obtained, c.ConsentStatus);
        Assert.True(c.CanRequestAds());
        Assert.Equal("11111111111", Prefs.getString("IABTCF_PurposeConsents", ""));
        Assert.Equal("11", Prefs.getString("IABTCF_SpecialFeaturesOptIns", ""));
        Assert.Equal(4042, Prefs.getInt("IABTCF_CmpSdkID", 0));
        Assert.Equal("2~4001.4002~dv.", Prefs.getString("IABTCF_AddtlConsent", ""));
        var m = TcModel.Decode(Prefs.getString("IABTCF_TCString", ""));
        Assert.Equal(1, m.ConsentScreen);
        Assert.Equal(new[] { 1001, 1002, 1003 }, m.VendorConsents.Order());
        Assert.Equal(m.VendorsDisclosed.Order(), m.VendorConsents.Order());
        string vendors = Prefs.getString("IABTCF_VendorConsents", "");
        Assert.Equal('1', vendors[1000]);
        Assert.Equal(1003, vendors.Length);
    }

    [Fact]
    public void Do_not_consent_is_an_answer_too_ads_may_be_requested_with_no_purpose_consented()
    {
        _f.presenter.ScriptForm(f => f.RejectAll());
        var c = _f.platform.ConsentInformation;
        Gather(c);
        Assert.Equal(ConsentStatus.Obtained, c.ConsentStatus);
        Assert.True(c.CanRequestAds());
        Assert.Equal("00000000000", Prefs.getString("IABTCF_PurposeConsents", ""));
        Assert.Equal("2~~dv.4001.4002", Prefs.getString("IABTCF_AddtlConsent", ""));
        Assert.Equal("00000000000", Prefs.getString("IABTCF_PurposeLegitimateInterests", ""));
        var m = TcModel.Decode(Prefs.getString("IABTCF_TCString", ""));
        Assert.Empty(m.VendorConsents);
        Assert.Empty(m.PurposeLegitimateInterests); // an objection to every legitimate interest
        Assert.Empty(m.VendorLegitimateInterests);
    }

    [Fact]
    public void Leaving_the_form_without_an_answer_keeps_consent_required_and_ads_off()
    {
        _f.presenter.ScriptForm(f => f.Dismiss());
        var c = _f.platform.ConsentInformation;
        Gather(c);
        Assert.Equal(ConsentStatus.Required, c.ConsentStatus);
        Assert.False(c.CanRequestAds());
        Assert.Equal("", Prefs.getString("IABTCF_TCString", ""));
    }

    private static HashSet<int> Ids(params int[] ids) => ids.ToHashSet();

    [Fact]
    public void Managed_options_store_exactly_the_chosen_purposes_on_screen_two_and_only_the_partners_switched_on()
    {
        _f.presenter.ScriptForm(f => f.Save(ConsentSelection.Nothing with
        {
            Purposes = Ids(1, 7, 10, 99),
            SpecialFeatures = Ids(2),
            Vendors = Ids(1002, 5555),
            Providers = Ids(4001, 4002),
        }));
        Gather(_f.platform.ConsentInformation);
        Assert.Equal("10000010010", Prefs.getString("IABTCF_PurposeConsents", ""));
        Assert.Equal("01", Prefs.getString("IABTCF_SpecialFeaturesOptIns", ""));
        Assert.Equal("2~4001~dv.4002", Prefs.getString("IABTCF_AddtlConsent", "")); // 4002 also needs purposes 2, 3 and 4
        var m = TcModel.Decode(Prefs.getString("IABTCF_TCString", ""));
        Assert.Equal(2, m.ConsentScreen);
        Assert.Equal(new[] { 1, 7, 10 }, m.PurposeConsents.Order());
        Assert.Equal(new[] { 1002 }, m.VendorConsents.Order());
        Assert.Empty(m.PurposeLegitimateInterests);
        Assert.Empty(m.VendorLegitimateInterests);
    }

    [Theory]
    // purpose 2 alone: 1001 asks for it, 1002 and 1003 do not, so their switches count for nothing
    [InlineData(new[] { 2 }, new[] { 7, 8, 10, 11 }, new[] { 1001 }, new[] { 1001, 1002, 1003 })]
    // objecting to 8 and 11 leaves 1002 and 1003 no legitimate interest to rest on; 1001 keeps 7
    [InlineData(new[] { 1 }, new[] { 7 }, new[] { 1001, 1002, 1003 }, new[] { 1001 })]
    [InlineData(new int[0], new int[0], new int[0], new int[0])]
    public void A_partners_switch_counts_only_for_purposes_the_user_allowed(int[] purposes, int[] interests, int[] vendors, int[] vendorInterests)
    {
        var all = Ids(1001, 1002, 1003);
        _f.presenter.ScriptForm(f => f.Save(ConsentSelection.Nothing with
        {
            Purposes = purposes.ToHashSet(),
            LegitimateInterests = interests.ToHashSet(),
            Vendors = all,
            VendorLegitimateInterests = all,
        }));
        Gather(_f.platform.ConsentInformation);
        var m = TcModel.Decode(Prefs.getString("IABTCF_TCString", ""));
        Assert.Equal(interests, m.PurposeLegitimateInterests.Order());
        Assert.Equal(vendors, m.VendorConsents.Order());
        Assert.Equal(vendorInterests, m.VendorLegitimateInterests.Order());
        Assert.Equal(TcModel.BinaryString(m.VendorConsents, 1003), Prefs.getString("IABTCF_VendorConsents", ""));
        Assert.Equal(TcModel.BinaryString(m.VendorLegitimateInterests, 1003), Prefs.getString("IABTCF_VendorLegitimateInterests", ""));
    }

    [Fact]
    public void Personalised_ads_need_the_house_ads_vendor_as_well_as_the_profile_purposes()
    {
        var c = _f.platform.ConsentInformation;
        _f.presenter.ScriptForm(f => f.Save(f.Everything with { Vendors = Ids(1002, 1003) }));
        Gather(c);
        Assert.False(_f.platform.Consent.AllowsPersonalizedAds());
        _f.presenter.ScriptForm(f => f.Save(ConsentSelection.Nothing with { Purposes = Ids(1, 3, 4), Vendors = Ids(VendorList.HouseAdsVendorId) }));
        Assert.Null(Wait(c.ShowPrivacyOptionsForm));
        Assert.True(_f.platform.Consent.AllowsPersonalizedAds());
    }

    [Fact]
    public void The_next_launch_keeps_the_answer_without_a_form_and_the_privacy_form_starts_from_it()
    {
        _f.presenter.ScriptForm(f => f.Save(ConsentSelection.Nothing with { Purposes = Ids(1, 2) }));
        Gather(_f.platform.ConsentInformation);
        var c = _f.Relaunch().ConsentInformation;
        Assert.Equal(ConsentStatus.Obtained, c.ConsentStatus); // the last session's answer, before any update
        Assert.True(c.CanRequestAds());
        Gather(c);
        Assert.Single(_f.presenter.Forms);

        _f.presenter.ScriptForm(f => f.AcceptAll());
        Assert.Null(Wait(c.ShowPrivacyOptionsForm));
        var privacy = _f.presenter.Forms[^1];
        Assert.Equal(ConsentFormKind.PrivacyOptions, privacy.Kind);
        Assert.Equal(new[] { 1, 2 }, privacy.Current.Purposes.Order());
        Assert.Equal("11111111111", Prefs.getString("IABTCF_PurposeConsents", ""));
    }

    [Theory]
    [InlineData(DebugGeography.NotEEA, PrivacyOptionsRequirementStatus.NotRequired)]
    [InlineData(DebugGeography.Other, PrivacyOptionsRequirementStatus.NotRequired)]
    [InlineData(DebugGeography.RegulatedUSState, PrivacyOptionsRequirementStatus.Required)]
    public void A_debug_region_outside_the_EEA_needs_no_consent_form(DebugGeography region, PrivacyOptionsRequirementStatus privacy)
    {
        var c = _f.platform.ConsentInformation;
        Gather(c, Debug(region));
        Assert.Empty(_f.presenter.Forms);
        Assert.Equal(ConsentStatus.NotRequired, c.ConsentStatus);
        Assert.Equal(privacy, c.PrivacyOptionsRequirementStatus);
        Assert.True(c.CanRequestAds());
        Assert.Equal(0, Prefs.getInt("IABTCF_gdprApplies", -1));
    }

    [Fact]
    public void In_a_regulated_US_state_the_privacy_form_records_the_opt_out()
    {
        var c = _f.platform.ConsentInformation;
        Gather(c, Debug(DebugGeography.RegulatedUSState));
        _f.presenter.ScriptForm(f => f.SaveUsOptOut(true));
        Assert.Null(Wait(c.ShowPrivacyOptionsForm));
        Assert.Equal(ConsentFormKind.UsPrivacyOptions, _f.presenter.Forms[^1].Kind);
        Assert.Equal(1, Prefs.getInt("standin_us_privacy_opt_out", 0));
    }

    [Fact]
    public void Debug_geography_counts_only_on_a_test_device_when_the_machine_is_no_emulator()
    {
        using var f = new PlatformFixture(s => s.Emulator = false);
        var c = f.platform.ConsentInformation;
        Assert.Null(Wait(cb => c.Update(Debug(DebugGeography.NotEEA), cb)));
        Assert.Equal(ConsentStatus.Required, c.ConsentStatus); // not a test device: still the EEA
        Assert.Contains(f.log, l => l.Contains(f.platform.HashedDeviceId, StringComparison.Ordinal));
        Assert.Null(Wait(cb => c.Update(Debug(DebugGeography.NotEEA, f.platform.HashedDeviceId.ToLowerInvariant()), cb)));
        Assert.Equal(ConsentStatus.NotRequired, c.ConsentStatus);
    }

    [Fact]
    public void Reset_forgets_the_answer_and_every_IABTCF_key()
    {
        var c = _f.platform.ConsentInformation;
        Gather(c);
        c.Reset();
        Assert.Equal(ConsentStatus.Unknown, c.ConsentStatus);
        Assert.False(c.CanRequestAds());
        Assert.DoesNotContain(Prefs.getAll().Keys, k => k.StartsWith("IABTCF_", StringComparison.Ordinal));
        Assert.Equal(ConsentStatus.Unknown, _f.Relaunch().ConsentInformation.ConsentStatus);
    }

    [Fact]
    public void Failures_come_back_as_form_errors()
    {
        var c = _f.platform.ConsentInformation;
        Assert.Equal(FormError.InvalidOperation, Wait(c.LoadAndShowConsentFormIfRequired)!.ErrorCode); // before any update
        Assert.Equal(FormError.InvalidOperation, Wait(c.ShowPrivacyOptionsForm)!.ErrorCode); // not yet required

        using var failing = new PlatformFixture(s => s.ConsentUpdateFails = true);
        Assert.Equal(FormError.InternalError, Wait(cb => failing.platform.ConsentInformation.Update(new ConsentRequestParameters(), cb))!.ErrorCode);

        using var bare = new PlatformFixture(withPresenter: false);
        var b = bare.platform.ConsentInformation;
        Assert.False(b.IsConsentFormAvailable());
        Assert.Null(Wait(cb => b.Update(new ConsentRequestParameters(), cb)));
        Assert.Equal(FormError.FormUnavailable, Wait(b.LoadAndShowConsentFormIfRequired)!.ErrorCode);
    }

    [Fact]
    public void A_second_form_while_one_is_open_is_refused()
    {
        _f.presenter.ScriptForm(ScriptedPresenter.LeaveOpen);
        var c = _f.platform.ConsentInformation;
        Assert.Null(Wait(cb => c.Update(new ConsentRequestParameters(), cb)));
        var calls = new Calls();
        c.LoadAndShowConsentFormIfRequired(_ => calls.Add("first"));
        SpinWait.SpinUntil(() => _f.presenter.Forms.Count == 1, 2000);
        Assert.Equal(FormError.InvalidOperation, Wait(c.LoadAndShowConsentFormIfRequired)!.ErrorCode);
        _f.presenter.CurrentForm!.AcceptAll();
        calls.WaitFor(1);
    }

    [Fact]
    public void An_answer_older_than_thirteen_months_is_asked_again()
    {
        var c = _f.platform.ConsentInformation;
        Gather(c);
        var old = TcModel.Decode(Prefs.getString("IABTCF_TCString", ""));
        old.LastUpdated = DateTime.UtcNow.Date.AddDays(-400);
        _f.platform.Preferences.Commit(e => e.putString("IABTCF_TCString", old.Encode()));
        Assert.Null(Wait(cb => c.Update(new ConsentRequestParameters(), cb)));
        Assert.Equal(ConsentStatus.Required, c.ConsentStatus);
    }

    [IabDecoderFact]
    public void The_stored_TC_string_reads_back_in_the_reference_decoder_with_the_CMPs_fields()
    {
        _f.presenter.ScriptForm(f => f.Save(ConsentSelection.Nothing with { Purposes = Ids(1, 3, 4, 9) }));
        Gather(_f.platform.ConsentInformation);
        var d = IabDecoder.Decode(Prefs.getString("IABTCF_TCString", ""));
        Assert.Equal(new[] { 1, 3, 4, 9 }, IabDecoder.Ids(d, "purposeConsents"));
        Assert.Equal(4042, d.GetProperty("cmpId").GetInt32());
        Assert.Equal(3, d.GetProperty("cmpVersion").GetInt32());
        Assert.Equal(4, d.GetProperty("policyVersion").GetInt32());
        Assert.Equal("EN", d.GetProperty("consentLanguage").GetString());
        Assert.Equal(new[] { 1001, 1002, 1003 }, IabDecoder.Ids(d, "vendorsDisclosed"));
        long today = new DateTimeOffset(DateTime.UtcNow.Date).ToUnixTimeMilliseconds();
        Assert.Equal(today, d.GetProperty("lastUpdated").GetInt64());
    }

    /// <summary>What the reference decoder must read from the stored TC string, and the AC string beside it.</summary>
    public sealed record Expected(int Screen, int[] Purposes, int[] Interests, int[] Vendors, int[] VendorInterests, int[] Features, string Addtl);

    public static TheoryData<string, Expected> Choices() => new()
    {
        { "accept all", new(1, Enumerable.Range(1, 11).ToArray(), new[] { 7, 8, 10, 11 }, new[] { 1001, 1002, 1003 }, new[] { 1001, 1002, 1003 }, new[] { 1, 2 }, "2~4001.4002~dv.") },
        { "reject all", new(1, [], [], [], [], [], "2~~dv.4001.4002") },
        // the case that once gave 1003 consent although its purposes 5 and 6 were refused
        { "mixed", new(2, new[] { 1, 3, 4, 9 }, new[] { 7, 8, 11 }, new[] { 1001 }, new[] { 1002, 1003 }, [], "2~~dv.4001.4002") },
        { "objections only", new(2, Enumerable.Range(1, 11).ToArray(), [], new[] { 1001, 1002, 1003 }, [], new[] { 1, 2 }, "2~4001.4002~dv.") },
        { "change later", new(2, Enumerable.Range(1, 11).ToArray(), new[] { 7, 8, 11 }, new[] { 1001, 1003 }, new[] { 1001 }, new[] { 1, 2 }, "2~4001~dv.4002") },
    };

    [IabDecoderTheory]
    [MemberData(nameof(Choices))]
    public void Each_kind_of_choice_reads_back_in_the_reference_decoder_and_the_keys_agree_with_it(string choice, Expected want)
    {
        var c = _f.platform.ConsentInformation;
        switch (choice)
        {
            case "accept all": _f.presenter.ScriptForm(f => f.AcceptAll()); break;
            case "reject all": _f.presenter.ScriptForm(f => f.RejectAll()); break;
            case "mixed":
                _f.presenter.ScriptForm(f => f.Save(new ConsentSelection(Ids(1, 3, 4, 9), Ids(), Ids(7, 8, 11), Ids(1001), Ids(1002, 1003), Ids(4001))));
                break;
            case "objections only":
                _f.presenter.ScriptForm(f => f.Save(f.Everything with { LegitimateInterests = Ids(), VendorLegitimateInterests = Ids() }));
                break;
            default:
                _f.presenter.ScriptForm(f => f.AcceptAll());
                break;
        }
        Gather(c);
        if (choice == "change later")
        {
            var created = TcModel.Decode(Prefs.getString("IABTCF_TCString", "")).Created;
            c = _f.Relaunch().ConsentInformation;
            Gather(c);
            _f.presenter.ScriptForm(f => f.Save(f.Current with { LegitimateInterests = Ids(7, 8, 11), Vendors = Ids(1001, 1003), VendorLegitimateInterests = Ids(1001), Providers = Ids(4001) }));
            Assert.Null(Wait(c.ShowPrivacyOptionsForm));
            var privacy = _f.presenter.Forms[^1];
            // the form started from the stored answer
            Assert.Equal(new[] { 7, 8, 10, 11 }, privacy.Current.LegitimateInterests.Order());
            Assert.Equal(new[] { 1001, 1002, 1003 }, privacy.Current.VendorLegitimateInterests.Order());
            Assert.Equal(new[] { 4001, 4002 }, privacy.Current.Providers.Order());
            Assert.Equal(created, TcModel.Decode(Prefs.getString("IABTCF_TCString", "")).Created);
            // and the next one starts from the change
            _f.presenter.ScriptForm(f => f.Dismiss());
            Assert.Null(Wait(c.ShowPrivacyOptionsForm));
            var again = _f.presenter.Forms[^1].Current;
            Assert.Equal(want.Interests, again.LegitimateInterests.Order());
            Assert.Equal(want.Vendors, again.Vendors.Order());
            Assert.Equal(want.VendorInterests, again.VendorLegitimateInterests.Order());
            Assert.Equal(new[] { 4001 }, again.Providers.Order());
        }

        var d = IabDecoder.Decode(Prefs.getString("IABTCF_TCString", ""));
        Assert.Equal(want.Screen, d.GetProperty("consentScreen").GetInt32());
        Assert.Equal(want.Purposes, IabDecoder.Ids(d, "purposeConsents"));
        Assert.Equal(want.Interests, IabDecoder.Ids(d, "purposeLegitimateInterests"));
        Assert.Equal(want.Vendors, IabDecoder.Ids(d, "vendorConsents"));
        Assert.Equal(want.VendorInterests, IabDecoder.Ids(d, "vendorLegitimateInterests"));
        Assert.Equal(want.Features, IabDecoder.Ids(d, "specialFeatureOptins"));
        Assert.Equal(new[] { 1001, 1002, 1003 }, IabDecoder.Ids(d, "vendorsDisclosed"));
        Assert.False(d.GetProperty("purposeOneTreatment").GetBoolean());

        // the keys beside the TC string say the same
        Assert.Equal(TcModel.BinaryString(want.Purposes.ToHashSet(), 11), Prefs.getString("IABTCF_PurposeConsents", ""));
        Assert.Equal(TcModel.BinaryString(want.Interests.ToHashSet(), 11), Prefs.getString("IABTCF_PurposeLegitimateInterests", ""));
        Assert.Equal(TcModel.BinaryString(want.Vendors.ToHashSet(), 1003), Prefs.getString("IABTCF_VendorConsents", ""));
        Assert.Equal(TcModel.BinaryString(want.VendorInterests.ToHashSet(), 1003), Prefs.getString("IABTCF_VendorLegitimateInterests", ""));
        Assert.Equal(TcModel.BinaryString(want.Features.ToHashSet(), 2), Prefs.getString("IABTCF_SpecialFeaturesOptIns", ""));
        Assert.Equal(want.Addtl, Prefs.getString("IABTCF_AddtlConsent", ""));
        Assert.Equal(1, Prefs.getInt("IABTCF_gdprApplies", -1));
        Assert.True(c.CanRequestAds());
    }
}
