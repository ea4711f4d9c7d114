using System.Reflection;
using System.Runtime.CompilerServices;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// Compiles the game's code on a worker thread while the splash plays, so that the first screens do
/// not spend their first frames in the JIT compiler on the main thread.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts compiling every non-generic method of the given assemblies on a thread of its own, below
    /// normal priority (the thread pool stays free for the game's own work); the task ends when done.
    /// </summary>
    /// <param name="first">Runs on that thread before the compiling (what the first screens need soonest).</param>
    public static Task<int> Start(IEnumerable<Assembly> assemblies, Action? first = null)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var list = assemblies.ToList();
        var thread = new Thread(() =>
        {
            Exception? failed = null;
            try { first?.Invoke(); }
            catch (Exception ex) { failed = ex; }
            try
            {
                var count = Compile(list);
                if (failed is null) done.SetResult(count);
                else done.SetException(failed);
            }
            catch (Exception ex) { done.SetException(failed is null ? ex : new AggregateException(failed, ex)); }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    private static int Compile(IEnumerable<Assembly> assemblies)
    {
        var count = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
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
        }
        return count;
    }
}
