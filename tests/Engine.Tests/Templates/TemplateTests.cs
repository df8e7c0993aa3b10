/*
 * Follows an ObjectTemplate from JSON text to live objects, and back again through FromSceneObject
 * and Clone. Several tests share one JSON tree with a TemplateProbe on each of its three levels;
 * the probes write their callbacks to a static journal, which shows order and field values at that
 * moment. Faults in the text surface in FromJson as FormatException, while a setter that throws
 * surfaces only in Instantiate, as InvalidOperationException.
 */
using TestKit;

namespace Engine.Tests.Templates;

/// <summary>Records when its creation callback ran and what its fields held then.</summary>
public class TemplateProbe : Behaviour
{
    /// <summary>
    /// Static so that all probes write to one list and their order can be compared. It outlives a
    /// test, so the TemplateTests constructor clears it.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Public fields and settable properties are both filled from a template's "fields", so the
    /// members below mix the two.
    /// </summary>
    public int Count;
    public string Label = "";
    public SceneObject? Friend;
    /// <summary>
    /// A "ref" names an object by path; as this property is a behaviour, the component of that type
    /// on the object is what gets assigned.
    /// </summary>
    public TemplateProbe? Partner { get; set; }
    public Color Tint { get; set; }
    public MovementType Movement { get; set; }
    public List<int> Codes = new();
    public Sprite? Picture;

    /// <summary>
    /// Writes the values as they are during Awake, which proves they were set before it ran. A dash
    /// stands for null.
    /// </summary>
    protected override void Awake() =>
        Journal.Add($"{Name}.Awake count={Count} label={Label} friend={Friend?.Name ?? "-"} partner={(Partner is null ? "-" : Partner.Name)}");

    protected override void OnEnable() => Journal.Add($"{Name}.OnEnable");
}

public class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new(install: UIRuntime.Install);

    /// <summary>
    /// References are paths of child names below the root. The root's "Friend" points to an object
    /// described further down, so it can be resolved only once the whole tree is known. The root
    /// has a "rect" and Panel a plain "transform"; Hidden is inactive and the Image disabled, so
    /// both kinds of flag are covered.
    /// </summary>
    private const string Json = """
        {
          "name": "Screen",
          "tag": "UIObject",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -40], "anchoredPosition": [5, 6] },
          "components": [
            { "type": "Engine.Tests.Templates.TemplateProbe",
              "fields": { "Count": 3, "Label": "root", "Friend": { "ref": "Panel/Hidden" }, "Partner": { "ref": "Panel" },
                          "Tint": [1, 0.5, 0.25], "Movement": "Clamped", "Codes": [4, 2, 12] } },
            { "type": "Image", "enabled": false, "fields": { "Color": [0, 1, 0, 0.5], "RaycastTarget": false } }
          ],
          "children": [
            { "name": "Panel", "transform": { "localPosition": [1, 2, 3], "localScale": [2, 2, 1] },
              "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Label": "panel" } } ],
              "children": [
                { "name": "Hidden", "active": false,
                  "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Label": "hidden" } } ] }
              ] }
          ]
        }
        """;

    public TemplateTests() => TemplateProbe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void InstantiateKeepsTheTreeFieldsFlagsAndInnerReferences()
    {
        var template = ObjectTemplate.FromJson("Screen", Json);
        // The parent needs a rectangle of known size because the root's anchors stretch over it.
        var parent = SceneObject.CreateWithRect("Parent");
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(400, 300);

        var copy = template.Instantiate(parent.Transform);

        Assert.Equal("Screen(Clone)", copy.Name);
        Assert.Equal("UIObject", copy.Tag);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        var rt = (RectTransform)copy.Transform;
        // With anchors from 0 to 1 the size is the parent's plus SizeDelta: 400 - 20 = 380 and 300
        // - 40 = 260.
        Assert.Equal(new Vector2(380, 260), rt.Rect.Size);
        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
        var probe = copy.GetComponent<TemplateProbe>()!;
        // Tint was given three numbers, so its alpha becomes 1.
        Assert.Equal((3, "root", new Color(1, 0.5f, 0.25f, 1), MovementType.Clamped), (probe.Count, probe.Label, probe.Tint, probe.Movement));
        Assert.Equal([4, 2, 12], probe.Codes);
        var panel = copy.Transform.Find("Panel")!;
        // Find must reach the inactive Hidden as well, or the reference could not be checked.
        var hidden = copy.Transform.Find("Panel/Hidden")!.Owner;
        Assert.Same(hidden, probe.Friend);
        Assert.Same(panel.Owner.GetComponent<TemplateProbe>(), probe.Partner);
        Assert.Equal(new Vector3(1, 2, 3), panel.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), panel.LocalScale);
        Assert.False(hidden.ActiveSelf);
        var image = copy.GetComponent<Image>()!;
        Assert.False(image.Enabled);
        Assert.False(image.RaycastTarget);
        Assert.Equal(new Color(0, 1, 0, 0.5f), image.Color);
    }

    [Fact]
    public void CreationCallbacksRunAfterTheWholeTreeIsBuiltAndOnlyOnActiveObjects()
    {
        ObjectTemplate.FromJson("Screen", Json).Instantiate();

        // The root's Awake already names Hidden and Panel, so references are set before the first
        // callback. Each object finishes Awake and OnEnable before its child starts, and Hidden,
        // being inactive, writes nothing.
        Assert.Equal(
        [
            "Screen(Clone).Awake count=3 label=root friend=Hidden partner=Panel",
            "Screen(Clone).OnEnable",
            "Panel.Awake count=0 label=panel friend=- partner=-",
            "Panel.OnEnable",
        ], TemplateProbe.Journal);
    }

    [Fact]
    public void ATemplateSavedInactiveWaitsForActivation()
    {
        // The replacement matches the tag entry letter for letter. If its spacing in Json changes,
        // nothing is replaced and the template stays active.
        var json = Json.Replace("\"tag\": \"UIObject\",", "\"tag\": \"UIObject\", \"active\": false,");
        var copy = ObjectTemplate.FromJson("Screen", json).Instantiate();
        Assert.Empty(TemplateProbe.Journal);
        Assert.False(copy.ActiveSelf);

        // Activation releases the callbacks held back until now; the values and references set by
        // Instantiate must still be there.
        copy.SetActive(true);
        Assert.Equal("Screen(Clone).Awake count=3 label=root friend=Hidden partner=Panel", TemplateProbe.Journal[0]);
    }

    [Fact]
    public void JsonRoundTripAndCloneGiveTheSameObjects()
    {
        var first = ObjectTemplate.FromJson("Screen", Json).Instantiate();
        // The live object goes to a template, to text and back, so whatever ToJson left out would
        // be missing here. The "Screen" argument does not name the copy: the name stored in the
        // text does.
        var again = ObjectTemplate.FromJson("Screen", ObjectTemplate.FromSceneObject(first).ToJson()).Instantiate();
        var clone = ObjectTemplate.Clone(first);

        foreach (var copy in new[] { again, clone })
        {
            // The first instance is already called "Screen(Clone)", and copying it adds the suffix
            // again.
            Assert.Equal("Screen(Clone)(Clone)", copy.Name);
            var probe = copy.GetComponent<TemplateProbe>()!;
            Assert.Equal((3, "root", MovementType.Clamped), (probe.Count, probe.Label, probe.Movement));
            Assert.Same(copy.Transform.Find("Panel/Hidden")!.Owner, probe.Friend);
            // A reference within the tree must follow the copy; one still pointing into the first
            // object would tie the two trees together.
            Assert.NotSame(first.Transform.Find("Panel/Hidden")!.Owner, probe.Friend);
            Assert.False(copy.Transform.Find("Panel/Hidden")!.Owner.ActiveSelf);
            Assert.Equal(new Vector2(5, 6), ((RectTransform)copy.Transform).AnchoredPosition);
            Assert.False(copy.GetComponent<Image>()!.Enabled);
        }
    }

    [Fact]
    public void AssetsAreFoundByNameThroughTheResolver()
    {
        var texture = new Texture2D(4, 4, name: "Avatar");
        var sprite = Sprite.Create(texture);
        // Records each question put to the resolver, to check both the name and the type asked
        // for.
        var asked = new List<(string, Type)>();
        var previous = ObjectTemplate.AssetResolver;
        // The resolver is static, so the finally block below puts the previous one back even when
        // an assertion fails.
        ObjectTemplate.AssetResolver = (name, type) => { asked.Add((name, type)); return name == "Avatar" ? sprite : null; };
        try
        {
            var json = """{ "name": "A", "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Picture": { "asset": "Avatar" } } } ] }""";
            var copy = ObjectTemplate.FromJson("A", json).Instantiate();
            Assert.Same(sprite, copy.GetComponent<TemplateProbe>()!.Picture);
            // One asset field leads to exactly one call, with the field's declared type.
            Assert.Equal([("Avatar", typeof(Sprite))], asked);

            // An unknown asset is not an error: the resolver returns null for 'Nobody', the object
            // is still built with an empty field, and a warning names the asset.
            var missing = ObjectTemplate.FromJson("B", json.Replace("Avatar", "Nobody")).Instantiate();
            Assert.Null(missing.GetComponent<TemplateProbe>()!.Picture);
            Assert.Contains(_host.Logs.Texts(LogType.Warning), t => t.Contains("'Nobody'"));
        }
        finally { ObjectTemplate.AssetResolver = previous; }
    }

    /// <summary>
    /// Each row pairs a template with a piece of the message it must give. Unknown classes,
    /// members, references and enum names are found while parsing, before any object exists. A
    /// colour of one number is refused although three are enough, and a name given twice is refused
    /// at the top as well as inside "fields".
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { "{ \"name\": ", "not valid JSON" },
        { """{ "components": [ { "type": "NoSuchClass" } ] }""", "'NoSuchClass'" },
        { """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Nope": 1 } } ] }""", "'Nope'" },
        { """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Friend": { "ref": "Missing" } } } ] }""", "'Missing'" },
        { """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Movement": "Sideways" } } ] }""", "'Sideways'" },
        { """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Tint": [1] } } ] }""", "TemplateProbe.Tint" },
        { """{ "name": "A", "name": "B" }""", "'name' is given twice" },
        { """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Tint": [1, 1, 1], "Tint": [0, 0, 0] } } ] }""", "'Tint' is given twice" },
        { """{ "name": "\uD800" }""", "not valid JSON" },
        { """{ "layer": 1.5 }""", "a whole number is needed, not 1.5" },
        { """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Tint": [1, null, 1] } } ] }""", "a number is needed, not null" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void BadTemplatesFailWithTheReason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => ObjectTemplate.FromJson("Bad", json));
        // The message must also carry the name given to FromJson, since the text itself may have
        // none.
        Assert.Contains("'Bad'", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AFailingSetterLeavesNothingBehind()
    {
        // -3 is a proper number, so FromJson accepts it; the refusal comes from the setter when
        // Instantiate assigns it.
        var json = """{ "name": "Broken", "rect": {}, "components": [ { "type": "Label", "fields": { "FontSize": -3 } } ] }""";
        var template = ObjectTemplate.FromJson("Broken", json);
        // Roots are counted before and after, so the test holds whatever the scene already
        // contains. An equal count afterwards means the half-built object was removed.
        var before = SceneManager.ActiveScene.RootCount;

        var e = Assert.Throws<InvalidOperationException>(() => template.Instantiate());

        // The message names component and member, which tells the reader which entry of the
        // template to look at.
        Assert.Contains("Label.FontSize", e.Message);
        Assert.Equal(before, SceneManager.ActiveScene.RootCount);
    }
}
