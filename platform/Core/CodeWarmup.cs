using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>
/// Compiles the game's own methods on a background thread while the splash is up, so that the
/// first level does not wait for the runtime to compile each method the first time it runs
/// (about a quarter of a second of the city's first load otherwise), then the collections of the
/// game's own value types those methods use, a few calls deep. A method the runtime cannot prepare
/// is skipped: it compiles on first use as before.
/// </summary>
public static class CodeWarmup
{
    // The warm-up runs once a process, on its own thread: a reset of the game's state neither stops nor repeats it.
    [KeptAcrossResets] static Thread? thread;

    /// <summary>How many methods the warm-up has compiled so far.</summary>
    public static int Prepared => prepared;
    [KeptAcrossResets] static int prepared;

    /// <summary>Whether the warm-up has gone through every method.</summary>
    public static bool Done => done;
    [KeptAcrossResets] static volatile bool done;

    /// <summary>Starts the warm-up of these assemblies' methods, in the order given; a second call does nothing.</summary>
    public static void Start(params Assembly[] order)
    {
        if (thread != null) return;
        thread = new Thread(() => Run(order)) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Waits for the warm-up to finish (benchmarks that want a steady start).</summary>
    public static void Wait() => thread?.Join();

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static void Run(Assembly[] order)
    {
        foreach (var asm in order)
            foreach (var t in ProcessState.SafeTypes(asm))
            {
                if (t.ContainsGenericParameters) continue;
                MethodBase[] methods;
                try { methods = [.. t.GetMethods(All), .. t.GetConstructors(All)]; }
                catch (Exception) { continue; }
                foreach (var m in methods)
                {
                    if (m.IsAbstract || m.ContainsGenericParameters) continue;
                    if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); prepared++; }
                    catch (Exception) { }
                    Called(m, 0);
                }
            }
        // Then what the game's methods call on collections of its own value types (a dictionary
        // keyed by a struct, a list of tuples sorted): the runtime compiles those instantiations
        // afresh for each type, the first time they run.
        while (calls.TryDequeue(out var c)) Prepare(c.method, c.depth);
        done = true;
    }

    /// <summary>How deep the warm-up follows calls into the instantiations the game's methods call.</summary>
    const int Depth = 3;
    static readonly Queue<(MethodBase method, int depth)> calls = new();
    static readonly HashSet<MethodBase> seen = new();

    static void Prepare(MethodBase m, int depth)
    {
        try
        {
            var typeArgs = m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes;
            RuntimeHelpers.PrepareMethod(m.MethodHandle, [.. typeArgs.Concat(methodArgs).Select(a => a.TypeHandle)]);
            prepared++;
        }
        catch (Exception) { return; }
        Called(m, depth);
    }

    /// <summary>Queues the generic instantiations over value types that <paramref name="m"/>'s code calls or makes.</summary>
    static void Called(MethodBase m, int depth)
    {
        if (depth >= Depth) return;
        foreach (var callee in CalledOverValueTypes(m))
            if (seen.Add(callee)) calls.Enqueue((callee, depth + 1));
    }

    /// <summary>The methods of generic instantiations over value types that <paramref name="m"/>'s code calls, makes or takes, read from its IL.</summary>
    internal static List<MethodBase> CalledOverValueTypes(MethodBase m)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        Type[]? typeArgs = null, methodArgs = null;
        try
        {
            il = m.GetMethodBody()?.GetILAsByteArray();
            if (m.DeclaringType is { IsGenericType: true } t) typeArgs = t.GetGenericArguments();
            if (m.IsGenericMethod) methodArgs = m.GetGenericArguments();
        }
        catch (Exception) { return found; }
        if (il == null) return found;
        for (int at = 0; at < il.Length;)
        {
            OpCode op;
            if (il[at] == 0xFE && at + 1 < il.Length) { op = twoByte[il[at + 1]]; at += 2; }
            else { op = oneByte[il[at]]; at += 1; }
            if (op.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                MethodBase? callee = null;
                try { callee = m.Module.ResolveMethod(BitConverter.ToInt32(il, at), typeArgs, methodArgs); }
                catch (Exception) { }
                if (callee != null && OverValueTypes(callee)) found.Add(callee);
            }
            at += OperandSize(op.OperandType, il, at);
        }
        return found;
    }

    /// <summary>A method of a generic type or a generic method, made for value types (which share no compiled code), and fully known.</summary>
    static bool OverValueTypes(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsAbstract) return false;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        bool any = false;
        if (m.DeclaringType is { IsGenericType: true } t) foreach (var a in t.GetGenericArguments()) any |= a.IsValueType;
        if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) any |= a.IsValueType;
        return any;
    }

    static readonly OpCode[] oneByte = new OpCode[256], twoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) oneByte[v] = op;
            else twoByte[v & 0xFF] = op;
        }
    }

    static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };
}
