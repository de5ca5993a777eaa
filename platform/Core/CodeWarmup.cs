using System.Reflection;
using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>
/// Compiles the game's own methods on a background thread while the splash is up, so that the
/// first level does not wait for the runtime to compile each method the first time it runs
/// (about a quarter of a second of the city's first load otherwise). A method the runtime cannot
/// prepare is skipped: it compiles on first use as before.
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
                }
            }
        done = true;
    }
}
