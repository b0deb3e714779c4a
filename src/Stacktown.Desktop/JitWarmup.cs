using System.Reflection;
using System.Runtime.CompilerServices;

namespace Stacktown.Desktop;

/// <summary>
/// Compiles the engine's, the game's and the physics library's methods on background threads while the
/// window opens, so the first time the player mines, pulls a tree or builds, the game thread does not stop to
/// compile that path (the first step into the ore field took 30–40 ms of compiling). Nothing is run: the
/// methods are only prepared, so no game state is touched.
/// </summary>
public static class JitWarmup
{
    /// <summary>Starts the warm-up and returns at once; the task ends when every method has been prepared.</summary>
    public static Task Start(int threads) => Task.Factory.StartNew(
        () => Prepare(threads), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The methods prepared, for the log and the test.</summary>
    public static int Prepare(int threads)
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var assembly in Assemblies())
        {
            Collect(assembly, methods);
        }

        var prepared = 0;
        Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, handle =>
        {
            try
            {
                RuntimeHelpers.PrepareMethod(handle);
                Interlocked.Increment(ref prepared);
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException)
            {
                // A method the runtime will not compile ahead (an unusual signature) is compiled when first called.
            }
        });
        return prepared;
    }

    private static IEnumerable<Assembly> Assemblies()
    {
        yield return typeof(Engine.GameHost).Assembly;
        yield return typeof(Game.GameContent).Assembly;
        yield return typeof(Jitter2.World).Assembly;
    }

    private static void Collect(Assembly assembly, List<RuntimeMethodHandle> methods)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }

        foreach (var type in types)
        {
            // Open generic code has no single body to compile; its instances compile when first used.
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(all))
            {
                Add(method, methods);
            }

            foreach (var constructor in type.GetConstructors(all & ~BindingFlags.Static))
            {
                Add(constructor, methods);
            }
        }
    }

    private static void Add(MethodBase method, List<RuntimeMethodHandle> methods)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return;
        }

        methods.Add(method.MethodHandle);
    }
}
