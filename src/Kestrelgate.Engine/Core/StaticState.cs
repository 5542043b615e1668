using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrelgate.Engine;

/// <summary>
/// Snapshot and restore of every static field of the given assemblies, so a test can put all game
/// statics back to their start-up values with one call. The snapshot is taken the first time and
/// holds the values the type initialisers produced; arrays are copied so their contents reset too.
/// </summary>
public static class StaticState
{
    sealed record Saved(FieldInfo Field, object? Value);
    static readonly Dictionary<Assembly, List<Saved>> snapshots = new();

    public static void Capture(Assembly assembly)
    {
        if (snapshots.ContainsKey(assembly)) return;
        var list = new List<Saved>();
        foreach (var t in assembly.GetTypes())
        {
            if (t.ContainsGenericParameters || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            var fields = t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            bool any = false;
            foreach (var f in fields) if (!f.IsLiteral && !f.IsInitOnly) { any = true; break; }
            if (!any) continue;
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            foreach (var f in fields)
            {
                if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                list.Add(new Saved(f, Copy(f.GetValue(null))));
            }
        }
        snapshots[assembly] = list;
    }

    /// <summary>Puts every captured static back (capturing first if needed).</summary>
    public static void Restore(Assembly assembly)
    {
        if (!snapshots.TryGetValue(assembly, out var list)) { Capture(assembly); return; }
        foreach (var s in list) s.Field.SetValue(null, Copy(s.Value));
    }

    static object? Copy(object? v) => v is Array a ? a.Clone() : v;
}
