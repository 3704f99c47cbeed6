using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Karsk.Platform;

/// <summary>
/// Compiles the methods of the game's assemblies on a background thread at start-up, so that the first game over,
/// the first duel or the first shot do not stop the frame for the compiler (measured: 5–17 ms of a frame each, all
/// of it compilation). Methods a game never calls cost only a little background time and memory. Generic code is
/// prepared for the instantiations the code names: those its fields hold, and those its method bodies call (read from
/// their IL, followed a few calls deep into the generic code they reach: a sort of the physics engine's contact
/// structs, its broad phase's generic queries, our own singletons). Nothing is run: the
/// physics engine keeps process-wide state (its id counter, query scratch), so a rehearsal world stepped beside the
/// game's would change the game's ids and break replays.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The engine layer and the libraries under it (physics, store).</summary>
    public static Assembly[] EngineAssemblies =>
        [
            typeof(App).Assembly, typeof(Jitter2.World).Assembly, typeof(Microsoft.Data.Sqlite.SqliteConnection).Assembly,
            // The native SQLite wrapper under it: the record written at the first game over goes through it.
            typeof(SQLitePCL.raw).Assembly, typeof(SQLitePCL.SQLite3Provider_e_sqlite3).Assembly,
        ];

    /// <summary>Starts compiling every method of <paramref name="assemblies"/>; the task tells how many and how long.</summary>
    public static Task<(int Methods, TimeSpan Took)> Start(params Assembly[] assemblies)
    {
        return Task.Factory.StartNew(() => Prepare(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // How many generic calls deep the bodies are followed from the assemblies' own methods: the contact sort is three
    // (List<T>.Sort, then ArraySortHelper<T>'s methods, then their insertion sort).
    private const int GenericDepth = 4;

    private static (int, TimeSpan) Prepare(Assembly[] assemblies)
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        var clock = Stopwatch.StartNew();
        int prepared = 0;
        var named = new GenericCalls(assemblies);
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
                foreach (var method in type.GetMethods(Declared))
                {
                    prepared += TryPrepare(method);
                    named.Scan(method, 0);
                }
                foreach (var constructor in type.GetConstructors(Declared))
                {
                    prepared += TryPrepare(constructor);
                    named.Scan(constructor, 0);
                }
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
        // The generic instantiations the bodies call, and the ones those call in turn.
        while (named.TryTake(out var call, out int depth))
        {
            prepared += TryPrepare(call, GenericCalls.Instantiation(call));
            if (depth < GenericDepth) named.Scan(call, depth + 1);
        }
        if (Array.IndexOf(assemblies, typeof(Jitter2.World).Assembly) >= 0) RehearseBroadPhase();
        return (prepared, clock.Elapsed);
    }

    /// <summary>
    /// The physics engine's broad phase walks every slot of its pair set (16,384) at each step, in one loop. Quickly
    /// compiled first, and again with profiling once it is hot, each version can leave that loop only by being compiled
    /// once more on the spot (on-stack replacement): 10–34 ms of the game's thread, once, a second or so into the first
    /// game. Walked here for a few seconds, on a broad-phase tree of its own (no world: no ids drawn, nothing shared
    /// with the game's; its scratch stack is per thread), those compiles happen on this thread, and the runtime makes
    /// the final optimised version in the background before the game needs it.
    /// </summary>
    private static void RehearseBroadPhase()
    {
        var tree = new Jitter2.Collision.DynamicTree(static (_, _) => true);
        Action<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy> nothing = static (_, _) => { };
        // As often as the game calls it (50 steps a second), for long enough to pass through every tier.
        for (int i = 0; i < RehearsalSteps; i++)
        {
            tree.EnumerateOverlaps(nothing, multiThread: false);
            Thread.Sleep(20);
        }
    }

    private const int RehearsalSteps = 200;

    /// <summary>
    /// Finds the closed generic methods (a generic method with its type arguments, or a method of a constructed
    /// generic type) that method bodies call, by reading the call instructions of their IL.
    /// </summary>
    private sealed class GenericCalls
    {
        private static readonly OpCode[] s_oneByte = new OpCode[256];
        private static readonly OpCode[] s_twoByte = new OpCode[256];

        private readonly HashSet<(RuntimeMethodHandle, RuntimeTypeHandle)> _seen = new();
        private readonly Assembly[] _warmed;

        public GenericCalls(Assembly[] warmed) => _warmed = warmed;
        private readonly Queue<(MethodBase, int)> _found = new();

        static GenericCalls()
        {
            foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (field.GetValue(null) is not OpCode code) continue;
                ushort value = (ushort)code.Value;
                if (code.Size == 1) s_oneByte[value & 0xFF] = code;
                else s_twoByte[value & 0xFF] = code;
            }
        }

        public bool TryTake(out MethodBase method, out int depth)
        {
            if (_found.TryDequeue(out var item))
            {
                (method, depth) = item;
                return true;
            }
            method = null!;
            depth = 0;
            return false;
        }

        /// <summary>The class's type arguments, then the method's own (what PrepareMethod takes).</summary>
        public static RuntimeTypeHandle[]? Instantiation(MethodBase method)
        {
            var classArguments = method.DeclaringType is { IsConstructedGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes;
            var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
            if (classArguments.Length + methodArguments.Length == 0) return null;
            return Array.ConvertAll([.. classArguments, .. methodArguments], static a => a.TypeHandle);
        }

        public void Scan(MethodBase method, int depth)
        {
            byte[]? il;
            try
            {
                if (method.IsAbstract || (method.MethodImplementationFlags & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL) return;
                il = method.GetMethodBody()?.GetILAsByteArray();
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or FileNotFoundException)
            {
                return;
            }
            if (il == null) return;
            var typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
            var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
            int at = 0;
            while (at < il.Length)
            {
                OpCode code = il[at] == 0xFE && at + 1 < il.Length ? s_twoByte[il[++at]] : s_oneByte[il[at]];
                at++;
                if (code.Size == 0) return; // a byte that starts no instruction: stop reading this body
                if (code.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
                {
                    Found(method.Module, BitConverter.ToInt32(il, at), typeArguments, methodArguments, depth);
                }
                at += OperandSize(code, il, at);
            }
        }

        private void Found(Module module, int token, Type[]? typeArguments, Type[]? methodArguments, int depth)
        {
            MethodBase? called;
            try
            {
                called = module.ResolveMethod(token, typeArguments, methodArguments);
            }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException)
            {
                return;
            }
            if (called == null || called.ContainsGenericParameters || called.IsAbstract) return;
            if (called.DeclaringType is not { } owner || owner.ContainsGenericParameters) return;
            bool generic = called.IsGenericMethod || owner.IsConstructedGenericType;
            // Plain methods of the warmed assemblies are prepared anyway; plain ones of the libraries under them (the
            // runtime's vector maths) are prepared once, without following their bodies.
            if (!generic && (depth > 0 || Array.IndexOf(_warmed, owner.Assembly) >= 0)) return;
            if (!_seen.Add((called.MethodHandle, owner.TypeHandle))) return;
            _found.Enqueue((called, generic ? depth : GenericDepth));
            // A generic type's static constructor runs at its first use; compiled here, it is only run then.
            if (owner.IsConstructedGenericType && owner.TypeInitializer is { } initializer && _seen.Add((initializer.MethodHandle, owner.TypeHandle)))
            {
                _found.Enqueue((initializer, GenericDepth));
            }
        }

        private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
            _ => 4,
        };
    }

    /// <summary>
    /// What the warm-up may allocate between two collections of its own. It allocates about 24 MB (reflection's
    /// objects, the bodies it reads), much of it soon garbage; left to the runtime's own budget, all of it stayed
    /// in the heap until the next collection, which in a game that allocates next to nothing comes late, and the
    /// heap kept the memory after: 14 MB more at the peak. A young-generation collection every few megabytes
    /// (2–4 ms each, five or six of them, in the menu) keeps it small.
    /// </summary>
    private const long AllocationBetweenCollections = 4 << 20;

    [ThreadStatic]
    private static long t_collectedAt;

    private static void CollectNowAndThen()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (allocated - t_collectedAt < AllocationBetweenCollections) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        t_collectedAt = GC.GetAllocatedBytesForCurrentThread();
    }

    private static int TryPrepare(MethodBase method, RuntimeTypeHandle[]? classArguments = null)
    {
        CollectNowAndThen();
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
