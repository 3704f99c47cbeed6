using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Karsk.Platform;

/// <summary>
/// Compiles the methods of the game's assemblies on a background thread at start-up, so that the first game over,
/// the first duel or the first shot do not stop the frame for the compiler (measured: 5–17 ms of a frame each, all
/// of it compilation). Methods a game never calls cost only a little background time and memory. Generic code over
/// value types cannot be prepared without knowing the types and is left to its first call. Nothing is run: the
/// physics engine keeps process-wide state (its id counter, query scratch), so a rehearsal world stepped beside the
/// game's would change the game's ids and break replays.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The engine layer and the libraries under it (physics, store).</summary>
    public static Assembly[] EngineAssemblies =>
        [typeof(App).Assembly, typeof(Jitter2.World).Assembly, typeof(Microsoft.Data.Sqlite.SqliteConnection).Assembly];

    /// <summary>Starts compiling every method of <paramref name="assemblies"/>; the task tells how many and how long.</summary>
    public static Task<(int Methods, TimeSpan Took)> Start(params Assembly[] assemblies)
    {
        return Task.Factory.StartNew(() => Prepare(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static (int, TimeSpan) Prepare(Assembly[] assemblies)
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        var clock = Stopwatch.StartNew();
        int prepared = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = Array.FindAll(e.Types, static t => t != null)!;
            }
            var closedGenerics = new HashSet<Type>();
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared)) prepared += TryPrepare(method);
                foreach (var constructor in type.GetConstructors(Declared)) prepared += TryPrepare(constructor);
                // Generic types the code keeps in its fields (the physics engine's lists and bags of structs): those
                // instantiations are known, so they can be compiled too.
                foreach (var field in type.GetFields(Declared))
                {
                    var fieldType = field.FieldType;
                    if (fieldType.IsConstructedGenericType && !fieldType.ContainsGenericParameters) closedGenerics.Add(fieldType);
                }
            }
            foreach (var generic in closedGenerics)
            {
                var arguments = Array.ConvertAll(generic.GetGenericArguments(), static t => t.TypeHandle);
                foreach (var method in generic.GetMethods(Declared)) prepared += TryPrepare(method, arguments);
                foreach (var constructor in generic.GetConstructors(Declared)) prepared += TryPrepare(constructor, arguments);
            }
        }
        return (prepared, clock.Elapsed);
    }

    private static int TryPrepare(MethodBase method, RuntimeTypeHandle[]? classArguments = null)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        // Native entry points are bound at their first call, which may load a library: never ahead of time.
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        try
        {
            if (classArguments != null) RuntimeHelpers.PrepareMethod(method.MethodHandle, classArguments);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException or NotSupportedException or FileNotFoundException)
        {
            return 0;
        }
    }
}
