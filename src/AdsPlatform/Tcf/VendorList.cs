namespace Dischetto.AdsPlatform.Tcf;

/// <summary>A vendor of the stand-in's list and the purposes it asks for, by legal basis.</summary>
public sealed record Vendor(int Id, string Name, IReadOnlySet<int> ConsentPurposes, IReadOnlySet<int> LegitimateInterestPurposes,
    IReadOnlySet<int> SpecialFeatures);

/// <summary>
/// The purposes and special features of TCF v2.2 (names shortened from the framework's own), and
/// the small vendor list of this stand-in. It stays on the device: nothing is fetched.
/// </summary>
public static class VendorList
{
    public const int VendorListVersion = 12;

    public static readonly IReadOnlyList<ConsentPurpose> Purposes = new ConsentPurpose[]
    {
        new(1, "Store and/or access information on a device", "Cookies, device identifiers or similar information may be stored on and read from your device."),
        new(2, "Use limited data to select advertising", "Ads may be chosen from limited data, such as the app you use, your device type or your rough location."),
        new(3, "Create profiles for personalised advertising", "Information about your activity may be used to build a profile of your interests."),
        new(4, "Use profiles to select personalised advertising", "Ads may be chosen from a profile of your interests."),
        new(5, "Create profiles to personalise content", "Information about your activity may be used to build a profile for personalised content."),
        new(6, "Use profiles to select personalised content", "Content may be chosen from a profile of your interests."),
        new(7, "Measure advertising performance", "How ads perform may be measured."),
        new(8, "Measure content performance", "How content performs may be measured."),
        new(9, "Understand audiences through statistics", "Reports may be made from combined data to understand audiences."),
        new(10, "Develop and improve services", "Information may be used to improve existing products and build new ones."),
        new(11, "Use limited data to select content", "Content may be chosen from limited data, such as the app you use or your rough location."),
    };

    public static readonly IReadOnlyList<ConsentPurpose> SpecialFeatures = new ConsentPurpose[]
    {
        new(1, "Use precise geolocation data", "Your precise location may be used, within a few metres."),
        new(2, "Actively scan device characteristics for identification", "Your device may be identified by scanning its characteristics."),
    };

    /// <summary>Purposes that may rest on legitimate interest under TCF v2.2 (not 1, and not 3 to 6).</summary>
    public static readonly IReadOnlySet<int> LegitimateInterestEligible = new HashSet<int> { 2, 7, 8, 9, 10, 11 };

    public static readonly IReadOnlyList<Vendor> Vendors = new Vendor[]
    {
        new(1001, "Stand-in House Ads", new HashSet<int> { 1, 2, 3, 4 }, new HashSet<int> { 7, 10 }, new HashSet<int>()),
        new(1002, "Stand-in Measurement", new HashSet<int> { 1, 7, 9 }, new HashSet<int> { 8 }, new HashSet<int>()),
        new(1003, "Stand-in Audience Insights", new HashSet<int> { 1, 3, 5, 6, 9 }, new HashSet<int> { 11 }, new HashSet<int> { 1 }),
    };

    /// <summary>The vendor that serves this platform's house ads: personalised ones need its consent.</summary>
    public const int HouseAdsVendorId = 1001;

    /// <summary>Providers outside the IAB list, whose consent goes in the additional-consent string.</summary>
    public static readonly IReadOnlyList<Vendor> AdditionalProviders = new Vendor[]
    {
        new(4001, "Stand-in Crash Reports", new HashSet<int> { 1, 10 }, new HashSet<int>(), new HashSet<int>()),
        new(4002, "Stand-in Promotions", new HashSet<int> { 1, 2, 3, 4, 7 }, new HashSet<int>(), new HashSet<int>()),
    };

    public static IReadOnlySet<int> AllPurposeIds => Purposes.Select(p => p.Id).ToHashSet();

    /// <summary>The purposes some vendor of the list rests on legitimate interest, which the user may object to: 7, 8, 10 and 11.</summary>
    public static readonly IReadOnlySet<int> LegitimateInterestPurposes =
        Vendors.SelectMany(v => v.LegitimateInterestPurposes).Where(LegitimateInterestEligible.Contains).ToHashSet();
}

/// <summary>
/// How a choice on the form becomes the stored signal. A vendor's switch counts only for purposes
/// the user allowed: a vendor none of whose purposes is allowed gets no consent bit, and one none
/// of whose legitimate-interest purposes stands gets no legitimate-interest bit.
/// </summary>
public static class ConsentRules
{
    public static bool VendorConsentStands(Vendor vendor, IReadOnlySet<int> purposeConsents) =>
        vendor.ConsentPurposes.Overlaps(purposeConsents);

    public static bool VendorLegitimateInterestStands(Vendor vendor, IReadOnlySet<int> purposeLegitimateInterests) =>
        vendor.LegitimateInterestPurposes.Overlaps(purposeLegitimateInterests);

    /// <summary>A provider outside the IAB list has no signal per purpose, so it needs every purpose it asks for.</summary>
    public static bool ProviderConsentStands(Vendor provider, IReadOnlySet<int> purposeConsents) =>
        provider.ConsentPurposes.IsSubsetOf(purposeConsents);

    /// <summary>The choice as it may be stored: unknown ids dropped and the rules above applied.</summary>
    public static ConsentSelection Effective(ConsentSelection s)
    {
        var purposes = VendorList.AllPurposeIds.Where(s.Purposes.Contains).ToHashSet();
        var features = VendorList.SpecialFeatures.Select(f => f.Id).Where(s.SpecialFeatures.Contains).ToHashSet();
        var interests = VendorList.LegitimateInterestPurposes.Where(s.LegitimateInterests.Contains).ToHashSet();
        var vendors = VendorList.Vendors.Where(v => s.Vendors.Contains(v.Id) && VendorConsentStands(v, purposes)).Select(v => v.Id).ToHashSet();
        var vendorInterests = VendorList.Vendors.Where(v => s.VendorLegitimateInterests.Contains(v.Id) && VendorLegitimateInterestStands(v, interests))
            .Select(v => v.Id).ToHashSet();
        var providers = VendorList.AdditionalProviders.Where(p => s.Providers.Contains(p.Id) && ProviderConsentStands(p, purposes)).Select(p => p.Id).ToHashSet();
        return new ConsentSelection(purposes, features, interests, vendors, vendorInterests, providers);
    }
}
