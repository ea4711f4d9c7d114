using System.Reflection;
using System.Runtime.CompilerServices;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// Compiles the game's code on a worker thread while the window opens and the splash plays, so that
/// the first screens do not spend their first frames in the JIT compiler on the main thread.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts the work on a thread of its own, below normal priority (the thread pool stays free for the
    /// game's own work), in this order: the methods of <paramref name="soonest"/>, each of
    /// <paramref name="prepare"/>, then every other non-generic method of <paramref name="assemblies"/>.
    /// The task ends when all is done; a failing step does not stop the ones after it.
    /// </summary>
    /// <param name="soonest">The code the first screen's first frames run: compiled before anything else.</param>
    /// <param name="prepare">What the next screens need soonest (their JSON contracts), in order.</param>
    /// <param name="assemblies">The rest of the code to compile.</param>
    public static Task<int> Start(IEnumerable<Type> soonest, IEnumerable<Action> prepare, IEnumerable<Assembly> assemblies)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = soonest.ToList();
        var steps = prepare.ToList();
        var list = assemblies.ToList();
        var thread = new Thread(() =>
        {
            var failures = new List<Exception>();
            var compiled = new HashSet<Type>();
            var count = 0;
            void Try(Action step)
            {
                try { step(); }
                catch (Exception ex) { failures.Add(ex); }
            }
            Try(() => count += Compile(first, compiled));
            foreach (var step in steps) Try(step);
            foreach (var assembly in list) Try(() => count += Compile(TypesOf(assembly), compiled));
            if (failures.Count == 0) done.SetResult(count);
            else done.SetException(failures.Count == 1 ? failures[0] : new AggregateException(failures));
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null).ToArray()!; }
    }

    /// <summary>Compiles the methods of the types not compiled yet (<paramref name="compiled"/> keeps them).</summary>
    private static int Compile(IEnumerable<Type> types, HashSet<Type> compiled)
    {
        var count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || !compiled.Add(type)) continue;
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
                {
                    // Some methods cannot be compiled on their own (open generics, odd signatures): they compile when first called.
                }
            }
        }
        return count;
    }
}
