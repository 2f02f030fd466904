/*
 * Checks that a JSON template is parsed, turned into a tree of game objects and has its values set
 * on components, and that bad input is reported. Template.Parse turns text into a template or a
 * reason for refusal, and TemplateLoader.Instantiate then builds the tree, under a parent if one
 * is given. Probe is the component the templates fill in; it copies what it holds into a string
 * during Awake, so a value that arrives later would be missing from that string. The last test
 * goes through TemplateLoader.Load, which finds the text in a package by path.
 */
using System.Numerics;
using Tavrelo.Platform;
using Tavrelo.Tests.Config;

namespace Tavrelo.Tests.Platform;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own host, and
    /// Dispose ends it before the next one starts.
    /// </summary>
    private readonly HeadlessHost m_host = new(1080, 1920);

    public enum Mood
    {
        Calm = 0,
        Stormy = 1,
    }

    /// <summary>Records, in Awake, what the template gave it.</summary>
    public sealed class Probe : Component
    {
        /// <summary>
        /// The Good template writes this one as "count", so the match of JSON key to member has to
        /// ignore case.
        /// </summary>
        public int Count;
        public float Speed { get; set; }
        public string Title = "";
        public bool Flag;
        public Mood Mood;
        public Vector2 Offset;
        public Vector3 Scale;
        public Color Tint;
        public GameObject? Other;
        public Transform? OtherTransform;
        public Image? OtherImage;
        public string SeenInAwake = "";

        /// <summary>
        /// The order of the parts must match the string expected in the first test. The references
        /// use ?. because the error cases build a Probe with none of them set.
        /// </summary>
        protected internal override void Awake() =>
            SeenInAwake = $"{Count} {Speed} {Title} {Flag} {Mood} {Offset} {Scale} {Tint.ToSKColor()} {Other?.Name} {OtherTransform?.GameObject.Name} {OtherImage?.GameObject.Name}";
    }

    /// <summary>
    /// References start with "@" and give a path from the template's root. The root's components
    /// point at A and A/B, which are described later in the text, so references can be resolved
    /// only once the children exist. B is inactive and must still be found.
    /// </summary>
    private const string Good = """
        { "version": 1,
          "root": { "name": "Root", "tag": "Cache", "layer": "UI",
            "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "position": [5, -6], "size": [-10, -20], "scale": 2, "rotation": 90 },
            "components": [ { "type": "Probe", "count": 3, "Speed": 1.5, "Title": "hello", "Flag": true, "Mood": "stormy",
                              "Offset": [1, 2], "Scale": [1, 2, 3], "Tint": "#FF000080",
                              "Other": "@A/B", "OtherTransform": "@A", "OtherImage": "@A/B" } ],
            "children": [ { "name": "A", "children": [ { "name": "B", "active": false, "components": [ { "type": "Image", "Color": "#00FF00" } ] } ] } ] } }
        """;

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void A_template_builds_its_tree_with_every_kind_of_value_set_before_Awake()
    {
        var template = Template.Parse(Good, "test", out var error)!;
        Assert.Equal("", error);
        var parent = GameObject.CreateUI("Parent", null);
        var root = TemplateLoader.Instantiate(template, parent.Transform);

        var probe = root.GetComponent<Probe>()!;
        // "stormy" has become Stormy, and the colour #FF000080, written with alpha last, prints
        // with alpha first as #80ff0000. The final "B A B" are the names behind the three
        // references.
        Assert.Equal("3 1.5 hello True Stormy <1, 2> <1, 2, 3> #80ff0000 B A B", probe.SeenInAwake);
        Assert.Equal(("Cache", "UI", "Cache"), (root.Tag, root.Layer, template.Tag));
        Assert.Same(parent.Transform, root.Transform.Parent);
        var rect = root.RectTransform!;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, 1), new Vector2(5, -6), new Vector2(-10, -20)),
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta));
        // A single number for scale fills all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal((new Vector3(2, 2, 2), 90f), (rect.LocalScale, rect.LocalRotation));
        var b = root.Transform.Find("A/B")!.GameObject;
        Assert.False(b.ActiveSelf);
        Assert.Equal(Color.Green, b.GetComponent<Image>()!.Color);

        // Each instance is a tree of its own.
        var second = TemplateLoader.Instantiate(template);
        // The reference must lead to the B of the second tree; a reference resolved once and kept
        // in the template would lead to the first tree's B.
        Assert.Same(second.Transform.Find("A/B")!.GameObject, second.GetComponent<Probe>()!.Other);
    }

    /// <summary>
    /// Each case breaks one rule, from syntax through version and root down to single fields, and
    /// the reason must name what is wrong. For example, "size": [1] has one number where two are
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{ "root": {} }""", "no \"version\"")]
    [InlineData("""{ "version": 2, "root": {} }""", "version 2")]
    [InlineData("""{ "version": 1 }""", "no \"root\"")]
    [InlineData("""{ "version": 1, "root": { "children": {} } }""", "children is not an array")]
    [InlineData("""{ "version": 1, "root": { "rect": { "size": [1] } } }""", "size must be an array of 2 numbers")]
    [InlineData("""{ "version": 1, "root": { "components": [ { "Color": "#fff" } ] } }""", "needs a \"type\"")]
    [InlineData("""{ "version": 1, "root": { "name": 5 } }""", "name is not a string")]
    public void Text_that_is_no_template_is_refused_with_the_reason(string json, string reason)
    {
        Assert.Null(Template.Parse(json, "bad", out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// These templates parse, and the faults show only when the values are set. A path of "@" alone
    /// means the root itself, here R, which carries a Probe and no Image.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "NoSuchThing" }""", "no component class \"NoSuchThing\"")]
    [InlineData("""{ "type": "Probe", "Nope": 1 }""", "has no settable member \"Nope\"")]
    [InlineData("""{ "type": "Probe", "Tint": "red" }""", "not a colour")]
    [InlineData("""{ "type": "Probe", "Mood": "Sunny" }""", "not one of Calm, Stormy")]
    [InlineData("""{ "type": "Probe", "Count": 1.5 }""", "not a whole number")]
    [InlineData("""{ "type": "Probe", "Other": "@Missing" }""", "no object at \"Missing\"")]
    [InlineData("""{ "type": "Probe", "OtherImage": "@" }""", "has no Image")]
    [InlineData("""{ "type": "Probe", "Offset": [1, 2, 3] }""", "does not fit a Vector2")]
    [InlineData("""{ "type": "Image", "Sprite": "no/such/picture" }""", "no sprite \"no/such/picture\"")]
    public void A_value_that_does_not_fit_is_logged_and_the_rest_is_still_built(string component, string reason)
    {
        using var log = new ErrorLog();
        var json = "{ \"version\": 1, \"root\": { \"name\": \"R\", \"components\": [ " + component + " ], \"children\": [ { \"name\": \"Kid\" } ] } }";
        var root = TemplateLoader.Instantiate(Template.Parse(json, "t", out _)!);
        Assert.Contains(log.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        // Exactly one error: a bad value must not set off further messages from the steps after
        // it.
        Assert.Single(log.Errors);
        // The fault sits on the parent's component, so finding Kid shows that the build went on to
        // the children.
        Assert.NotNull(root.Transform.Find("Kid"));
        Assert.True(root.ActiveInHierarchy);
    }

    [Fact]
    public void Templates_are_read_from_the_package_without_extension_and_component_names_may_be_dotted()
    {
        // The package holds mixed-case "Prefab/UI/Thing.json" while the first load asks for
        // "prefab/ui/thing", so the lookup must ignore case and supply the extension.
        using var package = new TempPackage(("Prefab/UI/Thing.json", """
            { "version": 1, "root": { "name": "Thing", "active": false, "components": [ { "type": "Tool.Touch" }, { "type": "Tavrelo.Platform.Image" } ] } }
            """));
        var template = TemplateLoader.Load("prefab/ui/thing")!;
        // The same object comes back for another spelling of the path, so loaded templates are
        // kept under a key that ignores case.
        Assert.Same(template, TemplateLoader.Load("Prefab/UI/Thing"));
        var go = TemplateLoader.Instantiate(template);
        Assert.False(go.ActiveSelf);
        // "Tool.Touch" is only the tail of the full name Tavrelo.UI.Tool.Touch and must still lead
        // to that class.
        Assert.NotNull(go.GetComponent<Tavrelo.UI.Tool.Touch>());
        Assert.Null(TemplateLoader.Load("Prefab/UI/Missing"));
    }
}
