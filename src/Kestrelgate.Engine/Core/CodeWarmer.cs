using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Kestrelgate.Engine;

/// <summary>
/// Compiles the game's methods on a background thread at start-up, so the first grenade, the
/// first death or the first fight of a level does not stall its frame while the code is compiled
/// on the spot. Only the compiling moves; nothing of the game's state is touched.
/// </summary>
public static class CodeWarmer
{
    static Thread? thread;

    /// <summary>Methods compiled so far (for measurements).</summary>
    public static int Compiled;

    public static void Start(params Assembly[] assemblies)
    {
        if (thread != null) return;
        thread = new Thread(() => Warm(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>True once every method has been handed to the compiler.</summary>
    public static bool Done { get; private set; }

    /// <summary>Waits for the warm-up to finish (at most <paramref name="timeoutMs"/>); true when it has.</summary>
    public static bool Wait(int timeoutMs) => thread == null || thread.Join(timeoutMs);

    static void Warm(Assembly[] assemblies)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        WarmAll(assemblies);
        Done = true;
        ElapsedMs = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>How long the warm-up took (ms), once done.</summary>
    public static double ElapsedMs;

    static Assembly[] warmed = Array.Empty<Assembly>();

    static void WarmAll(Assembly[] assemblies)
    {
        warmed = assemblies;
        foreach (var asm in assemblies)
        {
            foreach (var type in TypesOf(asm))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(All)) Prepare(m);
                // Static constructors too: compiled here, still run at their type's first use (a
                // soldier's first Start reading a static of the combat levels was 0.1 ms of compile).
                foreach (var c in type.GetConstructors(All)) Prepare(c);
                PrepareInterfaceImplementations(type);
            }
        }
        // Second pass: the generic code the methods call with value types of their own
        // (a dictionary keyed by a pair, a list of structs, a solver over a shape struct) is
        // separate code per type and is not among any assembly's own methods.
        var seen = new HashSet<MethodBase>();
        foreach (var asm in assemblies)
        {
            foreach (var type in TypesOf(asm))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(All)) PrepareCallees(m, seen, 0);
                foreach (var c in type.GetConstructors(All)) PrepareCallees(c, seen, 0);
            }
        }
    }

    /// <summary>
    /// An interface implementation (every iterator's <c>MoveNext</c>, <c>Current</c> and
    /// <c>Dispose</c>, a comparer's <c>Equals</c> and <c>GetHashCode</c>) may not be compiled when
    /// handed over as one of the type's own methods, only as the target of its interface: each timed
    /// sequence's first step compiled mid-fight otherwise.
    /// </summary>
    internal static void PrepareInterfaceImplementations(Type type)
    {
        if (type.IsInterface) return;
        Type[] interfaces;
        try { interfaces = type.GetInterfaces(); }
        catch (Exception) { return; }
        foreach (var iface in interfaces)
        {
            InterfaceMapping map;
            try { map = type.GetInterfaceMap(iface); }
            catch (Exception) { continue; }
            foreach (var m in map.TargetMethods)
                if (m.DeclaringType == type) Prepare(m);
        }
    }

    static Type[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    static OpCode[]? oneByte, twoByte;

    static void LoadOpCodes()
    {
        oneByte = new OpCode[0x100];
        twoByte = new OpCode[0x100];
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) oneByte[v] = op;
            else twoByte[v & 0xFF] = op;
        }
    }

    /// <summary>
    /// Compiles the closed generic methods over value types that <paramref name="caller"/> calls,
    /// and (two calls deep) the ones those call in turn: a dictionary's lookup is its own helpers.
    /// </summary>
    static void PrepareCallees(MethodBase caller, HashSet<MethodBase> seen, int depth)
    {
        byte[]? il;
        try { il = caller.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { return; }
        if (il == null) return;
        if (oneByte == null) LoadOpCodes();
        var module = caller.Module;
        Type[]? typeArgs = caller.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = caller.IsGenericMethod ? caller.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length) { op = twoByte![il[i + 1]]; i += 2; }
            else { op = oneByte![il[i]]; i += 1; }
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch:
                    if (i + 4 > il.Length) return;
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineMethod:
                    if (i + 4 > il.Length) return;
                    PrepareCallee(module, BitConverter.ToInt32(il, i), typeArgs, methodArgs, seen, depth);
                    i += 4;
                    break;
                default: i += 4; break;
            }
        }
    }

    static void PrepareCallee(Module module, int token, Type[]? typeArgs, Type[]? methodArgs, HashSet<MethodBase> seen, int depth)
    {
        MethodBase? m;
        try { m = module.ResolveMethod(token, typeArgs, methodArgs); }
        catch (Exception) { return; }
        if (m == null || m.ContainsGenericParameters || !seen.Add(m)) return;
        var owner = m.DeclaringType;
        bool genericType = owner is { IsGenericType: true };
        bool genericMethod = m.IsGenericMethod;
        if (!genericType && !genericMethod) return;
        // Code over reference types is shared by all of them: the library's own is compiled with
        // its first use anywhere, ours (GetComponentsInChildren<T>, say) is compiled here.
        if (!HasValueTypeArgument(genericType ? owner!.GetGenericArguments() : Type.EmptyTypes)
            && !HasValueTypeArgument(genericMethod ? m.GetGenericArguments() : Type.EmptyTypes)
            && Array.IndexOf(warmed, owner?.Assembly) < 0) return;
        if (m.IsAbstract || (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        var args = new List<RuntimeTypeHandle>();
        if (genericType) foreach (var t in owner!.GetGenericArguments()) args.Add(t.TypeHandle);
        if (genericMethod) foreach (var t in m.GetGenericArguments()) args.Add(t.TypeHandle);
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle, args.ToArray()); Interlocked.Increment(ref Compiled); }
        catch (Exception) { return; /* compiled at its first call instead */ }
        if (depth < 2) PrepareCallees(m, seen, depth + 1);
    }

    static bool HasValueTypeArgument(Type[] args)
    {
        foreach (var t in args)
            if (t.IsValueType || (t.IsGenericType && HasValueTypeArgument(t.GetGenericArguments()))) return true;
        return false;
    }

    static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        // Native entry points stay unresolved: their libraries may be absent (headless runs).
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        var impl = m.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); Interlocked.Increment(ref Compiled); }
        catch (Exception) { /* a method that cannot be compiled ahead is compiled at its first call */ }
    }
}
