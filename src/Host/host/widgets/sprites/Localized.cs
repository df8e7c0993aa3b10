using Engine;
using LuaBinding;

/// <summary>
/// Puts the text of <see cref="key"/> into the label of its own object, and again at each change of
/// language while enabled. Enabled again after a change it missed, it refreshes at once.
/// </summary>
[LuaExport]
public class Localized : Behaviour
{
    public string key = string.Empty;

    private Label? m_text;
    private string? m_shownLanguage;

    public void SetText()
    {
        m_text = GetComponent<Label>();
        m_shownLanguage = Localization.Language;
        if (m_text is not null && !string.IsNullOrEmpty(key)) m_text.Text = Localization.Get(key);
    }

    protected override void Awake() => SetText();

    protected override void OnEnable()
    {
        Localization.OnLanguageChangedEvent += SetText;
        if (!string.Equals(m_shownLanguage, Localization.Language, StringComparison.Ordinal)) SetText();
    }

    protected override void OnDisable() => Localization.OnLanguageChangedEvent -= SetText;
}
