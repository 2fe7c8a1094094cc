/*
 * Checks how JSON documents turn into live objects, both as scenes loaded through the world and as
 * templates that are cloned. The nested Fields component has a field for each kind of value a
 * document can set here, and it records what its creation hook saw. Test documents name that
 * component, so the constructor registers this assembly's types before anything is built. Failures
 * are checked both directly, as a DocumentException from the builder, and through the scene
 * loader, which reports them on the load operation.
 */
using System.Numerics;
using Engine;
using Tests;

namespace Engine.Tests;

public class DocumentTests : IDisposable
{
    /// <summary>
    /// References run both ways: A's component points forward to the child "b", and B's component
    /// points back to "fa". The type is written once in full and once as plain "Fields", and both
    /// must resolve.
    /// </summary>
    private const string Scene = """
        { "name": "Doc",
          "objects": [
            { "id": "a", "name": "A", "position": [1, 2, 3], "keep": true,
              "components": [ { "type": "Engine.Tests.DocumentTests+Fields", "id": "fa",
                  "fields": { "Speed": 1.5, "Count": 3, "Label": "早上好", "Mode": "Fast", "Tint": "#FF000080",
                              "Offset": [4, 5], "Names": ["x", "y"], "Other": { "ref": "b" }, "OtherObject": { "ref": "b" },
                              "Inner": { "Value": 9 }, "hidden": 42 } } ],
              "children": [ { "id": "b", "name": "B", "active": false,
                  "components": [ { "type": "Fields", "fields": { "Other": { "ref": "fa" } } } ] } ] } ] }
        """;

    /// <summary>
    /// xUnit creates a new instance for each test case, so no objects or registrations carry over
    /// between worlds.
    /// </summary>
    private readonly TestWorld t = new();

    public DocumentTests() => t.World.Types.Register(typeof(DocumentTests).Assembly);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Slow is the default value, so reading Fast shows that the document's text was converted.
    /// </summary>
    public enum Mode
    {
        Slow,
        Fast,
    }

    [Fact]
    public void A_document_sets_fields_references_and_placement_before_the_creation_hooks_run()
    {
        t.World.Scenes.RegisterBuiltIn("Doc", SceneDocument.Parse(Scene, "doc.json"));
        t.World.Scenes.Load("Doc");

        // If the scene failed to build, the log lines become the failure message and show the
        // cause.
        var a = t.World.FindObject("A") ?? throw new Xunit.Sdk.XunitException(string.Join("\n", t.Texts));
        var fields = a.GetComponent<Fields>()!;
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal((1.5f, 3, "早上好", Mode.Fast), (fields.Speed, fields.Count, fields.Label, fields.Mode));
        // The last hex pair is alpha: 80 hex is 128, giving 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), fields.Tint);
        Assert.Equal(new Vector2(4, 5), fields.Offset);
        Assert.Equal(new List<string> { "x", "y" }, fields.Names);
        Assert.Equal(9, fields.Inner!.Value);
        Assert.Equal(42, fields.HiddenValue);
        var b = a.Transform.Find("B")!.Owner;
        // The same id "b" gives a component or an object depending on the field's type: Other
        // receives B's Fields component, OtherObject receives B itself.
        Assert.Same(b.GetComponent<Fields>(), fields.Other);
        Assert.Same(b, fields.OtherObject);
        Assert.Same(fields, b.GetComponent<Fields>()!.Other);
        // All references must be linked before OnCreate runs, even one to an object that comes
        // later in the document.
        Assert.True(fields.OtherWasSetWhenCreated);
        Assert.False(b.ActiveSelf);
        // "keep": true places the object in the kept scene instead of the scene being loaded.
        Assert.Same(t.World.Scenes.KeptScene, a.Scene);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchType" } ] } ] }""", "unknown component type 'NoSuchType'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Fields", "fields": { "Other": { "ref": "ghost" } } } ] } ] }""", "'ghost'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Fields", "fields": { "Nope": 1 } } ] } ] }""", "no settable field 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Fields", "fields": { "Count": "many" } } ] } ] }""", "Count")]
    [InlineData("""{ "objects": [ { "name": "X" } ] """, "not valid JSON")]
    [InlineData("""{ "things": [] }""", "no \"objects\" list")]
    public void A_bad_document_names_the_document_and_what_is_wrong_and_builds_nothing(string json, string expected)
    {
        // Parse and BuildScene share the lambda, so an error from either step is accepted.
        var e = Assert.Throws<DocumentException>(() =>
            DocumentBuilder.BuildScene(t.World, SceneDocument.Parse(json, "bad.json"), t.World.Scenes.ActiveScene, null));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(expected, e.Message);
        // X itself is valid in the first four documents and only its component is wrong, so an
        // object left behind by a half-finished build would be found here.
        Assert.Null(t.World.FindObject("X"));
    }

    [Fact]
    public void A_bad_scene_document_fails_the_load_without_stopping_the_loop()
    {
        // Parsing accepts the unknown type, since this call must succeed for the test to go on;
        // the type is looked up only when the scene loads.
        t.World.Scenes.RegisterBuiltIn("Bad", SceneDocument.Parse("""{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""", "bad.json"));
        var op = t.World.Scenes.Load("Bad");
        // A failed load counts as done at once, with the reason in Error, so code waiting on the
        // operation does not wait forever.
        Assert.True(op.IsDone);
        Assert.Contains("unknown component type 'Nope'", op.Error);
        t.Frames(2);
    }

    [Fact]
    public void Cloning_a_template_names_the_clone_and_runs_its_hooks()
    {
        var template = ObjectTemplate.Parse("panel", """{ "objects": [ { "name": "Panel", "components": [ { "type": "Fields", "fields": { "Count": 2 } } ] } ] }""");
        var parent = t.World.CreateObject("parent");
        // One clone gets a parent and the other none. Each must have its own component, so a
        // change to one does not show in the other.
        var first = t.World.Clone(template, parent.Transform);
        var second = t.World.Clone(template);
        Assert.Equal("Panel(Clone)", first.Name);
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Equal(2, first.GetComponent<Fields>()!.Count);
        Assert.NotSame(first.GetComponent<Fields>(), second.GetComponent<Fields>());
        Assert.True(first.GetComponent<Fields>()!.CreateHookRan);
    }

    public sealed class Inner
    {
        public int Value;
    }

    public sealed class Fields : Component
    {
        public float Speed;
        public int Count;
        public string Label = "";
        public Mode Mode;
        public Color Tint;
        public Vector2 Offset;
        public List<string> Names = new();
        public Fields? Other;
        public SceneObject? OtherObject;
        public Inner? Inner;

        /// <summary>
        /// The attribute lets a document set a private field. Starting at -1, it can read 42 only
        /// if the document's "hidden" value reached it.
        /// </summary>
        [SceneField]
        private int hidden = -1;

        public int HiddenValue => hidden;

        public bool CreateHookRan { get; private set; }

        public bool OtherWasSetWhenCreated { get; private set; }

        /// <summary>
        /// Stores whether Other was filled at this moment, because a check made after loading could
        /// not tell whether the link came before or after the hook.
        /// </summary>
        protected internal override void OnCreate()
        {
            CreateHookRan = true;
            OtherWasSetWhenCreated = Other is not null;
        }
    }
}
