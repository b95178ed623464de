using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Platform.Runtime;

/// <summary>
/// Binds the layout to the controllers by name: every field of a scene-object type must be bound,
/// and every binding must name a field; plain fields (flags, numbers) may take a value.
/// All problems are gathered and reported together, each naming both sides. The fields are those of
/// the controller's own class and the public ones of classes between it and <see cref="Controller"/>:
/// the members that <see cref="ControllerKind"/> keeps in a trimmed build.
/// </summary>
internal static class Binder
{
    public static Dictionary<string, SceneObject> Bind(IReadOnlyList<(ControllerKind Kind, Controller Controller)> controllers, BuiltLayout layout, List<string> problems)
    {
        var bound = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var byName = controllers.ToDictionary(c => c.Kind.Name, StringComparer.Ordinal);
        foreach (var b in layout.Bindings)
        {
            var dot = b.Target.IndexOf('.');
            var what = b.Object != null ? $"the object {b.Object.Name}" : $"the value {b.Value}";
            if (dot <= 0)
            {
                problems.Add($"{b.File}: the binding {b.Target} of {what} is not written Controller.field");
                continue;
            }
            var ctrlName = b.Target[..dot];
            var fieldName = b.Target[(dot + 1)..];
            if (!byName.TryGetValue(ctrlName, out var placed))
            {
                problems.Add($"{b.File}: {what} is bound to {b.Target}, but no controller {ctrlName} is on the screen");
                continue;
            }
            var (kind, controller) = placed;
            var field = FindField(kind.Type, fieldName);
            if (field == null)
            {
                problems.Add($"{b.File}: {what} is bound to {b.Target}, but {ctrlName} has no field {fieldName}");
                continue;
            }
            if (!seen.Add(b.Target))
            {
                problems.Add($"{b.File}: {b.Target} is bound twice");
                continue;
            }
            if (b.Object != null)
            {
                if (!field.FieldType.IsInstanceOfType(b.Object))
                {
                    problems.Add($"{b.File}: {b.Target} is a {field.FieldType.Name} field, but {what} is a {b.Object.Kind.Name()}");
                    continue;
                }
                field.SetValue(controller, b.Object);
                bound[b.Target] = b.Object;
            }
            else
            {
                try { field.SetValue(controller, ValueFor(field.FieldType, b.Value!.Value)); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException)
                {
                    problems.Add($"{b.File}: {b.Target} is a {field.FieldType.Name} field and cannot take {b.Value}");
                }
            }
        }
        foreach (var (kind, _) in controllers)
            foreach (var field in SlotFields(kind.Type))
                if (!seen.Contains(kind.Name + "." + field.Name))
                    problems.Add($"{kind.Name}.{field.Name} ({field.FieldType.Name}) is not bound to any object of the layout");
        return bound;
    }

    private static object ValueFor(Type type, JsonElement v)
    {
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(string)) return v.GetString() ?? "";
        throw new InvalidOperationException($"no value binding for {type.Name}");
    }

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static FieldInfo? FindField([DynamicallyAccessedMembers(ControllerKind.Bound)] Type type, string name) =>
        type.GetField(name, Fields) is { } f && IsControllerField(f) ? f : null;

    /// <summary>Fields that the layout must fill: every field whose type is a scene object.</summary>
    public static IEnumerable<FieldInfo> SlotFields([DynamicallyAccessedMembers(ControllerKind.Bound)] Type type) =>
        type.GetFields(Fields).Where(f => IsControllerField(f) && typeof(SceneObject).IsAssignableFrom(f.FieldType) && !f.Name.Contains('<'));

    /// <summary>Fields of the runtime's own <see cref="Controller"/> are never bound.</summary>
    private static bool IsControllerField(FieldInfo f) => f.DeclaringType != typeof(Controller);
}
