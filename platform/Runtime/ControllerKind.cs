using System.Diagnostics.CodeAnalysis;

namespace Quillmoor.Platform.Runtime;

/// <summary>
/// One controller class that the screen layout may place, as the app names it in its list: the name
/// the layout uses, the class, and how to make one. The class reaches the runtime only through
/// <see cref="Of{T}"/>, whose annotation tells the trimmer to keep the fields and operations that the
/// layout binds by name, so a trimmed or native build binds exactly as a full one does.
/// </summary>
public sealed class ControllerKind
{
    /// <summary>The members that binding looks up by name: fields, and operations without arguments.</summary>
    internal const DynamicallyAccessedMemberTypes Bound =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private readonly Func<Controller> create;

    private ControllerKind([DynamicallyAccessedMembers(Bound)] Type type, Func<Controller> create)
    {
        Type = type;
        this.create = create;
    }

    /// <summary>The controller class of the app that the layout names <typeparamref name="T"/>.</summary>
    public static ControllerKind Of<[DynamicallyAccessedMembers(Bound)] T>() where T : Controller, new() =>
        new(typeof(T), static () => new T());

    /// <summary>The name by which the layout places the controller and binds to it: the class name.</summary>
    public string Name => Type.Name;

    [DynamicallyAccessedMembers(Bound)]
    public Type Type { get; }

    internal Controller Create() => create();

    public override string ToString() => Name;
}
