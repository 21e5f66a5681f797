using System.Reflection;
using System.Runtime.CompilerServices;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

/// <summary>
/// Compiles the game's code on a background thread while the player is at the shovel. Left to itself the
/// runtime compiles a method the first time it runs: without the warm-up the frame that stores the first piece
/// takes 8 to 15 ms of logic instead of 1.5 to 2.2, the first show-off 4 to 5 ms instead of 1.5 to 2.4. The
/// framework's own code comes compiled ahead; what is left is ours, the PNG writer's, and the framework's
/// collections over our value types, which have no shared code to fall back on.
/// </summary>
internal sealed class CodeWarmup(Assembly[] assemblies, Action? rehearsal = null)
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private Thread? thread;

    /// <summary>The game's code and the PNG writer its saves use.</summary>
    public static Assembly[] GameAssemblies { get; } =
        [typeof(Program).Assembly, typeof(GameSession).Assembly, typeof(Scene).Assembly, typeof(StbImageWriteSharp.ImageWriter).Assembly];

    /// <summary>
    /// Starts compiling every method of the assemblies on a thread of its own, then runs the rehearsal (work
    /// that touches no game state but runs the code of a first-time event, so the runtime loads what it needs).
    /// Once started it is not started again.
    /// </summary>
    public void Start()
    {
        if (thread != null) return;
        thread = new Thread(WarmUp) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Waits for a started warm-up to end; false if it did not within <paramref name="timeout"/>.</summary>
    public bool Join(TimeSpan timeout) => thread?.Join(timeout) ?? true;

    private void WarmUp()
    {
        try
        {
            CompileAll(assemblies);
            rehearsal?.Invoke();
        }
        catch (Exception e)
        {
            // Warming up only saves time; whatever stops it, the game runs on and compiles as it goes.
            Log.Warning("The code warm-up stopped early: " + e.Message);
        }
    }

    private static void CompileAll(Assembly[] assemblies)
    {
        var own = new HashSet<Assembly>(assemblies);
        var generics = new HashSet<Type>();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(Declared)) NoteGeneric(field.FieldType, own, generics);
                foreach (var method in MethodsOf(type))
                {
                    foreach (var local in method.GetMethodBody()?.LocalVariables ?? []) NoteGeneric(local.LocalType, own, generics);
                    foreach (var parameter in method.GetParameters()) NoteGeneric(parameter.ParameterType, own, generics);
                    if (method is MethodInfo info) NoteGeneric(info.ReturnType, own, generics);
                    Prepare(method, null);
                }
            }
        foreach (var type in generics)
        {
            var instantiation = type.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
            foreach (var method in MethodsOf(type)) Prepare(method, instantiation);
        }
    }

    private static IEnumerable<MethodBase> MethodsOf(Type type) =>
        type.GetMethods(Declared).Where(Compilable).Cast<MethodBase>().Concat(type.GetConstructors(Declared).Where(Compilable));

    private static bool Compilable(MethodBase method) =>
        !method.IsAbstract && !method.ContainsGenericParameters
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static void Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or NotSupportedException)
        {
            // A method the runtime will not compile ahead (a span's, say) is compiled when first run, as before.
        }
    }

    // A framework generic over one of our value types (List<TrailPoint>, a set of collider pairs) has no
    // precompiled or shared code: note it, so its methods are compiled too.
    private static void NoteGeneric(Type type, HashSet<Assembly> own, HashSet<Type> generics)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) return;
        var arguments = type.GetGenericArguments();
        foreach (var argument in arguments) NoteGeneric(argument, own, generics);
        if (!own.Contains(type.Assembly) && arguments.Any(a => a.IsValueType)) generics.Add(type);
    }
}
