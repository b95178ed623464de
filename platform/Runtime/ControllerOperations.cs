using System.Reflection;

namespace Quillmoor.Platform.Runtime;

/// <summary>Finds the operations of a controller by name: instance methods without arguments or result.</summary>
internal static class ControllerOperations
{
    public static MethodInfo? Find(Type type, string name, bool allowPrivate)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | (allowPrivate ? BindingFlags.NonPublic : 0);
        for (var t = type; t != null && t != typeof(Controller); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
