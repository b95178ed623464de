/*
 * Checks how a JSON layout is tied to controller classes: objects go into fields, values are set
 * and buttons call operations. The first tests write a small layout for ProbeController into a
 * temporary folder, open the app on it with Open and let Start do the binding. Faulty layouts must
 * make Start throw a StartupException that names what does not fit. The last test starts the real
 * app and compares its controllers' fields, read by reflection, with the objects the screen
 * reports as bound, in both directions.
 */
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using app;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Platform;

/// <summary>
/// The layouts below refer to these members by name in strings, so renaming one here breaks the
/// binding without a compile error. The two scene object fields must be bound by a layout, while
/// flag may be left out, as the first test's base layout does until it adds a value.
/// </summary>
public class ProbeController : Controller
{
    public Label caption = null!;
    public SceneObject panel = null!;
    public bool flag;
    public int pressed;
    public void Poke() => pressed++;
    // An instance method that is not public: the binder finds the controller's operations among these.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A private instance operation is what the binder must refuse; a static one would be refused for another reason.")]
    private void NotAButtonOperation() { }
}

public class BindingTests
{
    /// <summary>
    /// A fragment, not a whole document: Open puts it between the screen size and the closing
    /// brace. A test can therefore append further top-level members after a comma.
    /// </summary>
    private const string Good = """
        "objects": [
          { "name": "Root", "kind": "layer", "controllers": ["ProbeController"], "children": [
            { "name": "Panel", "kind": "panel", "bind": ["ProbeController.panel"] },
            { "name": "Caption", "kind": "label", "text": "hello", "bind": ["ProbeController.caption"] },
            { "name": "Go", "kind": "button", "calls": "ProbeController.Poke" }
          ] }
        ]
        """;

    /// <summary>
    /// Writes the body as the only layout file and opens the app without starting it. Binding
    /// happens in Start, so a faulty layout gets through here and fails later, where the test
    /// expects it.
    /// </summary>
    private static AppRun Open(TempFolder dir, string body)
    {
        File.WriteAllText(dir.File("00.json"), "{ \"screen\": { \"width\": 100, \"height\": 100 }, " + body + " }");
        return AppRun.Open(new AppOptions
        {
            RecordFolder = Path.Combine(dir.Path, "record"),
            LayoutFolder = dir.Path,
            Controllers = [ControllerKind.Of<ProbeController>()],
            LogEcho = null,
        });
    }

    [Fact]
    public void Fields_and_values_are_bound_and_buttons_call_their_operation()
    {
        using var dir = new TempFolder();
        using var run = Open(dir, Good + ", \"bind\": { \"ProbeController.flag\": true }");
        var screen = run.Start();
        var probe = (ProbeController)screen.Controllers["ProbeController"];
        Assert.Equal("hello", probe.caption.Text);
        Assert.True(probe.flag);
        Assert.Same(probe.caption, screen.Bound["ProbeController.caption"]);
        // Pressing the operation from the screen's table runs Poke on the bound controller, which
        // the counter then shows.
        screen.Press(screen.Operations["ProbeController.Poke"]);
        Assert.Equal(1, probe.pressed);
    }

    /// <summary>
    /// Each row breaks the binding in one way: a field left unbound, an unknown controller, a
    /// misspelt field, an object of the wrong kind, a private operation and a call to an absent
    /// controller. From the third row on, caption is left unbound too, yet the message must name
    /// the more specific fault, so that has to be reported before the check for unbound fields.
    /// </summary>
    [Theory]
    [InlineData("\"objects\": [ { \"name\": \"Root\", \"kind\": \"layer\", \"controllers\": [\"ProbeController\"] } ]", "ProbeController.caption (Label) is not bound")]
    [InlineData("\"objects\": [ { \"name\": \"Root\", \"kind\": \"layer\", \"controllers\": [\"Nobody\"] } ]", "controller Nobody")]
    [InlineData("\"objects\": [ { \"name\": \"Root\", \"kind\": \"layer\", \"controllers\": [\"ProbeController\"], \"children\": [ { \"name\": \"C\", \"kind\": \"label\", \"bind\": [\"ProbeController.captoin\"] } ] } ]", "has no field captoin")]
    [InlineData("\"objects\": [ { \"name\": \"Root\", \"kind\": \"layer\", \"controllers\": [\"ProbeController\"], \"children\": [ { \"name\": \"P\", \"kind\": \"panel\", \"bind\": [\"ProbeController.caption\"] } ] } ]", "ProbeController.caption is a Label field, but the object P is a panel")]
    [InlineData("\"objects\": [ { \"name\": \"Root\", \"kind\": \"layer\", \"controllers\": [\"ProbeController\"], \"children\": [ { \"name\": \"B\", \"kind\": \"button\", \"calls\": \"ProbeController.NotAButtonOperation\" } ] } ]", "has no public operation NotAButtonOperation")]
    [InlineData("\"objects\": [ { \"name\": \"Root\", \"kind\": \"layer\", \"controllers\": [\"ProbeController\"], \"children\": [ { \"name\": \"B\", \"kind\": \"button\", \"calls\": \"Ghost.Poke\" } ] } ]", "calls Ghost.Poke")]
    public void A_fault_in_the_bindings_stops_the_start_naming_both_sides(string body, string mentioned)
    {
        using var dir = new TempFolder();
        using var run = Open(dir, body);
        var e = Assert.Throws<StartupException>(() => run.Start());
        Assert.Contains(mentioned, e.Message);
    }

    /// <summary>
    /// Guards the shipped layout: a field added to a controller without a matching bind entry, or
    /// an entry whose field has gone, fails here.
    /// </summary>
    [Fact]
    public void The_real_layout_binds_every_field_of_every_controller()
    {
        using var dir = new TempFolder();
        using var run = AppRun.Open(Desktop.AppSetup.Options(dir.Path, System.Globalization.CultureInfo.GetCultureInfo("en-US"),
            new Quillmoor.Platform.Services.SystemRandom(1), _ => new Quillmoor.Platform.Services.SystemWallClock(), null,
            new Dictionary<string, string>()));
        var screen = run.Start();

        // Every controller the app has is on the screen: one the layout never places would start
        // silently without its fields, its buttons or its per-frame work.
        Assert.NotEmpty(QuillmoorApp.Controllers);
        // Both sides are sorted, since only the set of names matters here.
        Assert.Equal(QuillmoorApp.Controllers.Select(k => k.Name).Order(), screen.Controllers.Keys.Order());
        foreach (var type in QuillmoorApp.Controllers.Select(k => k.Type))
        {
            var controller = screen.Controllers[type.Name];
            Assert.IsType(type, controller);
            var objectFields = SceneObjectFields(type).ToList();
            foreach (var field in objectFields)
            {
                var key = $"{type.Name}.{field.Name}";
                Assert.True(screen.Bound.TryGetValue(key, out var bound), $"{key} is not among the bound objects");
                var value = field.GetValue(controller);
                Assert.True(value is SceneObject, $"{key} holds no object after the start");
                // Being listed in Bound is not enough: the field itself must hold that very
                // object, still alive after the controllers have started.
                Assert.Same(bound, value);
                Assert.False(bound.Destroyed, $"{key} is bound to a destroyed object");
            }
        }
        // Nothing is bound that no controller field holds.
        var fieldKeys = QuillmoorApp.Controllers.Select(k => k.Type).SelectMany(t => SceneObjectFields(t).Select(f => $"{t.Name}.{f.Name}"));
        Assert.Equal(fieldKeys.Order(), screen.Bound.Keys.Order());
    }

    /// <summary>The fields of a controller that hold a scene object, its base classes' included.</summary>
    private static IEnumerable<System.Reflection.FieldInfo> SceneObjectFields(Type type)
    {
        // DeclaredOnly makes each step of the walk return only that class's own fields. Without
        // it, inherited public fields would come up twice, and private fields of a base class are
        // not returned for a derived type at all, hence the climb through BaseType.
        const System.Reflection.BindingFlags Instance =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        // Stops at Controller, so the runtime's own fields are not expected in a layout. Names
        // containing '<' are skipped because the compiler gives such names to the backing fields
        // of automatic properties.
        for (var t = type; t != null && t != typeof(Controller); t = t.BaseType)
            foreach (var f in t.GetFields(Instance))
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) && !f.Name.Contains('<'))
                    yield return f;
    }
}
