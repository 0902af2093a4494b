/*
 * Exercises blueprints, which are detached object trees used as templates for copies. Small
 * components with many kinds of fields are filled in code, then either instantiated directly or
 * written to JSON, read back and instantiated. The tests check which references move to the copy,
 * which assets stay shared and which data is duplicated. Further cases feed the reader faulty
 * documents and expect located errors instead of exceptions. Component names in JSON resolve
 * through a registry, so the constructor registers this assembly before any test body runs.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests.Core;

/// <summary>
/// The member names, in this order, are part of the error text expected for an unknown mood.
/// </summary>
public enum Mood { Calm, Wild }

/// <summary>
/// Plain data held by value inside a component: it has no identity of its own, so each copy of the
/// component must get its own instance, list included.
/// </summary>
[Data]
public sealed class Wave
{
    public float amplitude = 1f;
    public List<float> keys = new();
}

/// <summary>
/// Covers numbers, an enum, object references, a list of references, nested data, an asset and
/// text. The field names also serve as keys in the JSON of the tests below, so renaming one breaks
/// those cases.
/// </summary>
public sealed class Pulser : Behaviour
{
    public float bias = 10f;
    public Vector3 beatScale = Vector3.One;
    public Color tint = Color.White;
    public Mood mood;
    public Transform? target;
    public GameObject? partner;
    public Pulser? peer;
    public List<Transform> lights = new();
    public Wave wave = new();
    public Texture2DStub? sprite;
    public string label = "";
}

/// <summary>
/// An asset without content, enough to check by identity that copies share it.
/// </summary>
public sealed class Texture2DStub : Asset { }

public sealed class Curve : Behaviour
{
    public float[] times = Array.Empty<float>();
    public Vector2[] points = Array.Empty<Vector2>();
    public List<float> values = new();
    public List<string> names = new();
    /// <summary>
    /// Private, so it is stored only because of the attribute; the property gives the test a way to
    /// set and read it.
    /// </summary>
    [SerializeField] private int samples;

    public int Samples { get => samples; set => samples = value; }
}

public class BlueprintTests : IDisposable
{
    private readonly FrameDriver driver = new();
    /// <summary>
    /// One instance per test, handed to both the tree and the resolver, so that Assert.Same can
    /// prove it was neither copied nor reloaded.
    /// </summary>
    private readonly Texture2DStub glow = new() { Name = "glow" };

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this runs many times with
    /// the same assembly and registration must tolerate repeats.
    /// </summary>
    public BlueprintTests() => ComponentRegistry.Register(typeof(Pulser).Assembly);

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// Builds Hearts &gt; A &gt; B, where A's component points at B, at B's component and at
    /// itself. This gives the copy and round trip tests references both down the tree and to the
    /// owner.
    /// </summary>
    private GameObject BuildInCode() => BlueprintBuild.Build("Hearts", root =>
    {
        var a = root.Child("A");
        var b = a.Child("B");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var pa = a.AddComponent<Pulser>();
        // Both components must exist before the fields are filled, because pa.peer refers to pb.
        var pb = b.AddComponent<Pulser>();
        pa.bias = 12.5f;
        pa.mood = Mood.Wild;
        pa.tint = new Color(1, 0.5f, 0.25f, 0.75f);
        pa.target = b.Transform;
        pa.partner = b;
        pa.peer = pb;
        pa.lights = new List<Transform> { a.Transform, b.Transform };
        pa.wave = new Wave { amplitude = 3f, keys = new List<float> { 0, 1, 0.5f } };
        pa.sprite = glow;
        pa.label = "Happy <b>Birthday</b>";
        // The component is disabled and its object deactivated, two separate flags that a copy has
        // to carry over independently.
        pb.Enabled = false;
        b.SetActive(false);
    });

    [Fact]
    public void A_code_blueprint_is_detached_until_instantiated_and_copies_remap_internal_references()
    {
        var blueprint = BuildInCode();
        Assert.True(blueprint.IsBlueprint);
        var copy = EngineObject.Instantiate(blueprint);
        Assert.False(copy.IsBlueprint);

        var a = copy.Transform.Find("A")!.GameObject;
        var b = copy.Transform.Find("A/B")!.GameObject;
        var pa = a.GetComponent<Pulser>()!;
        // The expected objects are looked up in the copy, so a reference still pointing into the
        // blueprint fails even though it has the same name and values.
        Assert.Same(b.Transform, pa.target);
        Assert.Same(b, pa.partner);
        Assert.Same(b.GetComponent<Pulser>(), pa.peer);
        Assert.Equal(new[] { a.Transform, b.Transform }, pa.lights);
        Assert.Same(glow, pa.sprite); // assets are shared
        Assert.NotSame(blueprint.Transform.Find("A")!.GetComponent<Pulser>()!.wave, pa.wave); // plain data is copied
        Assert.False(b.ActiveSelf);
        Assert.False(b.GetComponent<Pulser>()!.Enabled);
    }

    [Fact]
    public void A_copy_owns_its_lists_and_arrays_of_values_and_keeps_private_stored_fields()
    {
        var blueprint = BlueprintBuild.Build("Curve", root =>
        {
            var c = root.AddComponent<Curve>();
            (c.times, c.points, c.values, c.names, c.Samples) = (new[] { 0f, 0.5f }, new[] { new Vector2(1, 2) }, new() { 1, 2 }, new() { "in" }, 7);
        });
        // Kept so that the blueprint's own component can be inspected after the copy has been
        // changed.
        var original = blueprint.GetComponent<Curve>()!;
        var copy = EngineObject.Instantiate(blueprint).GetComponent<Curve>()!;
        Assert.Equal(new[] { 0f, 0.5f }, copy.times);
        Assert.Equal(new[] { new Vector2(1, 2) }, copy.points);
        Assert.Equal(new List<float> { 1, 2 }, copy.values);
        Assert.Equal(new List<string> { "in" }, copy.names);
        // Proves that the private field was copied, since a new Curve would report 0.
        Assert.Equal(7, copy.Samples);
        // Elements are changed in place on purpose: replacing the whole array would not reveal one
        // shared with the blueprint.
        copy.times[0] = 9;
        copy.points[0] = Vector2.Zero;
        copy.values.Add(3);
        copy.names.Clear();
        // The blueprint, and so the next copy, is as it was.
        Assert.Equal((0f, new Vector2(1, 2), 2, 1), (original.times[0], original.points[0], original.values.Count, original.names.Count));
        // Instantiated after the changes, so a list shared between copies would show three values
        // here.
        Assert.Equal(new List<float> { 1, 2 }, EngineObject.Instantiate(blueprint).GetComponent<Curve>()!.values);
    }

    [Fact]
    public void Writing_and_reading_a_blueprint_gives_an_equal_tree()
    {
        var original = BuildInCode();
        var resolver = new Resolver(glow);
        // The callback gives the path to store for an asset, or null for one it does not know. The
        // path must be the one Resolver accepts, or reading back reports an error.
        string json = BlueprintWriter.Write(original, asset => asset == glow ? "sprites/glow.png" : null);
        var load = BlueprintReader.Read(json, "hearts.json", resolver);
        // Comes before Root is used, so a reading problem shows as its error list and not as a
        // puzzling failure further down.
        Assert.Empty(load.Errors);

        // The checks run on an instance, leaving load.Root as it was read for the second write at
        // the end.
        var copy = EngineObject.Instantiate(load.Root!);
        var pa = copy.Transform.Find("A")!.GetComponent<Pulser>()!;
        var b = copy.Transform.Find("A/B")!;
        // Exact comparison of floats works because values such as 12.5, 0.5 and 0.25 have exact
        // binary forms and should survive the trip through text unchanged.
        Assert.Equal(12.5f, pa.bias);
        Assert.Equal(Mood.Wild, pa.mood);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.75f), pa.tint);
        Assert.Same(b, pa.target);
        Assert.Same(b.GameObject, pa.partner);
        Assert.Same(b.GetComponent<Pulser>(), pa.peer);
        Assert.Equal(2, pa.lights.Count);
        Assert.Equal(3f, pa.wave.amplitude);
        Assert.Equal(new List<float> { 0, 1, 0.5f }, pa.wave.keys);
        Assert.Same(glow, pa.sprite);
        Assert.Equal("Happy <b>Birthday</b>", pa.label);
        Assert.Equal(new Vector3(1, 2, 3), b.LocalPosition);
        Assert.Equal(45f, b.LocalEulerAngles.Z);
        Assert.False(b.GameObject.ActiveSelf);
        // A second write of the read tree is the same document.
        Assert.Equal(json, BlueprintWriter.Write(load.Root!, asset => asset == glow ? "sprites/glow.png" : null));
    }

    /// <summary>
    /// A null expectation means that the name must not resolve.
    /// </summary>
    [Theory]
    [InlineData("ParticleSystem", typeof(ParticleSystem))]
    [InlineData("Kivo.Platform.Particles.ParticleSystem", typeof(ParticleSystem))]
    [InlineData("Kivo.Platform.ParticleSystem", typeof(ParticleSystem))] // written when the engine had one namespace
    [InlineData("Kivo.Platform.UI.Image", typeof(Image))]
    [InlineData("Kivo.Platform.Image", typeof(Image))]
    [InlineData("Kivo.Platform.Tests.Core.Pulser", typeof(Pulser))]
    [InlineData("Kivo.Platform.Pulser", null)] // only the engine's own components had the flat name
    [InlineData("Kivo.Platform.Transform", null)]
    public void Components_are_found_by_short_and_full_name(string name, Type? expected) =>
        Assert.Equal(expected, ComponentRegistry.Resolve(name));

    /// <summary>
    /// Each case holds one mistake, placed on object A, with the field and message fragment that
    /// its error must carry. For an unknown component the field is the type key itself; for nested
    /// data it is a dotted path such as wave.amplitude.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "NoSuchComponent"}""", "A", "type", "unknown component type 'NoSuchComponent'")]
    [InlineData("""{"type": "Pulser", "fields": {"biass": 3}}""", "A", "biass", "is not a field of Pulser")]
    [InlineData("""{"type": "Pulser", "fields": {"bias": "loud"}}""", "A", "bias", "wrong kind of value")]
    [InlineData("""{"type": "Pulser", "fields": {"mood": "Sleepy"}}""", "A", "mood", "one of Calm, Wild")]
    [InlineData("""{"type": "Pulser", "fields": {"target": {"ref": "ghost"}}}""", "A", "target", "'ghost', which is not in this document")]
    [InlineData("""{"type": "Pulser", "fields": {"sprite": {"asset": "missing.png"}}}""", "A", "sprite", "missing asset 'missing.png'")]
    [InlineData("""{"type": "Pulser", "fields": {"wave": {"amplitude": [1]}}}""", "A", "wave.amplitude", "wrong kind of value")]
    public void Authoring_errors_name_the_document_object_and_field_and_never_throw(string component, string obj, string field, string message)
    {
        // With two dollar signs, only double braces insert a value, so the single braces of the
        // JSON can stay as they are.
        string json = $$"""{"name": "Doc", "objects": [{"id": "r", "name": "Root"}, {"id": "a", "name": "A", "parent": "r", "components": [{{component}}]}]}""";
        var load = BlueprintReader.Read(json, "doc.json", new Resolver(glow));
        // Exactly one error is allowed, so a single mistake must not set off follow-up errors
        // elsewhere in the document.
        var error = Assert.Single(load.Errors);
        Assert.Equal("doc.json", error.Document);
        Assert.Equal(obj, error.Object);
        Assert.Equal(field, error.Field);
        // Only a fragment is compared, which leaves the rest of the wording free to change.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.NotNull(load.Root); // the rest of the document is still built
    }

    /// <summary>
    /// Three levels of damage: text that does not parse, a document without objects, and a number
    /// where a list of references belongs.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"objects": []}""")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Pulser", "fields": {"lights": 5}}]}]}""")]
    public void Broken_documents_are_errors_not_exceptions(string json)
    {
        // Called without a resolver, which works here because none of these documents refers to an
        // asset.
        var load = BlueprintReader.Read(json, "bad.json");
        Assert.NotEmpty(load.Errors);
    }

    /// <summary>
    /// Knows a single path and returns either the asset or an error text, never both. It ignores
    /// the expected type.
    /// </summary>
    private sealed class Resolver(Texture2DStub glow) : IAssetResolver
    {
        public Asset? Resolve(string path, Type expectedType, out string? error)
        {
            error = path == "sprites/glow.png" ? null : "no such file";
            return error is null ? glow : null;
        }
    }
}
