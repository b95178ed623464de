using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quillmoor.Platform.Runtime;

/// <summary>Finds the operations of a controller by name: instance methods without arguments or result.</summary>
internal static class ControllerOperations
{
    /// <summary>
    /// The operation of the controller class itself (or a public one of a class between it and
    /// <see cref="Controller"/>); the runtime's own members of <see cref="Controller"/> and their
    /// overrides never count.
    /// </summary>
    public static MethodInfo? Find([DynamicallyAccessedMembers(ControllerKind.Bound)] Type type, string name, bool allowPrivate)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | (allowPrivate ? BindingFlags.NonPublic : 0);
        var m = type.GetMethod(name, flags, Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(void)) return null;
        // An override of a step of the runtime (Begin, EachFrame) is no operation either.
        return m.GetBaseDefinition().DeclaringType is { } d && d != typeof(Controller) && d.IsSubclassOf(typeof(Controller)) ? m : null;
    }
}
