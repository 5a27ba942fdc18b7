using System.Globalization;
using Dischetto.AdsPlatform;
using Dischetto.AdsPlatform.Tcf;

namespace Dischetto.Game.Ads.Presenting;

/// <summary>
/// The consent component's forms: the first-layer message (consent, do not consent, manage
/// options), the managed choices (a page of purposes, each with its consent and, where a partner
/// rests on it, its legitimate interest to object to, and a page of partners with a switch each),
/// the privacy options form that starts from the stored choice, and the opt-out of a regulated US
/// state. The back key goes back a page, or leaves the form without an answer.
/// </summary>
internal sealed class ConsentFormView : AdView
{
    private const float Width = 1000f, Height = 660f;
    private const float Top = -Height * 0.5f, Left = -Width * 0.5f + 60f, RowWidth = Width - 120f;
    /// <summary>The partners' list: where it starts and ends, and one partner a row.</summary>
    internal const float ListTop = Top + 142f, ListBottom = Top + 568f, PartnerRow = 53f;
    private const string LegitimateInterestLabel = "Legitimate interest";

    private readonly ConsentFormPresentation _form;
    private GameObject? _page, _list;
    private bool _onManagePage, _onPartners;
    // the choice as the controls stand, kept across the pages
    private readonly HashSet<int> _purposes, _features, _interests, _vendors, _vendorInterests, _providers;
    private readonly List<Entry> _entries = new();
    private int _firstRow;
    private UiToggle? _optOut;
    // the partners' switches in view, with the row of the list each stands in and whether it is the legitimate interest's
    private readonly List<(UiToggle toggle, int entry, bool interest)> _rowSwitches = new();

    /// <summary>A row of the partners' list: a heading, a vendor of the IAB list or a provider outside it.</summary>
    private readonly record struct Entry(string? Heading, Vendor? Partner, bool IsProvider);

    public ConsentFormView(Transform parent, ConsentFormPresentation form)
        : base(AdUi.Layer("ConsentForm", parent, AdsOverlay.FormOrder))
    {
        _form = form;
        var c = form.Current;
        _purposes = c.Purposes.ToHashSet();
        _features = c.SpecialFeatures.ToHashSet();
        _interests = c.LegitimateInterests.ToHashSet();
        _vendors = c.Vendors.ToHashSet();
        _vendorInterests = c.VendorLegitimateInterests.ToHashSet();
        _providers = c.Providers.ToHashSet();
        if (form.Vendors.Count > 0) _entries.Add(new Entry("Partners of the IAB framework", null, false));
        foreach (var v in form.Vendors) _entries.Add(new Entry(null, v, false));
        if (form.Providers.Count > 0) _entries.Add(new Entry("Other providers (consent only)", null, false));
        foreach (var p in form.Providers) _entries.Add(new Entry(null, p, true));

        Runtime.Current.Focus.AddMoveHandler(root, WalkList);
        AdUi.Dim(root.transform, 200);
        AdUi.Panel(root.transform, "Panel", Vector2.Zero, new Vector2(Width, Height), AdUi.Paper);
        switch (form.Kind)
        {
            case ConsentFormKind.Consent: ShowFirstPage(); break;
            case ConsentFormKind.PrivacyOptions: ShowManagePage(partners: false); break;
            default: ShowUsPage(); break;
        }
    }

    public override bool Modal => true;

    /// <summary>Rows of the partners' list that fit at once.</summary>
    internal static int VisibleRows => (int)((ListBottom - ListTop) / PartnerRow);

    private int MaxFirstRow => Math.Max(0, _entries.Count - VisibleRows);

    public override void Tick(float dt, InputState input)
    {
        if (_onPartners && MaxFirstRow > 0)
        {
            // a notch of the wheel is a row; the arrow keys walk the focus down the list, which follows it (WalkList)
            int rows = -(int)MathF.Round(input.scrollDelta);
            if (rows != 0) ScrollTo(_firstRow + rows);
        }
        if (!input.GetKeyDown(Key.Escape)) return;
        if (_onManagePage && _form.Kind == ConsentFormKind.Consent) ShowFirstPage();
        else Answer(_form.Dismiss);
    }

    private Transform NewPage(string name)
    {
        if (_page is not null) GameObject.Destroy(_page);
        _list = null;
        _rowSwitches.Clear();
        _page = new GameObject(name);
        _page.transform.SetParent(root.transform, worldPositionStays: false);
        return _page.transform;
    }

    private void ShowFirstPage()
    {
        _onManagePage = _onPartners = false;
        var p = NewPage("FirstPage");
        AdUi.Text(p, "Title", AdUi.Wrap($"{_form.PublisherName} asks for your consent\nto use your personal data to:", Width - 120f, 32f),
            new Vector2(0f, Top + 70f), new Vector2(Width - 100f, 90f), 32f, AdUi.Ink);
        string purposes =
            "\u2022 Store and/or access information on a device\n" +
            "\u2022 Personalised advertising and content, advertising and content measurement,\n   audience research and services development";
        AdUi.Text(p, "Purposes", purposes, new Vector2(0f, Top + 180f), new Vector2(Width - 120f, 90f), 23f, AdUi.Ink, TextAnchor.MiddleLeft);
        int partners = _form.Vendors.Count + _form.Providers.Count;
        string body = string.Create(CultureInfo.InvariantCulture,
            $"Your personal data will be processed and information from your device (cookies, unique identifiers and other device data) may be stored by, accessed by and shared with {partners} partners, or used by this game alone. Some partners do not ask for your consent and rely on their legitimate interest instead: you can object to it, and choose partner by partner, under \"Manage options\". You can change your choice at any time with \"Privacy options\" in the menu.");
        AdUi.Text(p, "Body", AdUi.Wrap(body, Width - 140f, 21f), new Vector2(0f, Top + 330f), new Vector2(Width - 120f, 170f), 21f, AdUi.Muted, TextAnchor.MiddleLeft);
        var names = _form.Vendors.Select(v => v.Name).Concat(_form.Providers.Select(v => v.Name));
        AdUi.Text(p, "Partners", AdUi.Wrap("Partners: " + string.Join(", ", names) + ".", Width - 140f, 19f),
            new Vector2(0f, Top + 462f), new Vector2(Width - 120f, 60f), 19f, AdUi.Muted, TextAnchor.MiddleLeft);
        float y = Height * 0.5f - 70f;
        // three buttons across the panel with equal margins and gaps
        AdUi.Button(p, "Btn-Consent", "Consent", new Vector2(310f, y), new Vector2(300f, 64f), AdUi.Primary, Color.White, () => Answer(_form.AcceptAll));
        AdUi.Button(p, "Btn-DoNotConsent", "Do not consent", new Vector2(-30f, y), new Vector2(300f, 64f), AdUi.Quiet, AdUi.Primary, () => Answer(_form.RejectAll));
        AdUi.Button(p, "Btn-ManageOptions", "Manage options", new Vector2(-340f, y), new Vector2(240f, 64f), AdUi.Paper, AdUi.Primary, () => ShowManagePage(false), 22f);
    }

    private void ShowManagePage(bool partners)
    {
        _onManagePage = true;
        _onPartners = partners;
        var p = NewPage(partners ? "PartnersPage" : "ManagePage");
        string title = _form.Kind == ConsentFormKind.PrivacyOptions ? "Privacy options" : "Manage your choices";
        AdUi.Text(p, "Title", title, new Vector2(0f, Top + 38f), new Vector2(Width - 100f, 46f), 30f, AdUi.Ink);
        // two tabs under the title; the one showing is filled
        string partnersTab = string.Create(CultureInfo.InvariantCulture, $"Partners ({_form.Vendors.Count + _form.Providers.Count})");
        AdUi.Button(p, "Tab-Purposes", "Purposes", new Vector2(Left + 100f, Top + 86f), new Vector2(200f, 40f),
            partners ? AdUi.Quiet : AdUi.Primary, partners ? AdUi.Primary : Color.White, () => ShowManagePage(false), 21f);
        AdUi.Button(p, "Tab-Partners", partnersTab, new Vector2(Left + 310f, Top + 86f), new Vector2(200f, 40f),
            partners ? AdUi.Primary : AdUi.Quiet, partners ? Color.White : AdUi.Primary, () => ShowManagePage(true), 21f);
        if (partners) BuildPartners(p);
        else BuildPurposes(p);

        float by = Height * 0.5f - 46f;
        AdUi.Button(p, "Btn-Confirm", "Confirm choices", new Vector2(280f, by), new Vector2(300f, 58f), AdUi.Primary, Color.White, SaveChoices);
        AdUi.Button(p, "Btn-AcceptAll", "Accept all", new Vector2(-40f, by), new Vector2(240f, 58f), AdUi.Quiet, AdUi.Primary, () => Answer(_form.AcceptAll));
        if (_form.Kind == ConsentFormKind.Consent)
            AdUi.Button(p, "Btn-Back", "Back", new Vector2(-330f, by), new Vector2(200f, 58f), AdUi.Paper, AdUi.Primary, ShowFirstPage);
        else
            AdUi.Button(p, "Btn-RejectAll", "Reject all", new Vector2(-330f, by), new Vector2(240f, 58f), AdUi.Quiet, AdUi.Primary, () => Answer(_form.RejectAll));
    }

    private void BuildPurposes(Transform p)
    {
        AdUi.Text(p, "Hint", "Tick what you allow. Partners rest some purposes on their legitimate interest: untick it to object.",
            new Vector2(0f, Top + 124f), new Vector2(RowWidth, 26f), 18f, AdUi.Muted, TextAnchor.MiddleLeft);
        const float row = 32f, interestWidth = 230f, consentWidth = RowWidth - interestWidth - 20f;
        float y = Top + 156f;
        foreach (var purpose in _form.Purposes)
        {
            Switch(p, $"Purpose-{purpose.Id}", string.Create(CultureInfo.InvariantCulture, $"{purpose.Id}. {purpose.Name}"),
                Left + consentWidth * 0.5f, y, consentWidth, row - 3f, _purposes, purpose.Id);
            if (_form.LegitimateInterestPurposes.Contains(purpose.Id))
                Switch(p, $"LegitimateInterest-{purpose.Id}", LegitimateInterestLabel, Left + RowWidth - interestWidth * 0.5f, y, interestWidth,
                    row - 3f, _interests, purpose.Id, fontSize: 19f);
            y += row;
        }
        y += 6f;
        foreach (var feature in _form.SpecialFeatures)
        {
            Switch(p, $"SpecialFeature-{feature.Id}", "Special feature: " + feature.Name, Left + consentWidth * 0.5f, y, consentWidth, row - 3f,
                _features, feature.Id);
            y += row;
        }
    }

    private void BuildPartners(Transform p)
    {
        AdUi.Text(p, "Hint", "A partner uses only the purposes you allow: its switches work once you tick what it asks for.",
            new Vector2(0f, Top + 124f), new Vector2(RowWidth, 26f), 18f, AdUi.Muted, TextAnchor.MiddleLeft);
        _firstRow = Math.Clamp(_firstRow, 0, MaxFirstRow);
        BuildList();
    }

    private void ScrollTo(int firstRow)
    {
        firstRow = Math.Clamp(firstRow, 0, MaxFirstRow);
        if (firstRow == _firstRow || _page is null) return;
        _firstRow = firstRow;
        BuildList();
    }

    /// <summary>
    /// The keys' focus walking up or down the partners' list past the rows in view: the list scrolls
    /// to the next partner with a switch that can be set, and the focus goes to its switch in the
    /// same column (or the other one when that partner has none there).
    /// </summary>
    private bool WalkList(FocusMove move, GameObject focused)
    {
        if (!_onPartners || _list is null || (move != FocusMove.Down && move != FocusMove.Up)) return false;
        int at = _rowSwitches.FindIndex(r => r.toggle.gameObject == focused);
        if (at < 0) return false;
        var (_, entry, interest) = _rowSwitches[at];
        int step = move == FocusMove.Down ? 1 : -1;
        for (int j = entry + step; j >= 0 && j < _entries.Count; j += step)
        {
            if (_entries[j].Partner is null) continue;
            int last = _firstRow + VisibleRows - 1;
            // a partner in view: the focus gets there the usual way
            if (j >= _firstRow && j <= last) return false;
            int first = step > 0 ? j - VisibleRows + 1 : j > 0 && _entries[j - 1].Partner is null ? j - 1 : j;
            ScrollTo(first);
            var focus = Runtime.Current.Focus;
            foreach (bool column in (ReadOnlySpan<bool>)[interest, !interest])
                foreach (var r in _rowSwitches)
                    if (r.entry == j && r.interest == column && focus.Focus(r.toggle.gameObject)) return true;
            // that partner has nothing to set yet: on to the next
        }
        return false;
    }

    /// <summary>The rows in view, from <see cref="_firstRow"/>; rebuilt when the list scrolls.</summary>
    private void BuildList()
    {
        _rowSwitches.Clear();
        if (_list is not null) GameObject.Destroy(_list);
        _list = new GameObject("PartnerList");
        _list.transform.SetParent(_page!.transform, worldPositionStays: false);
        var l = _list.transform;
        bool scrolls = MaxFirstRow > 0;
        // room on the right for the arrows and the track when the list scrolls
        float width = scrolls ? RowWidth - 56f : RowWidth;
        int last = Math.Min(_entries.Count, _firstRow + VisibleRows);
        for (int i = _firstRow; i < last; i++)
        {
            float y = ListTop + (i - _firstRow + 0.5f) * PartnerRow;
            var e = _entries[i];
            if (e.Partner is null)
            {
                AdUi.Text(l, "Heading", e.Heading!, new Vector2(Left + width * 0.5f, y + 8f), new Vector2(width, 30f), 20f, AdUi.Primary, TextAnchor.MiddleLeft);
                continue;
            }
            PartnerRowAt(l, e, i, y, width);
        }
        if (!scrolls) return;
        float x = Left + RowWidth - 22f;
        AdUi.Button(l, "Btn-ScrollUp", "\u2191", new Vector2(x, ListTop + 22f), new Vector2(44f, 44f), AdUi.Quiet, AdUi.Primary,
            () => ScrollTo(_firstRow - (VisibleRows - 1)), 26f).interactable = _firstRow > 0;
        AdUi.Button(l, "Btn-ScrollDown", "\u2193", new Vector2(x, ListBottom - 22f), new Vector2(44f, 44f), AdUi.Quiet, AdUi.Primary,
            () => ScrollTo(_firstRow + (VisibleRows - 1)), 26f).interactable = _firstRow < MaxFirstRow;
        // the track between the arrows, with a thumb as long as the part in view
        float trackTop = ListTop + 50f, track = ListBottom - ListTop - 100f;
        AdUi.Panel(l, "ScrollTrack", new Vector2(x, trackTop + track * 0.5f), new Vector2(8f, track), AdUi.Quiet).blocksPointer = false;
        float thumb = Math.Max(24f, track * VisibleRows / _entries.Count);
        float thumbTop = trackTop + (track - thumb) * _firstRow / MaxFirstRow;
        AdUi.Panel(l, "ScrollThumb", new Vector2(x, thumbTop + thumb * 0.5f), new Vector2(8f, thumb), AdUi.Muted).blocksPointer = false;
    }

    /// <summary>A partner's row: its name and switches on one line, what it asks for across the row under them.</summary>
    private void PartnerRowAt(Transform l, Entry e, int entry, float y, float width)
    {
        var v = e.Partner!;
        const float consentWidth = 140f, interestWidth = 210f;
        float line = y - 11f;
        float nameWidth = width - consentWidth - interestWidth - 20f;
        AdUi.Text(l, "Name", v.Name, new Vector2(Left + nameWidth * 0.5f, line), new Vector2(nameWidth, 26f), 21f, AdUi.Ink, TextAnchor.MiddleLeft);
        AdUi.Text(l, "Uses", Uses(v, e.IsProvider), new Vector2(Left + width * 0.5f, y + 14f), new Vector2(width, 22f), 16f, AdUi.Muted,
            TextAnchor.MiddleLeft);
        float consentX = Left + width - interestWidth - consentWidth * 0.5f - 10f;
        string id = v.Id.ToString(CultureInfo.InvariantCulture);
        if (e.IsProvider)
        {
            _rowSwitches.Add((Switch(l, "Provider-" + id, "Consent", consentX, line, consentWidth, 28f, _providers, v.Id,
                usable: ConsentRules.ProviderConsentStands(v, _purposes), fontSize: 19f), entry, false));
            return;
        }
        _rowSwitches.Add((Switch(l, "Vendor-" + id, "Consent", consentX, line, consentWidth, 28f, _vendors, v.Id,
            usable: ConsentRules.VendorConsentStands(v, _purposes), fontSize: 19f), entry, false));
        if (v.LegitimateInterestPurposes.Count > 0)
            _rowSwitches.Add((Switch(l, "VendorLegitimateInterest-" + id, LegitimateInterestLabel, Left + width - interestWidth * 0.5f, line, interestWidth, 28f,
                _vendorInterests, v.Id, usable: ConsentRules.VendorLegitimateInterestStands(v, _interests), fontSize: 19f), entry, true));
    }

    /// <summary>What a partner asks for, by purpose number.</summary>
    private static string Uses(Vendor v, bool provider)
    {
        static string Ids(IReadOnlySet<int> ids) => string.Join(", ", ids.Order().Select(i => i.ToString(CultureInfo.InvariantCulture)));
        var parts = new List<string>(3);
        if (v.ConsentPurposes.Count > 0) parts.Add((provider ? "Consent for all of purposes " : "Consent: purposes ") + Ids(v.ConsentPurposes));
        if (v.LegitimateInterestPurposes.Count > 0) parts.Add("legitimate interest: " + Ids(v.LegitimateInterestPurposes));
        if (v.SpecialFeatures.Count > 0) parts.Add("special features: " + Ids(v.SpecialFeatures));
        return string.Join(" \u00B7 ", parts);
    }

    /// <summary>
    /// A toggle bound to an id in one of the choice's sets. One that cannot count yet (a partner
    /// none of whose purposes is allowed) shows off and greyed, and keeps what the user set.
    /// </summary>
    private static UiToggle Switch(Transform parent, string name, string label, float x, float y, float width, float height, HashSet<int> set, int id,
        bool usable = true, float fontSize = 21f)
    {
        var t = AdUi.Toggle(parent, name, label, new Vector2(x, y), new Vector2(width, height), usable && set.Contains(id), fontSize);
        t.interactable = usable;
        t.onValueChanged = on =>
        {
            if (on) set.Add(id);
            else set.Remove(id);
        };
        return t;
    }

    private void ShowUsPage()
    {
        var p = NewPage("UsPage");
        AdUi.Text(p, "Title", "Your privacy choices", new Vector2(0f, Top + 70f), new Vector2(Width - 100f, 50f), 32f, AdUi.Ink);
        string body = "Under the privacy laws of some US states you may opt out of the sale or sharing of your personal information and of targeted advertising.";
        AdUi.Text(p, "Body", AdUi.Wrap(body, Width - 140f, 23f), new Vector2(0f, -90f), new Vector2(Width - 120f, 110f), 23f, AdUi.Muted);
        _optOut = AdUi.Toggle(p, "OptOut", "Do not sell or share my personal information", new Vector2(0f, 40f), new Vector2(Width - 200f, 40f), _form.CurrentUsOptOut, 24f);
        AdUi.Button(p, "Btn-Confirm", "Confirm", new Vector2(200f, Height * 0.5f - 70f), new Vector2(260f, 60f), AdUi.Primary, Color.White,
            () => Answer(() => _form.SaveUsOptOut(_optOut!.isOn)));
        AdUi.Button(p, "Btn-Close", "Close", new Vector2(-120f, Height * 0.5f - 70f), new Vector2(220f, 60f), AdUi.Quiet, AdUi.Primary, () => Answer(_form.Dismiss));
    }

    private void SaveChoices()
    {
        var choice = new ConsentSelection(_purposes.ToHashSet(), _features.ToHashSet(), _interests.ToHashSet(), _vendors.ToHashSet(),
            _vendorInterests.ToHashSet(), _providers.ToHashSet());
        Answer(() => _form.Save(choice));
    }

    private void Answer(Action answer)
    {
        if (Done) return;
        Done = true;
        answer();
    }
}
