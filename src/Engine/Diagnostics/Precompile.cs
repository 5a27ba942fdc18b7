using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dischetto.Engine;

/// <summary>
/// Has the runtime compile methods before they first run, so that their first call (on a frame that
/// must not wait) finds them ready. For code whose first use is known to come: a network match's, say.
/// Any thread may call it; what cannot be compiled ahead (an open generic) is left to its first call.
/// </summary>
public static class Precompile
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Every method and constructor the type declares, and those of its nested types; the type's statics set up, as its first use would.</summary>
    public static void Type(Type? type)
    {
        if (type is null || type.ContainsGenericParameters) return;
        try { RuntimeHelpers.RunClassConstructor(type.TypeHandle); }
        catch (TypeInitializationException)
        {
            // its first use says so
        }
        foreach (var m in type.GetMethods(Declared)) Method(m);
        foreach (var c in type.GetConstructors(Declared)) Method(c);
        // an interface's methods are compiled ahead only when reached through the interface's map
        if (!type.IsInterface)
            foreach (var i in type.GetInterfaces())
                foreach (var m in type.GetInterfaceMap(i).TargetMethods)
                    if (m.DeclaringType == type) Method(m);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Type(nested);
    }

    public static void Method(MethodBase? method)
    {
        if (method is null || method.IsAbstract || method.ContainsGenericParameters) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException)
        {
            // left to its first call
        }
    }
}
